using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;
using Orvo.Core;

namespace Korvale.LocalBackend.Load;

/// <summary>
/// One player's TCP channel, as the game client speaks it: frames behind a 4-byte big-endian length.
/// Replies are matched by request code; frames of other codes (pushes) are kept for later waits.
/// </summary>
internal sealed class LoadClient : IAsyncDisposable
{
    private readonly TcpClient m_tcp = new() { NoDelay = true };
    private readonly Channel<byte[]> m_frames = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly List<byte[]> m_held = [];
    private readonly SemaphoreSlim m_writeLock = new(1, 1);
    private NetworkStream? m_stream;
    private Task? m_reader;

    public BytesSerializer Bytes { get; } = new();

    public async Task ConnectAsync(string host, int port, CancellationToken cancel)
    {
        await m_tcp.ConnectAsync(host, port, cancel);
        m_stream = m_tcp.GetStream();
        m_reader = Task.Run(ReadLoopAsync, CancellationToken.None);
    }

    private async Task ReadLoopAsync()
    {
        var header = new byte[4];
        try
        {
            while (true)
            {
                await m_stream!.ReadExactlyAsync(header);
                var frame = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
                await m_stream.ReadExactlyAsync(frame);
                m_frames.Writer.TryWrite(frame);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException or SocketException)
        {
            m_frames.Writer.TryComplete();
        }
    }

    public async Task SendAsync(byte[] frame, CancellationToken cancel)
    {
        var message = new byte[frame.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(message, frame.Length);
        frame.CopyTo(message, 4);
        await m_writeLock.WaitAsync(cancel);
        try
        {
            await m_stream!.WriteAsync(message, cancel);
        }
        finally
        {
            m_writeLock.Release();
        }
    }

    public Task SendAsync<T>(sbyte code, T record, CancellationToken cancel) => SendAsync([(byte)code, .. Bytes.Serialize(record)], cancel);

    /// <summary>The first frame of <paramref name="code"/> that <paramref name="accept"/> takes; others wait for their turn.</summary>
    public async Task<byte[]> NextAsync(sbyte code, CancellationToken cancel, Func<byte[], bool>? accept = null)
    {
        for (int i = 0; i < m_held.Count; i++)
        {
            if ((sbyte)m_held[i][0] == code && (accept?.Invoke(m_held[i]) ?? true))
            {
                var held = m_held[i];
                m_held.RemoveAt(i);
                return held;
            }
        }
        while (true)
        {
            var frame = await m_frames.Reader.ReadAsync(cancel);
            if ((sbyte)frame[0] == code && (accept?.Invoke(frame) ?? true))
                return frame;
            m_held.Add(frame);
        }
    }

    /// <summary>Whether a frame of <paramref name="code"/> has come in (without waiting).</summary>
    public bool Has(sbyte code)
    {
        while (m_frames.Reader.TryRead(out var frame))
            m_held.Add(frame);
        return m_held.Any(f => (sbyte)f[0] == code);
    }

    public async ValueTask DisposeAsync()
    {
        m_tcp.Close();
        if (m_reader is not null)
            await m_reader.ConfigureAwait(false);
        m_writeLock.Dispose();
    }
}
