/*
 * Speaks the length-prefixed TCP protocol for one simulated player. After ConnectAsync a
 * background loop cuts the stream into frames and puts them in a channel; the waiting methods take
 * frames from there and set aside those of other codes in a held list. That list has no lock, so
 * receiving belongs to one caller at a time, while sends may overlap.
 */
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
    private readonly TcpClient m_Tcp = new() { NoDelay = true };
    private readonly Channel<byte[]> m_Frames = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Frames passed over by a wait for another code, in order of arrival; receivers look here
    /// before the channel.
    /// </summary>
    private readonly List<byte[]> m_Held = [];
    private readonly SemaphoreSlim m_WriteLock = new(1, 1);
    private NetworkStream? m_Stream;
    private Task? m_Reader;

    public BytesSerializer Bytes { get; } = new();

    public async Task ConnectAsync(string host, int port, CancellationToken cancel)
    {
        await m_Tcp.ConnectAsync(host, port, cancel);
        m_Stream = m_Tcp.GetStream();
        // The caller's token covers the connect alone; the loop runs until the stream fails or is
        // closed.
        m_Reader = Task.Run(ReadLoopAsync, CancellationToken.None);
    }

    private async Task ReadLoopAsync()
    {
        var header = new byte[4];
        try
        {
            while (true)
            {
                await m_Stream!.ReadExactlyAsync(header);
                // The length does not count the header: 00 00 00 05 announces five more bytes.
                // Each frame gets its own array because it is handed on, while the header buffer
                // is used again.
                var frame = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
                await m_Stream.ReadExactlyAsync(frame);
                m_Frames.Writer.TryWrite(frame);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException or SocketException)
        {
            // Completing the channel is how the end of the connection reaches receivers: NextAsync
            // then fails with ChannelClosedException and TryTake with IOException, once the frames
            // already in have been taken.
            m_Frames.Writer.TryComplete();
        }
    }

    public async Task SendAsync(byte[] frame, CancellationToken cancel)
    {
        var message = new byte[frame.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(message, frame.Length);
        frame.CopyTo(message, 4);
        // Keeps the frames of overlapping sends from mixing in the stream.
        await m_WriteLock.WaitAsync(cancel);
        try
        {
            await m_Stream!.WriteAsync(message, cancel);
        }
        finally
        {
            m_WriteLock.Release();
        }
    }

    /// <summary>
    /// A request is its code byte followed by the record, without the status byte that replies
    /// carry second.
    /// </summary>
    public Task SendAsync<T>(sbyte code, T record, CancellationToken cancel) => SendAsync([(byte)code, .. Bytes.Serialize(record)], cancel);

    /// <summary>The first frame of <paramref name="code"/> that <paramref name="accept"/> takes; others wait for their turn.</summary>
    public async Task<byte[]> NextAsync(sbyte code, CancellationToken cancel, Func<byte[], bool>? accept = null)
    {
        // The oldest matching frame wins, since held frames came in before anything still in the
        // channel.
        for (int i = 0; i < m_Held.Count; i++)
        {
            if ((sbyte)m_Held[i][0] == code && (accept?.Invoke(m_Held[i]) ?? true))
            {
                var held = m_Held[i];
                m_Held.RemoveAt(i);
                return held;
            }
        }
        while (true)
        {
            var frame = await m_Frames.Reader.ReadAsync(cancel);
            if ((sbyte)frame[0] == code && (accept?.Invoke(frame) ?? true))
                return frame;
            m_Held.Add(frame);
        }
    }

    /// <summary>A frame that has come in, held ones first, without waiting.</summary>
    public bool TryTake(out byte[] frame)
    {
        if (m_Held.Count > 0)
        {
            frame = m_Held[0];
            m_Held.RemoveAt(0);
            return true;
        }
        if (m_Frames.Reader.TryRead(out frame!))
            return true;
        // Completion is reported only when the channel is also empty, so frames received before
        // the close are still handed out.
        if (m_Frames.Reader.Completion.IsCompleted)
            throw new IOException("the backend closed the connection");
        return false;
    }

    /// <summary>Waits until a frame comes in or <paramref name="timeout"/> passes.</summary>
    public async Task WaitAsync(TimeSpan timeout, CancellationToken cancel)
    {
        if (m_Held.Count > 0 || timeout <= TimeSpan.Zero)
            return;
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        wait.CancelAfter(timeout);
        try
        {
            // Also returns at once when the channel has ended; the next TryTake then reports the
            // close. Running out of time is swallowed below, the caller's own cancellation is not.
            await m_Frames.Reader.WaitToReadAsync(wait.Token);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
        }
    }

    /// <summary>Whether a frame of <paramref name="code"/> has come in (without waiting).</summary>
    public bool Has(sbyte code)
    {
        // Moves what has come in to the held list, so looking for a code uses up no frame and
        // keeps their order.
        while (m_Frames.Reader.TryRead(out var frame))
            m_Held.Add(frame);
        return m_Held.Any(f => (sbyte)f[0] == code);
    }

    public async ValueTask DisposeAsync()
    {
        // Closing comes first because it fails the pending read and so ends the loop; awaited
        // before that, the loop could wait for ever.
        m_Tcp.Close();
        if (m_Reader is not null)
            await m_Reader.ConfigureAwait(false);
        m_WriteLock.Dispose();
    }
}
