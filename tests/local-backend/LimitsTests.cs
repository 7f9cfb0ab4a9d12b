/*
 * Each test starts a backend with one or two limits lowered far enough that a few connections,
 * bytes or milliseconds reach them, then waits for the connection to close or checks the reply
 * code. Most traffic goes through TcpWireClient, UdpWireClient and HttpsClient. The slow-reader
 * test frames its messages by hand with WriteFrameAsync and ReadFrameAsync, because it must
 * control when the socket is read. Waits are bounded by WireClient.Wait or by Until, so a limit
 * that does not act fails the test instead of hanging it.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Korvale.LocalBackend.Tests.Support;
using Orvo.Core;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests;

/// <summary>Peers that hold on, read nothing, send too much or come too often are cut off; others go on.</summary>
public sealed class LimitsTests
{
    [Fact]
    public async Task AClientThatReadsNothingIsDroppedOnceItsQueuedRepliesPassTheLimit()
    {
        // The limit is 262,144 bytes. With pushes of 60,000 bytes, four fit in the queue (240,000)
        // and the fifth (300,000) passes it, once the kernel's buffers take no more.
        await using var backend = await TestBackend.StartAsync(o => o.MaxQueuedBytesPerConnection = 256 * 1024);
        // A small receive buffer makes the kernel absorb less, so the server's own queue starts to
        // fill sooner.
        using var raw = new TcpClient { ReceiveBufferSize = 4096 };
        await raw.ConnectAsync(backend.Host, backend.TcpPort);
        var stream = raw.GetStream();
        var bytes = new BytesSerializer();
        await WriteFrameAsync(stream, RequestCode.CreateAccount, bytes.Serialize(new RequestAccount { Name = "Sil", ServiceId = "device-s", ServiceName = "device_id" }));
        // This reply is read and thrown away so that the next frame read is the answer to the
        // sign-in.
        await ReadFrameAsync(stream);
        await WriteFrameAsync(stream, RequestCode.AuthenticateService, bytes.Serialize(new RequestAuthService { Id = "device-s", Name = "device_id" }));
        // Two bytes precede the serialized session in a socket frame, one more than in an HTTPS
        // reply.
        var id = bytes.Deserialize<Session>((await ReadFrameAsync(stream))[2..]).Id;

        // From here on the client reads nothing; the kernel's buffers fill, then the server's queue.
        var push = new byte[60_000];
        push[0] = (byte)RequestCode.ReceiveNotification;
        // A push after the drop costs nothing (the connection takes no more), so the loop may run on
        // until the player is seen offline.
        for (int i = 0; i < 2000 && backend.PushRaw(id, push); i++)
        {
        }

        // The drop happens on the server's side of the connection, so its effect is polled for,
        // not expected at once.
        await Until(() => !backend.GetPlayer(id)!.IsOnline);
    }

    public enum EStall { BeforeSignIn, InTheMiddleOfAMessage }

    [Theory]
    [InlineData(EStall.BeforeSignIn)]
    [InlineData(EStall.InTheMiddleOfAMessage)]
    public async Task AConnectionThatStallsIsClosed(EStall stall)
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            // For the half-sent message the sign-in limit is raised to an hour, so only
            // FrameTimeout can close the connection within the wait.
            o.SignInTimeout = stall == EStall.BeforeSignIn ? TimeSpan.FromMilliseconds(200) : TimeSpan.FromHours(1);
            o.FrameTimeout = TimeSpan.FromMilliseconds(200);
        });
        await using var client = await TcpWireClient.ConnectAsync(backend);
        if (stall == EStall.InTheMiddleOfAMessage)
        {
            await TestBackend.NewGuestAsync(client, "device-t", "Tam");
            // These are two of the four bytes of a length header, so the server has a message
            // begun that never completes.
            client.SendBytes([0, 0]);
        }

        // WaitAsync throws when the time runs out, so a connection left open fails the test here.
        await client.Closed.WaitAsync(WireClient.Wait);
    }

    [Fact]
    public async Task AtTheCapTheOldestConnectionNotSignedInMakesRoomAndSignedInOnesAreKept()
    {
        await using var backend = await TestBackend.StartAsync(o => o.MaxConnectionsPerAddress = 3);
        await using var first = await TcpWireClient.ConnectAsync(backend);
        await TestBackend.NewGuestAsync(first, "device-c1", "Cy");
        // The idle connection is opened before the second one and never signs in. When the cap is
        // reached it is the only candidate for eviction, as the other two have signed in by then.
        await using var idle = await TcpWireClient.ConnectAsync(backend);
        await using var second = await TcpWireClient.ConnectAsync(backend);
        await TestBackend.NewGuestAsync(second, "device-c2", "Di");

        // 127.0.0.2 is the same machine: it counts under the same cap, and pushes the idle one out.
        await using var third = await TcpWireClient.ConnectAsync(backend.Host, backend.TcpPort, System.Net.IPAddress.Parse("127.0.0.2"));
        await idle.Closed.WaitAsync(WireClient.Wait);
        // The third client has to sign in before the next connection is made. Otherwise it would
        // be the one without a sign-in and would be pushed out in place of a refusal.
        await TestBackend.NewGuestAsync(third, "device-c3", "Ed");

        // Everyone left has signed in: the next one is refused, and nobody is pushed out.
        await using var refused = await TcpWireClient.ConnectAsync(backend);
        await refused.Closed.WaitAsync(WireClient.Wait);
        // Signing in again on each old connection proves that it is still open and answered, not
        // merely that no close was noticed.
        foreach (var (client, device) in new[] { (first, "device-c1"), (second, "device-c2"), (third, "device-c3") })
            await TestBackend.SignInDeviceAsync(client, device);
    }

    [Fact]
    public async Task WhileTheConnectionsAreManyThoseThatSentNothingAreClosedSoon()
    {
        await using var backend = await TestBackend.StartAsync(o => { o.MaxConnections = 4; o.IdleTimeout = TimeSpan.FromMilliseconds(300); });
        await using var talking = await TcpWireClient.ConnectAsync(backend);
        // Even a request that is refused counts as having spoken, which is what keeps this
        // connection open below.
        talking.Send(RequestCode.UpdateWallet);
        Assert.Equal(ResponseCode.InvalidData, await talking.ReplyCodeAsync(RequestCode.UpdateWallet));
        await using var silent = await TcpWireClient.ConnectAsync(backend);
        var (udpSilent, accepted) = await UdpWireClient.ConnectAsync(backend);
        await using var _ = udpSilent;
        Assert.True(accepted);

        // Three of four places are taken: the two that said nothing go, the one that spoke stays.
        await silent.Closed.WaitAsync(WireClient.Wait);
        await udpSilent.Closed.WaitAsync(WireClient.Wait);
        // This runs only after both closes were seen, so it shows that the talking connection
        // outlived the same pressure.
        await TestBackend.NewGuestAsync(talking, "device-talk", "Tal");
    }

    [Fact]
    public async Task FailedAcceptsAreLoggedAndTheListenerGoesOn()
    {
        await using var backend = await TestBackend.StartAsync();
        backend.FailNextTcpAccepts(3);
        for (int i = 0; i < 3; i++)
        {
            await using var refused = await TcpWireClient.ConnectAsync(backend);
            // The client's connect can succeed although the server's accept fails, so the failure
            // is observed as a close and not as an exception from ConnectAsync. Each pass uses up
            // one of the three scripted failures.
            await refused.Closed.WaitAsync(WireClient.Wait);
        }

        await using var client = await TcpWireClient.ConnectAsync(backend);
        await TestBackend.NewGuestAsync(client, "device-a", "Ace");
    }

    public enum EStored { ValueTooLarge, OneKeyTooMany, ReplaceAtTheLimit }

    [Theory]
    [InlineData(EStored.ValueTooLarge, ResponseCode.InvalidData)]
    [InlineData(EStored.OneKeyTooMany, ResponseCode.InvalidData)]
    [InlineData(EStored.ReplaceAtTheLimit, ResponseCode.Success)]
    public async Task StoredValuesAreBoundedInSizeAndInNumber(EStored kind, sbyte expected)
    {
        await using var backend = await TestBackend.StartAsync(o => { o.MaxStorageKeysPerPlayer = 3; o.MaxStorageValueBytes = 100; });
        await using var socket = await TcpWireClient.ConnectAsync(backend);
        var (_, session) = await TestBackend.NewGuestAsync(socket, "device-v", "Vi");
        using var web = new HttpsClient(backend);
        var bytes = new BytesSerializer();
        byte[] Write(string key, string value) => bytes.Serialize(new OrvoClient.Api.Data.Storage { Collection = "c", Key = key, Value = value });
        // Keys k0, k1 and k2 fill the player's allowance of three, so every case below starts
        // exactly at the limit.
        for (int i = 0; i < 3; i++)
            Assert.Equal(Bytes.Code(ResponseCode.Success), await web.PutAsync("WriteStorage", session.Token, Write("k" + i, "v")));

        // Each case can break only one rule. The large value goes to the existing key k0, so the
        // key count is not at issue; the new key k3 has a one-byte value, so size is not. The
        // replacement is exactly 100 bytes on an existing key, which shows that the size limit is
        // inclusive and that overwriting at the cap is allowed.
        var body = kind switch
        {
            // 51 characters of two UTF-8 bytes each: 102 bytes.
            EStored.ValueTooLarge => Write("k0", new string('é', 51)),
            EStored.OneKeyTooMany => Write("k3", "v"),
            _ => Write("k2", new string('x', 100)),
        };

        Assert.Equal(Bytes.Code(expected), await web.PutAsync("WriteStorage", session.Token, body));
        // Key k3 must be missing in all three cases: two never write it, and in the third the
        // write was refused.
        var read = await web.PutAsync("ReadStorage", session.Token, bytes.Serialize(new OrvoClient.Api.Data.Storage { Collection = "c", Key = "k3" }));
        Assert.Equal(Bytes.Code(ResponseCode.NotFound), read);
    }

    public enum EText { CreateWithLongMetadata, UpdateWithLongEmail, UpdateWithLongCountry, UsernameSignUpTooLong, EmailSignUpTooLong }

    [Theory]
    [InlineData(EText.CreateWithLongMetadata)]
    [InlineData(EText.UpdateWithLongEmail)]
    [InlineData(EText.UpdateWithLongCountry)]
    [InlineData(EText.UsernameSignUpTooLong)]
    [InlineData(EText.EmailSignUpTooLong)]
    public async Task AccountTextsOverTheirLimitsAreRefusedAndStoreNothing(EText kind)
    {
        // Texts of 201 characters below are one over this limit. The long email has 250 + 6 = 256
        // characters.
        await using var backend = await TestBackend.StartAsync(o => o.MaxAccountTextLength = 200);
        await using var socket = await TcpWireClient.ConnectAsync(backend);
        var (account, session) = await TestBackend.NewGuestAsync(socket, "device-w", "Wes");
        using var web = new HttpsClient(backend);
        var bytes = new BytesSerializer();
        string longText = new('a', 60_000);

        sbyte reply;
        switch (kind)
        {
            case EText.CreateWithLongMetadata:
                socket.Send(RequestCode.CreateAccount, new RequestAccount { Name = "Xan", ServiceId = "device-x", ServiceName = "device_id", Metadata = new string('m', 201) });
                reply = await socket.ReplyCodeAsync(RequestCode.CreateAccount);
                // A refused sign-up must not leave a player behind, so the store is searched as
                // well as the reply checked.
                Assert.Null(backend.FindPlayerByDevice("device-x"));
                break;
            case EText.UpdateWithLongEmail:
            case EText.UpdateWithLongCountry:
                var update = kind == EText.UpdateWithLongEmail ? new RequestAccount { Email = new string('e', 250) + "@x.org" } : new RequestAccount { Country = new string('c', 201) };
                reply = (sbyte)(await web.PutAsync("UpdateAccount", session.Token, bytes.Serialize(update)))[0];
                // The guest was made without an email, so null here means the refused update
                // stored none.
                Assert.Null(backend.GetPlayer(account.Id)!.Email);
                break;
            case EText.UsernameSignUpTooLong:
                socket.Send(RequestCode.AuthenticateUsername, new RequestAuthUsername { Username = longText, Password = "pw", Create = true });
                reply = await socket.ReplyCodeAsync(RequestCode.AuthenticateUsername);
                Assert.Null(backend.FindPlayerByName(longText));
                break;
            default:
                socket.Send(RequestCode.AuthenticateEmail, new RequestAuthEmail { Email = longText + "@example.org", Password = "pw", Create = true });
                reply = await socket.ReplyCodeAsync(RequestCode.AuthenticateEmail);
                Assert.Null(backend.FindPlayerByEmail(longText + "@example.org"));
                break;
        }

        // Any code but Success is accepted, so the routes are free to refuse with different codes.
        Assert.NotEqual(ResponseCode.Success, reply);
        Assert.Equal("Wes", backend.GetPlayer(account.Id)!.Name);
    }

    /// <summary>
    /// Polls every 10 ms for up to 1000 rounds, about ten seconds, then asserts. The condition is
    /// evaluated once more at the end, so it must be free of side effects and stay true once it has
    /// become true.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        for (int i = 0; i < 1000 && !condition(); i++)
            await Task.Delay(10);
        Assert.True(condition());
    }

    /// <summary>
    /// Writes one message as a four-byte big-endian length, the code byte and the payload. The
    /// length counts the code but not itself: a payload of 3 bytes gives a length of 4 and 8 bytes
    /// on the wire.
    /// </summary>
    private static async Task WriteFrameAsync(NetworkStream stream, sbyte code, byte[] payload)
    {
        var message = new byte[5 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(message, payload.Length + 1);
        message[4] = (byte)code;
        payload.CopyTo(message, 5);
        await stream.WriteAsync(message);
    }

    /// <summary>
    /// Reads the length header, then exactly that many bytes, and returns the frame without the
    /// header. One timeout covers both reads, and a peer that closes midway makes ReadExactlyAsync
    /// throw.
    /// </summary>
    private static async Task<byte[]> ReadFrameAsync(NetworkStream stream)
    {
        using var timeout = new CancellationTokenSource(WireClient.Wait);
        var header = new byte[4];
        await stream.ReadExactlyAsync(header, timeout.Token);
        var frame = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        await stream.ReadExactlyAsync(frame, timeout.Token);
        return frame;
    }
}
