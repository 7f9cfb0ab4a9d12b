namespace OrvoClient.Transport;

/// <summary>Kind of an event queued by <see cref="TcpMessageClient"/>; the numbers are part of its contract.</summary>
public enum TcpEventType
{
    Connected = 0,
    Data = 1,
    Disconnected = 2,
}
