using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;
using Korvale.Engine;
using LiteNetLib;

namespace Korvale.LocalBackend.Transport;

/// <summary>
/// A client on the TCP channel: every message is a 4-byte big-endian length and that many bytes, at
/// most <see cref="FrameLimits.MaxFrameBytes"/>. A longer length ends the connection.
/// </summary>
public sealed class TcpConnection : Connection
{
    private readonly TcpClient m_client;
    private readonly NetworkStream m_stream;
    private readonly Channel<byte[]> m_outgoing = System.Threading.Channels.Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource m_stop = new();

    internal TcpConnection(TcpClient client)
        : base(ConnectionIds.Next(), EChannel.Tcp)
    {
        m_client = client;
        m_client.NoDelay = true;
        m_client.SendTimeout = 5000;
        m_stream = client.GetStream();
    }

    /// <summary>Runs the read loop until the peer goes away, the frame limit is broken or the connection is dropped.</summary>
    internal async Task RunAsync(IFrameSink sink)
    {
        var writer = Task.Run(WriteLoopAsync);
        var header = new byte[4];
        try
        {
            while (!m_stop.IsCancellationRequested)
            {
                if (!await ReadExactlyAsync(header))
                    break;
                int length = BinaryPrimitives.ReadInt32BigEndian(header);
                if (length < 0 || length > FrameLimits.MaxFrameBytes)
                {
                    Log.Warning($"local backend: TCP connection {Id} announced a message of {length} bytes; closing it");
                    break;
                }
                var frame = new byte[length];
                if (!await ReadExactlyAsync(frame))
                    break;
                sink.OnFrame(this, frame);
            }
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

    private async Task<bool> ReadExactlyAsync(byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await m_stream.ReadAsync(buffer.AsMemory(read), m_stop.Token).ConfigureAwait(false);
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
            await foreach (var frame in m_outgoing.Reader.ReadAllAsync(m_stop.Token).ConfigureAwait(false))
            {
                var message = new byte[frame.Length + 4];
                BinaryPrimitives.WriteInt32BigEndian(message, frame.Length);
                frame.CopyTo(message, 4);
                await m_stream.WriteAsync(message, m_stop.Token).ConfigureAwait(false);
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
            Log.Warning($"local backend: not sending a TCP frame of {frame.Length} bytes on connection {Id}");
            return;
        }
        m_outgoing.Writer.TryWrite(frame);
    }

    protected override void Close() => Shutdown();

    private void Shutdown()
    {
        m_outgoing.Writer.TryComplete();
        try
        {
            m_stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        m_client.Close();
    }
}
