using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Korvale.LocalBackend.Logging;
using LiteNetLib;

namespace Korvale.LocalBackend.Transport;

/// <summary>
/// A client on the TCP channel: every message is a 4-byte big-endian length and that many bytes, at
/// most <see cref="FrameLimits.MaxFrameBytes"/>. A longer length ends the connection, and so does a
/// message that stalls half-way for longer than the frame time-out.
/// </summary>
public sealed class TcpConnection : Connection
{
    private readonly TcpClient m_Client;
    private readonly NetworkStream m_Stream;
    // Bounded by the outbox's byte allowance, which counts what waits here until it has been written.
    private readonly Channel<IReadOnlyList<OutgoingFrame>> m_Outgoing =
        System.Threading.Channels.Channel.CreateUnbounded<IReadOnlyList<OutgoingFrame>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly List<ArraySegment<byte>> m_Segments = [];
    private byte[] m_Headers = new byte[4 * 64];
    private readonly CancellationTokenSource m_Stop = new();
    private readonly TimeSpan m_FrameTimeout;

    internal TcpConnection(TcpClient client, long maxQueuedBytes, long maxQueuedBytesBeforeSignIn, TimeSpan frameTimeout)
        : base(ConnectionIds.Next(), EChannel.Tcp, (client.Client.RemoteEndPoint as IPEndPoint)?.Address)
    {
        m_Client = client;
        m_Client.NoDelay = true;
        m_Client.SendTimeout = 5000;
        // A fixed send buffer: left to grow, the kernel would hold megabytes for a client that reads
        // nothing before the outbox's allowance ever came into play.
        m_Client.SendBufferSize = SocketSendBufferBytes;
        m_Stream = client.GetStream();
        m_FrameTimeout = frameTimeout;
        MaxQueuedBytes = maxQueuedBytes;
        MaxQueuedBytesBeforeSignIn = maxQueuedBytesBeforeSignIn;
    }

    /// <summary>Runs the read loop until the peer goes away, the frame limits are broken or the connection is dropped.</summary>
    internal async Task RunAsync(IFrameSink sink)
    {
        var writer = Task.Run(WriteLoopAsync);
        var header = new byte[4];
        try
        {
            while (!m_Stop.IsCancellationRequested)
            {
                // Waiting for a message to begin has no limit once signed in (the sign-in timer covers
                // the time before); once it has begun, every piece must follow within the time-out.
                if (!await ReadExactlyAsync(header, firstWaitUnbounded: true))
                    break;
                int length = BinaryPrimitives.ReadInt32BigEndian(header);
                if (length < 0 || length > FrameLimits.MaxFrameBytes)
                {
                    BackendLog.Warning(Source, $"TCP connection {Id} announced a message of {length} bytes; closing it");
                    break;
                }
                var frame = new byte[length];
                if (!await ReadExactlyAsync(frame, firstWaitUnbounded: false))
                    break;
                Heard();
                // Handled here, in order; the next message is not read before this one is answered,
                // which also bounds what one client can make the server hold.
                sink.OnFrame(this, frame);
            }
        }
        catch (TimeoutException)
        {
            BackendLog.Warning(Source, $"TCP connection {Id} stalled in the middle of a message for {m_FrameTimeout.TotalSeconds:0} s; closing it");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            MarkClosed();
            Shutdown();
            sink.OnConnectionClosed(this);
        }
        await writer.ConfigureAwait(false);
        // What never went out is let go with the connection.
        while (m_Outgoing.Reader.TryRead(out _))
        {
        }
    }

    private async Task<bool> ReadExactlyAsync(byte[] buffer, bool firstWaitUnbounded)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n;
            if (read == 0 && firstWaitUnbounded || m_FrameTimeout <= TimeSpan.Zero)
            {
                n = await m_Stream.ReadAsync(buffer.AsMemory(read), m_Stop.Token).ConfigureAwait(false);
            }
            else
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_Stop.Token);
                timeout.CancelAfter(m_FrameTimeout);
                try
                {
                    n = await m_Stream.ReadAsync(buffer.AsMemory(read), timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!m_Stop.IsCancellationRequested)
                {
                    throw new TimeoutException();
                }
            }
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }

    // Every frame waiting is written in one gather write, a length header before each, without copying
    // a frame again: a tick's frames cost one system call, and a client that reads nothing costs what
    // its outbox holds and no more.
    private async Task WriteLoopAsync()
    {
        var socket = m_Client.Client;
        var reader = m_Outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync(m_Stop.Token).ConfigureAwait(false))
            {
                long cost = 0;
                int frames = 0;
                m_Segments.Clear();
                while (frames < MaxFramesPerWrite && reader.TryRead(out var batch))
                {
                    if (m_Headers.Length < 4 * (frames + batch.Count))
                        Array.Resize(ref m_Headers, Math.Max(m_Headers.Length * 2, 4 * (frames + batch.Count)));
                    foreach (var item in batch)
                    {
                        cost += Cost(item.Frame);
                        if (item.Frame.Length > FrameLimits.MaxFrameBytes)
                        {
                            BackendLog.Warning(Source, $"not sending a TCP frame of {item.Frame.Length} bytes on connection {Id}");
                            continue;
                        }
                        BinaryPrimitives.WriteInt32BigEndian(m_Headers.AsSpan(4 * frames), item.Frame.Length);
                        m_Segments.Add(new ArraySegment<byte>(m_Headers, 4 * frames, 4));
                        if (item.Frame.Length > 0)
                            m_Segments.Add(item.Frame);
                        frames++;
                    }
                }
                try
                {
                    await SendAllAsync(socket).ConfigureAwait(false);
                }
                finally
                {
                    m_Segments.Clear();
                    Sent(cost);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or ChannelClosedException)
        {
        }
    }

    private const int MaxFramesPerWrite = 256;

    /// <summary>The kernel's send buffer of a TCP connection (the kernel doubles it for its own bookkeeping).</summary>
    public const int SocketSendBufferBytes = 32 * 1024;

    private async Task SendAllAsync(Socket socket)
    {
        while (m_Segments.Count > 0)
        {
            int sent = await socket.SendAsync(m_Segments, SocketFlags.None).ConfigureAwait(false);
            if (sent <= 0)
                throw new IOException("the connection took no more bytes");
            // A partial write leaves the rest for the next round.
            while (sent > 0 && m_Segments.Count > 0)
            {
                var first = m_Segments[0];
                if (sent >= first.Count)
                {
                    sent -= first.Count;
                    m_Segments.RemoveAt(0);
                }
                else
                {
                    m_Segments[0] = first.Slice(sent);
                    sent = 0;
                }
            }
        }
    }

    protected override void Transmit(IReadOnlyList<OutgoingFrame> frames)
    {
        if (!m_Outgoing.Writer.TryWrite(frames))
        {
            long cost = 0;
            foreach (var item in frames)
                cost += Cost(item.Frame);
            Sent(cost);
        }
    }

    protected override void Close() => Shutdown();

    private void Shutdown()
    {
        m_Outgoing.Writer.TryComplete();
        try
        {
            m_Stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        m_Client.Close();
    }
}
