using System.Collections.Concurrent;
using System.Net.Sockets;

namespace OrvoClient.Transport;

/// <summary>
/// A TCP client that carries whole messages (see <see cref="TcpFraming"/>). It connects asynchronously, then
/// runs one receive thread and one send thread per connection. Everything it learns is queued as a
/// <see cref="TcpEvent"/> for its owner to drain on its own thread; nothing is raised on the transport's threads
/// except the log lines.
/// </summary>
public sealed class TcpMessageClient : IDisposable
{
    public const int MaxMessageSize = TcpFraming.MaxMessageSize;
    public const int SendTimeoutMs = 5000;

    private readonly object m_lock = new();
    private readonly int m_keepAliveSeconds;
    private readonly int m_keepAliveProbes;
    private readonly ConcurrentQueue<TcpEvent> m_events = new();
    private Socket? m_socket;
    private BlockingCollection<byte[]>? m_sendQueue;
    // Bumped by every connect and disconnect: threads of an older connection see the change and leave
    // without queueing anything, so a stale event never reaches a newer connection.
    private int m_generation;
    private volatile bool m_connecting;
    private volatile bool m_connected;

    /// <summary>
    /// A client whose links probe an idle peer every <paramref name="keepAliveMs"/> and end once it has been
    /// silent for about <paramref name="deadAfterMs"/> (0: the system's keep-alive, which waits for hours). A
    /// peer whose process ends closes its socket and is noticed at once; the probes are for a peer host that
    /// vanished without closing anything, which no read would ever notice.
    /// </summary>
    public TcpMessageClient(int keepAliveMs = 0, int deadAfterMs = 0) =>
        (m_keepAliveSeconds, m_keepAliveProbes) = KeepAlivePlan(keepAliveMs, deadAfterMs);

    /// <summary>
    /// The socket's keep-alive in its own units: whole seconds of idle before the first probe and between
    /// probes, and the unanswered probes after which the link ends, so that idle plus probes covers at least
    /// <paramref name="deadAfterMs"/> (one probe at the least). (0, 0) leaves the system's keep-alive alone.
    /// </summary>
    internal static (int Seconds, int Probes) KeepAlivePlan(int keepAliveMs, int deadAfterMs)
    {
        if (keepAliveMs <= 0)
            return (0, 0);
        int seconds = Math.Max(1, (int)Math.Ceiling(keepAliveMs / 1000.0));
        int probes = Math.Max(1, (int)Math.Ceiling((deadAfterMs - seconds * 1000.0) / (seconds * 1000.0)));
        return (seconds, probes);
    }

    /// <summary>The transport's own log lines; raised on whichever thread noticed the fact.</summary>
    public event Action<CLogLevel, string>? OnLog;

    public bool IsConnecting => m_connecting;

    public bool IsConnected => m_connected;

