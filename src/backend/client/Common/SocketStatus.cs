namespace OrvoClient;

/// <summary>State of the session socket.</summary>
public enum SocketStatus
{
    Connecting = 0,
    Connected = 1,
    Disconnecting = 2,
    Disconnected = 3,
}
