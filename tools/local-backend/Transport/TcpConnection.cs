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
    private readonly Channel<byte[]> m_Outgoing = System.Threading.Channels.Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource m_Stop = new();
    private readonly TimeSpan m_FrameTimeout;

    internal TcpConnection(TcpClient client, long maxQueuedBytes, TimeSpan frameTimeout)
        : base(ConnectionIds.Next(), EChannel.Tcp, (client.Client.RemoteEndPoint as IPEndPoint)?.Address)
    {
        m_Client = client;
        m_Client.NoDelay = true;
        m_Client.SendTimeout = 5000;
        m_Stream = client.GetStream();
        m_FrameTimeout = frameTimeout;
        MaxQueuedBytes = maxQueuedBytes;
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

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var frame in m_Outgoing.Reader.ReadAllAsync(m_Stop.Token).ConfigureAwait(false))
            {
                var message = new byte[frame.Length + 4];
                BinaryPrimitives.WriteInt32BigEndian(message, frame.Length);
                frame.CopyTo(message, 4);
                try
                {
                    await m_Stream.WriteAsync(message, m_Stop.Token).ConfigureAwait(false);
                }
                finally
                {
                    Sent(frame.Length);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    protected override void Transmit(byte[] frame, DeliveryMethod method)
    {
        if (frame.Length > FrameLimits.MaxFrameBytes)
        {
            Sent(frame.Length);
            BackendLog.Warning(Source, $"not sending a TCP frame of {frame.Length} bytes on connection {Id}");
            return;
        }
        if (!m_Outgoing.Writer.TryWrite(frame))
            Sent(frame.Length);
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