    /// <summary>The underlying socket exists and reports connected.</summary>
    public bool SocketConnected
    {
        get
        {
            Socket? socket = m_socket;
            try
            {
                return socket != null && socket.Connected;
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
        }
    }

    public int EventCount => m_events.Count;

    public bool TryTakeEvent(out TcpEvent item) => m_events.TryDequeue(out item);

    /// <summary>
    /// Connects to <paramref name="host"/>:<paramref name="port"/>. Fails with the socket's error when the
    /// connection cannot be made, and with <see cref="OperationCanceledException"/> when cancelled or when
    /// <see cref="Disconnect"/> ran meanwhile. Events left from an earlier connection are dropped.
    /// </summary>
    public async Task ConnectAsync(string host, int port, CancellationToken cancellation = default)
    {
        Socket socket;
        int generation;
        lock (m_lock)
        {
            if (m_connecting || m_connected)
                throw new InvalidOperationException("TCP client is already connecting or connected");
            m_events.Clear();
            socket = new Socket(SocketType.Stream, ProtocolType.Tcp)
            {
                NoDelay = true,
                SendTimeout = SendTimeoutMs,
            };
            if (m_keepAliveSeconds > 0)
            {
                socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
                socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, m_keepAliveSeconds);
                socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, m_keepAliveSeconds);
                socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, m_keepAliveProbes);
            }
            m_socket = socket;
            generation = ++m_generation;
            m_connecting = true;
        }

        try
        {
            await socket.ConnectAsync(host, port, cancellation).ConfigureAwait(false);
        }
        catch (Exception)
        {
            lock (m_lock)
            {
                if (generation == m_generation)
                {
                    m_connecting = false;
                    m_socket = null;
                }
            }
            socket.Dispose();
            if (cancellation.IsCancellationRequested)
                throw new OperationCanceledException("TCP connect was cancelled", cancellation);
            throw;
        }

        BlockingCollection<byte[]> sendQueue;
        lock (m_lock)
        {
            if (generation != m_generation)
            {
                socket.Dispose();
                throw new OperationCanceledException("TCP connect was abandoned by a disconnect");
            }
            sendQueue = new BlockingCollection<byte[]>();
            m_sendQueue = sendQueue;
            m_connecting = false;
            m_connected = true;
            m_events.Enqueue(new TcpEvent(TcpEventType.Connected, null));
        }

        Write(CLogLevel.Info, $"TCP connected to {host}:{port}");
        StartThread(() => ReceiveLoop(socket, generation), "tcp-receive");
        StartThread(() => SendLoop(socket, sendQueue, generation), "tcp-send");
    }

    /// <summary>
    /// Queues one message for the send thread. Refused (false, logged) when not connected or over
    /// <see cref="MaxMessageSize"/> bytes.
    /// </summary>
    public bool Send(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Length > MaxMessageSize)
        {
            Write(CLogLevel.Error, $"TCP message of {message.Length} bytes not sent: over the limit of {MaxMessageSize}");
            return false;
        }
        lock (m_lock)
        {
            if (!m_connected || m_sendQueue == null)
            {
                Write(CLogLevel.Warning, "TCP message not sent: not connected");
                return false;
            }
            try
            {
                m_sendQueue.Add(message);
                return true;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    /// <summary>Closes the connection (or abandons a connect in progress); a connected link queues its disconnected event.</summary>
    public void Disconnect() => Close(null, "TCP disconnected", CLogLevel.Info);

    public void Dispose() => Disconnect();

    // Ends the connection of the given generation (any, when null). True when something was closed.
    private bool Close(int? generation, string reason, CLogLevel level)
    {
        Socket? socket;
        BlockingCollection<byte[]>? sendQueue;
        lock (m_lock)
        {
            if (generation.HasValue && generation.Value != m_generation)
                return false;
            if (m_socket == null && !m_connecting && !m_connected)
                return false;
            bool wasConnected = m_connected;
            m_generation++;
            m_connected = false;
            m_connecting = false;
            socket = m_socket;
            sendQueue = m_sendQueue;
            m_socket = null;
            m_sendQueue = null;
            if (wasConnected)
                m_events.Enqueue(new TcpEvent(TcpEventType.Disconnected, null));
        }

        sendQueue?.CompleteAdding();
        if (socket != null)
        {
            try
            {
                if (socket.Connected)
                    socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // The peer may already be gone; closing below is what matters.
            }
            socket.Dispose();
        }
        Write(level, reason);
        return true;
    }

    private void ReceiveLoop(Socket socket, int generation)
    {
        byte[] header = new byte[TcpFraming.HeaderSize];
        try
        {
            using var stream = new NetworkStream(socket, ownsSocket: false);
            while (true)
            {
                byte[]? message = TcpFraming.ReadMessage(stream, header);
                if (message == null)
                {
                    Close(generation, "TCP connection closed by the server", CLogLevel.Warning);
                    return;
                }
                lock (m_lock)
                {
                    if (generation != m_generation)
                        return;
                    m_events.Enqueue(new TcpEvent(TcpEventType.Data, message));
                }
            }
        }
        catch (InvalidDataException e)
        {
            Close(generation, "TCP connection ended: " + e.Message, CLogLevel.Error);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Close(generation, "TCP receive failed: " + e.Message, CLogLevel.Error);
        }
    }

    private void SendLoop(Socket socket, BlockingCollection<byte[]> queue, int generation)
    {
        try
        {
            foreach (byte[] message in queue.GetConsumingEnumerable())
            {
                byte[] frame = TcpFraming.Frame(message);
                int sent = 0;
                while (sent < frame.Length)
                    sent += socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Close(generation, "TCP send failed: " + e.Message, CLogLevel.Error);
        }
    }

    private static void StartThread(ThreadStart body, string name)
    {
        var thread = new Thread(body) { IsBackground = true, Name = name };
        thread.Start();
    }

    private void Write(CLogLevel level, string message)
    {
        try
        {
            OnLog?.Invoke(level, message);
        }
        catch (Exception)
        {
            // A failing log sink must not take the transport's threads down.
        }
    }
}
