using System.Threading.Channels;
using Orvo.Core;
using OrvoClient.Api;

namespace Korvale.LocalBackend.Tests.Support;

/// <summary>
/// A minimal client of the socket frames, as the game client speaks them. Every wait is bounded and
/// fails with a clear message instead of hanging.
/// </summary>
public abstract class WireClient : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly Channel<byte[]> m_Frames = Channel.CreateUnbounded<byte[]>();
    private readonly TaskCompletionSource m_Closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected BytesSerializer Bytes { get; } = new();

    /// <summary>Completes when the server closed the connection.</summary>
    public Task Closed => m_Closed.Task;

    protected void Received(byte[] frame) => m_Frames.Writer.TryWrite(frame);

    protected void MarkClosed()
    {
        m_Closed.TrySetResult();
        // Frames that came before the close can still be read; a wait after them fails at once.
        m_Frames.Writer.TryComplete();
    }

    public abstract void SendRaw(byte[] frame);

    public void Send(sbyte code, byte[]? payload = null)
    {
        var frame = new byte[1 + (payload?.Length ?? 0)];
        frame[0] = (byte)code;
        payload?.CopyTo(frame, 1);
        SendRaw(frame);
    }

    public void Send<T>(sbyte code, T record) => Send(code, Bytes.Serialize(record));

    /// <summary>A payload of a user id as GUID text followed by a record, as the link requests send it.</summary>
    public void SendWithUserId<T>(sbyte code, Guid userId, T record)
    {
        var writer = new BytesWriter();
        writer.Add(userId);
        writer.Add(Bytes.Serialize(record));
        Send(code, writer.Dump());
    }

    public async Task<byte[]> NextFrameAsync()
    {
        using var timeout = new CancellationTokenSource(Wait);
        try
        {
            return await m_Frames.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"no frame arrived within {Wait.TotalSeconds} s");
        }
        catch (ChannelClosedException)
        {
            throw new IOException("the server closed the connection");
        }
    }

    /// <summary>The next frame, which must carry <paramref name="code"/>; yields its reply code and record bytes.</summary>
    public async Task<(sbyte Reply, byte[] Record)> NextAsync(sbyte code)
    {
        var frame = await NextFrameAsync();
        Assert.True(frame.Length >= 2, $"frame of {frame.Length} bytes");
        Assert.Equal(code, (sbyte)frame[0]);
        return ((sbyte)frame[1], frame[2..]);
    }

    public async Task<sbyte> ReplyCodeAsync(sbyte code) => (await NextAsync(code)).Reply;

    /// <summary>The next frame must be a success of <paramref name="code"/>; yields its record.</summary>
    public async Task<T> ExpectAsync<T>(sbyte code)
    {
        var (reply, record) = await NextAsync(code);
        Assert.Equal(ResponseCode.Success, reply);
        return Bytes.Deserialize<T>(record);
    }

    /// <summary>Proves nothing else is queued before a probe reply: sends a harmless request and expects its reply next.</summary>
    public async Task ExpectNothingPendingAsync()
    {
        Send(RequestCode.UpdateWallet);
        Assert.Equal(ResponseCode.InvalidData, await ReplyCodeAsync(RequestCode.UpdateWallet));
    }

    public abstract ValueTask DisposeAsync();
}
