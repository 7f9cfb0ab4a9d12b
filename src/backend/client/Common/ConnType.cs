namespace OrvoClient;

/// <summary>The channel the client talks to the backend on.</summary>
public enum ConnType
{
    Udp = 0,
    Tcp = 1,
    Web = 2,
}
