/*
 * Tests how the backend's channels treat their connections: key refusal, malformed and oversized
 * input, pushes, drops, acknowledged UDP traffic and the batching of queued frames. Most tests
 * start their own backend and talk to it through a wire client. The batching test works on a
 * RecordingConnection instead, which shows each hand-over of frames without a socket.
 */
using System.Buffers.Binary;
using Korvale.LocalBackend.Tests.Support;
using Korvale.LocalBackend.Transport;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests;

public sealed class TransportTests
{
    /// <summary>
    /// The account made over UDP signs in again over TCP at the end, which shows that both the TCP
    /// channel and the account outlive the UDP close.
    /// </summary>
    [Fact]
    public async Task UdpAcceptsOnlyTheConnectionKeyAndClosingItLeavesTcp()
    {
        await using var backend = await TestBackend.StartAsync();
        var (wrong, refused) = await UdpWireClient.ConnectAsync(backend, "badkey00");
        await using (wrong)
            Assert.False(refused);
        var (client, accepted) = await UdpWireClient.ConnectAsync(backend);
        await using var _ = client;
        Assert.True(accepted);
        await TestBackend.NewGuestAsync(client, "device-u", "Uma");

        backend.CloseUdp();
        await client.Closed.WaitAsync(WireClient.Wait);
        Assert.False(backend.IsUdpOpen);
        await using var tcp = await TcpWireClient.ConnectAsync(backend);
        await TestBackend.SignInDeviceAsync(tcp, "device-u");
    }

    /// <summary>
    /// Each row pairs a raw frame with the code its reply must carry. In the first, the length 9 is
    /// followed by one byte only. In the second, the length 36 fits GUID text and the bytes are all
    /// there, so it is their content that has to be turned down.
    /// </summary>
    public static TheoryData<byte[], sbyte> BadFrames => new()
    {
        // An e-mail sign-in whose password runs past the end of the frame.
        { [(byte)RequestCode.AuthenticateEmail, 1, 0, 0, 0, (byte)'a', 9, 0, 0, 0, (byte)'b'], RequestCode.AuthenticateEmail },
        // A link whose user id is not GUID text.
        { [(byte)RequestCode.LinkEmail, 36, 0, 0, 0, .. new byte[36]], RequestCode.LinkEmail },
        // A code the socket does not serve.
        { [99], 99 },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task AMalformedRequestGetsInvalidDataAndTheConnectionGoesOn(byte[] frame, sbyte code)
    {
        await using var backend = await TestBackend.StartAsync();
        await using var client = await TcpWireClient.ConnectAsync(backend);

        client.SendRaw(frame);

        Assert.Equal(ResponseCode.InvalidData, await client.ReplyCodeAsync(code));
        // Creating a guest on the same connection proves that it survived the bad frame and that
        // no stray reply is left in front.
        await TestBackend.NewGuestAsync(client, "device-m", "Mo");
    }

    [Fact]
    public async Task ATcpMessageLongerThanTheLimitEndsTheConnectionBeforeAnythingIsRead()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var client = await TcpWireClient.ConnectAsync(backend);
        var header = new byte[4];
        // One byte more than 64 KiB (65,536).
        BinaryPrimitives.WriteInt32BigEndian(header, 65_537);

        // Only the header goes out, so the close can come from the announced length alone and not
        // from a body.
        client.SendBytes(header);

        await client.Closed.WaitAsync(WireClient.Wait);
        Assert.DoesNotContain(backend.ReceivedRequests, r => r.Payload.Length > 0);
    }

    [Fact]
    public async Task PushesAndDropsReachThePlayersConnection()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var client = await TcpWireClient.ConnectAsync(backend);
        var (account, _) = await TestBackend.NewGuestAsync(client, "device-p", "Pat");

