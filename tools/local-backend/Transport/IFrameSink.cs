namespace Korvale.LocalBackend.Transport;

/// <summary>Where the transports hand what they receive.</summary>
public interface IFrameSink
{
    void OnConnectionOpened(Connection connection);

    void OnFrame(Connection connection, byte[] frame);

    void OnConnectionClosed(Connection connection);
}
