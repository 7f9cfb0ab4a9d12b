using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Korvale.Engine;

namespace Korvale.LocalBackend.Transport;

/// <summary>The TCP listener of the fallback channel.</summary>
public sealed class TcpTransport : IDisposable
{
    private readonly IFrameSink m_sink;
    private readonly ConcurrentDictionary<int, TcpConnection> m_connections = new();
    private TcpListener? m_listener;
    private Task? m_acceptLoop;

    public TcpTransport(IFrameSink sink)
    {
        m_sink = sink;
    }

    public int Port { get; private set; }

    public void Start(IPAddress address, int port)
    {
        m_listener = new TcpListener(address, port);
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        m_acceptLoop = Task.Run(AcceptLoopAsync);
    }

    private async Task AcceptLoopAsync()
    {
        var listener = m_listener!;
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var connection = new TcpConnection(client);
            m_connections[connection.Id] = connection;
            m_sink.OnConnectionOpened(connection);
            _ = RunConnectionAsync(connection);
        }
    }

    private async Task RunConnectionAsync(TcpConnection connection)
    {
        try
        {
            await connection.RunAsync(m_sink).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error($"local backend: TCP connection {connection.Id} failed: {e}");
        }
        finally
        {
            m_connections.TryRemove(connection.Id, out _);
        }
    }

    public void Stop()
    {
        m_listener?.Stop();
        foreach (var connection in m_connections.Values)
            connection.Drop();
        try
        {
            m_acceptLoop?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    public void Dispose() => Stop();
}