        Assert.True(backend.Push(account.Id, RequestCode.CancelRoom, ResponseCode.Success));
        Assert.Equal(ResponseCode.Success, await client.ReplyCodeAsync(RequestCode.CancelRoom));
        // The withheld reply shows by its absence: the probe in ExpectNothingPendingAsync must get
        // its own answer as the very next frame, and a RenewSession reply would arrive before it
        // and fail the code check.
        backend.WithholdNextReply(RequestCode.RenewSession);
        client.Send(RequestCode.RenewSession);
        await client.ExpectNothingPendingAsync();
        Assert.True(backend.DropConnection(account.Id));
        await client.Closed.WaitAsync(WireClient.Wait);
        Assert.False(backend.GetPlayer(account.Id)!.IsOnline);
    }
    [Fact]
    public async Task AUdpClientThatAcknowledgesGetsFarMoreThanItsAllowanceOverTime()
    {
        // Reliable frames count until the client acknowledges them; acknowledged ones must be let go,
        // or a reading player would be dropped after its first mebibyte.
        await using var backend = await TestBackend.StartAsync(o => o.MaxQueuedBytesPerConnection = 256 * 1024);
        var (client, accepted) = await UdpWireClient.ConnectAsync(backend);
        await using var _ = client;
        Assert.True(accepted);
        var (account, _) = await TestBackend.NewGuestAsync(client, "device-ack", "Ack");
        var push = new byte[30_000];
        push[0] = (byte)RequestCode.ReceiveNotification;
        // 40 pushes of 30,000 bytes make 1,200,000, against an allowance of 262,144. If
        // acknowledged frames went on counting, the ninth push (270,000) would already pass it.
        for (int i = 0; i < 40; i++)
        {
            Assert.True(backend.PushRaw(account.Id, push));
            // Waiting for each frame before the next push keeps the client reading at the pace of
            // the sender.
            Assert.Equal(push.Length, (await client.NextFrameAsync()).Length);
        }

        Assert.True(backend.GetPlayer(account.Id)!.IsOnline);
        await client.ExpectNothingPendingAsync();
    }

    [Fact]
    public async Task FramesQueuedInOneBatchLeaveInOneHandOverAndAHeldReplySplitsThem()
    {
        var connection = new RecordingConnection();
        var gate = new TaskCompletionSource();
        using (OutboxBatch.Open())
        {
            // Closing the inner batch hands nothing over; frame 2 stays with frame 1 until the
            // outer one closes.
            connection.Send([1]);
            using (OutboxBatch.Open())
                connection.Send([2]);
            // Frame 3 waits for the gate and frame 4 queues behind it to keep the order, so
            // closing the outer batch releases only 1 and 2.
            connection.SendAfter([3], gate.Task);
            connection.Send([4]);
            Assert.Empty(connection.Batches);
        }

        Assert.Equal([[1, 2]], connection.Batches);
        gate.SetResult();
        // The held frames may go out on another thread after the gate opens, so the test waits for
        // the signal before it looks.
        await connection.Drained.Task.WaitAsync(WireClient.Wait);
        Assert.Equal([[1, 2], [3, 4]], connection.Batches);
        // With no batch open and nothing held, the frame is handed over before Send returns.
        connection.Send([5]);
        Assert.Equal([5], connection.Batches[^1]);
        Assert.Equal(0, connection.QueuedBytes);
    }

    /// <summary>
    /// Notes one entry per Transmit call, made of the first byte of each frame, which is enough to
    /// tell the one-byte frames of this test apart.
    /// </summary>
    private sealed class RecordingConnection() : Connection(1, EChannel.Tcp, System.Net.IPAddress.Loopback)
    {
        public List<byte[]> Batches { get; } = [];

        public TaskCompletionSource Drained { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override void Transmit(IReadOnlyList<OutgoingFrame> frames)
        {
            lock (Batches)
                Batches.Add([.. frames.Select(f => f.Frame[0])]);
            // Reports each frame as gone, overhead included; this is what lets QueuedBytes come
            // back to 0.
            foreach (var frame in frames)
                Sent(frame.Frame.Length + FrameOverhead);
            // Signalled last, so that whoever waits for it finds the batch recorded and its bytes
            // released.
            if (frames.Any(f => f.Frame[0] == 4))
                Drained.TrySetResult();
        }

        protected override void Close()
        {
        }
    }
}
