/*
 * Accepts TCP clients in one background loop and runs each admitted client as a task of its own.
 * Start binds the listener and launches the loop, which passes every accepted client to Take. Take
 * asks the connection limits for a slot, registers the connection, announces it to the sink and
 * starts RunConnectionAsync, which cleans up once the connection's read and write loops have
 * ended. Stop cancels the token that both the accept and the pause after a failure wait on, then
 * drops the registered connections.
 */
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
    private static readonly TimeSpan s_AcceptRetry = TimeSpan.FromMilliseconds(100);

    /// <summary>Connections the kernel holds for the listener before they are accepted (so a crowd connecting at once waits no resend).</summary>
    public const int ListenBacklog = 4096;

    private readonly IFrameSink m_Sink;
    private readonly ConnectionLimits m_Limits;
    private readonly LocalBackendOptions m_Options;
    private readonly ConcurrentDictionary<int, TcpConnection> m_Connections = new();
    private readonly CancellationTokenSource m_Stop = new();
    private TcpListener? m_Listener;
    private Task? m_AcceptLoop;

    public TcpTransport(IFrameSink sink, ConnectionLimits limits, LocalBackendOptions options)
    {
        m_Sink = sink;
        m_Limits = limits;
        m_Options = options;
    }

    public int Port { get; private set; }

    /// <summary>Test hook: the next accepts fail (their connections are closed) as if the process had no descriptors left.</summary>
    internal int FailNextAccepts;

    public void Start(IPAddress address, int port)
    {
        m_Listener = new TcpListener(address, port);
        m_Listener.Start(ListenBacklog);
        // Read back from the bound socket, because with port 0 the system picks the number.
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        m_AcceptLoop = Task.Run(AcceptLoopAsync);
    }

    private async Task AcceptLoopAsync()
    {
        var listener = m_Listener!;
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(m_Stop.Token).ConfigureAwait(false);
                // Set to 2, the counter drops to 1 and then 0, so two accepts fail; the third
                // takes it to -1 and passes.
                if (Interlocked.Decrement(ref FailNextAccepts) >= 0)
                {
                    client.Dispose();
                    throw new SocketException((int)SocketError.TooManyOpenSockets);
                }
                // Undoes the step below zero, so the counter does not sink further with each
                // accepted client.
                Interlocked.Exchange(ref FailNextAccepts, 0);
            }
            catch (Exception) when (m_Stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                BackendLog.Warning("tcp accept", $"accepting a TCP connection failed ({e.Message}); still listening");
                try
                {
                    // Without the pause, a failure that persists would spin the loop and flood the
                    // log.
                    await Task.Delay(s_AcceptRetry, m_Stop.Token).ConfigureAwait(false);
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
        // A null slot means the client is refused: it is closed without the sink ever hearing of
        // it.
        var slot = m_Limits.TryTake(address, EChannel.Tcp);
        if (slot is null)
        {
            client.Dispose();
            return;
        }
        TcpConnection connection;
        try
        {
            connection = new TcpConnection(client, m_Options.MaxQueuedBytesPerConnection, m_Options.MaxQueuedBytesBeforeSignIn, m_Options.FrameTimeout);
        }
        catch
        {
            // No connection holds the slot yet, so RunConnectionAsync will not give it back.
            slot.Release();
            throw;
        }
        // Registering, attaching the slot and telling the sink all come before the read loop
        // starts, so no frame reaches the sink ahead of its connection's opening.
        m_Connections[connection.Id] = connection;
        connection.Attach(slot);
        m_Sink.OnConnectionOpened(connection);
        connection.StartSignInTimer(m_Options.SignInTimeout);
        // Not awaited, so the accept loop can take the next client; failures of the read loop are
        // logged inside.
        _ = RunConnectionAsync(connection);
    }

    private async Task RunConnectionAsync(TcpConnection connection)
    {
        try
        {
            await connection.RunAsync(m_Sink).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            BackendLog.Error($"TCP connection {connection.Id} failed: {e}");
        }
        finally
        {
            m_Connections.TryRemove(connection.Id, out _);
            connection.ReleaseSlot();
        }
    }

    public void Stop()
    {
        m_Stop.Cancel();
        m_Listener?.Stop();
        foreach (var connection in m_Connections.Values)
            connection.Drop();
        try
        {
            // Waits at most two seconds, and for the accept loop only, not for the connections'
            // own tasks.
            m_AcceptLoop?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    public void Dispose() => Stop();
}
