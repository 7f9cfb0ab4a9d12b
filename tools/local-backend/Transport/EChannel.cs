namespace Korvale.LocalBackend.Transport;

/// <summary>The transport a request came in on.</summary>
public enum EChannel
{
    Udp,
    Tcp,
    Https,
}
