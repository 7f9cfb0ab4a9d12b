using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Korvale.LocalBackend.Logging;

namespace Korvale.LocalBackend.Transport;

/// <summary>
/// The TCP listener of the fallback channel. A failed accept (the descriptor limit reached, a
/// connection reset before it was taken) is logged and the loop goes on after a short pause; only
/// stopping the listener ends it.
/// </summary>
public sealed class TcpTransport : IDisposable
{
    private static readonly TimeSpan s_acceptRetry = TimeSpan.FromMilliseconds(100);

    private readonly IFrameSink m_sink;
    private readonly ConnectionLimits m_limits;
    private readonly LocalBackendOptions m_options;
    private readonly ConcurrentDictionary<int, TcpConnection> m_connections = new();
    private readonly CancellationTokenSource m_stop = new();
    private TcpListener? m_listener;
    private Task? m_acceptLoop;

    public TcpTransport(IFrameSink sink, ConnectionLimits limits, LocalBackendOptions options)
    {
        m_sink = sink;
        m_limits = limits;
        m_options = options;
    }

    public int Port { get; private set; }

    /// <summary>Test hook: the next accepts fail (their connections are closed) as if the process had no descriptors left.</summary>
    internal int FailNextAccepts;

    public void Start(IPAddress address, int port)
    {
        m_listener = new TcpListener(address, port);
        m_listener.Start(512);
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        m_acceptLoop = Task.Run(AcceptLoopAsync);
    }

    private async Task AcceptLoopAsync()
    {
        var listener = m_listener!;
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(m_stop.Token).ConfigureAwait(false);
                if (Interlocked.Decrement(ref FailNextAccepts) >= 0)
                {
                    client.Dispose();
                    throw new SocketException((int)SocketError.TooManyOpenSockets);
                }
                Interlocked.Exchange(ref FailNextAccepts, 0);
            }
            catch (Exception) when (m_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                BackendLog.Warning("tcp accept", $"accepting a TCP connection failed ({e.Message}); still listening");
                try
                {
                    await Task.Delay(s_acceptRetry, m_stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            try
            {
                Take(client);
            }
            catch (Exception e)
            {
                BackendLog.Error($"setting up a TCP connection failed: {e.Message}");
                client.Dispose();
            }
        }
    }

    private void Take(TcpClient client)
    {
        var address = (client.Client.RemoteEndPoint as IPEndPoint)?.Address;
        if (!m_limits.TryTake(address))
        {
            BackendLog.Warning("tcp limit " + address, $"refused a TCP connection from {address}: {m_limits.Total} connections are open (at most {m_limits.MaxTotal}, {m_limits.MaxPerAddress} per address)");
            client.Dispose();
            return;
        }
        var connection = new TcpConnection(client, m_options.MaxQueuedBytesPerConnection, m_options.FrameTimeout);
        m_connections[connection.Id] = connection;
        m_sink.OnConnectionOpened(connection);
        connection.StartSignInTimer(m_options.SignInTimeout);
        _ = RunConnectionAsync(connection, address);
    }

    private async Task RunConnectionAsync(TcpConnection connection, IPAddress? address)
    {
        try
        {
            await connection.RunAsync(m_sink).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            BackendLog.Error($"TCP connection {connection.Id} failed: {e}");
        }
        finally
        {
            m_connections.TryRemove(connection.Id, out _);
            m_limits.Release(address);
        }
    }

    public void Stop()
    {
        m_stop.Cancel();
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
