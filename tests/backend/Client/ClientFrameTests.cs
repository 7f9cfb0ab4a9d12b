/*
 * Checks how the client handles frames on its session socket: matching replies to requests, reply
 * time-outs, room pushes, game packets and malformed input. Each test builds its own ClientRig,
 * usually connects it over UDP or TCP, and scripts the backend through Backend.Responder (answers
 * to a received frame) or Backend.Push (frames nobody asked for). The engine clock is manual, so
 * replies and pushes from the backend are handled only while the test pumps frames through Await,
 * PumpUntil, Received or a step. Reply and push frames start with a code byte and a reply code
 * byte; game frames start with 0 and a game code instead.
 */
using System.Text;
using Korvale.Engine;
using OrvoClient;
using OrvoClient.Api.Data;

namespace Orvo.Tests.Client;

public class ClientFrameTests
{
    /// <summary>
    /// Shared by the tests that need a live session, and only read. The expiry lies an hour ahead
    /// so that the client does not treat it as expired and drop game packets.
    /// </summary>
    private static readonly Session s_Session = ClientRig.NewSession(DateTime.Now.AddHours(1));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoRequestsOfOneCodeGetTheirRepliesInOrder(bool tcp)
    {
        using var rig = new ClientRig();
        rig.Connect(tcp);
        // An empty answer list leaves both requests open, so the test alone decides when and in
        // which order replies arrive.
        rig.Backend.Responder = _ => [];
        Task<sbyte> first = rig.Client.AuthenticateEmailAsync("a@b.c", "one", false);
        Task<sbyte> second = rig.Client.AuthenticateEmailAsync("a@b.c", "two", false);
        rig.Received(2);

        // Both replies carry code 3, so arrival order is the one thing that tells them apart: -4
        // must end the first request and 1 the second.
        rig.Backend.Push(ClientRig.Frame((sbyte)3, -4));
        rig.Backend.Push(rig.Frame((sbyte)3, 1, s_Session));

        Assert.Equal(-4, rig.Await(first));
        Assert.Equal(1, rig.Await(second));
        Assert.Equal(s_Session.Token, rig.Client.Session.Token);
    }

    /// <summary>
    /// A reply names its request by code alone, so a late one could be taken for the answer to a
    /// newer request. The time-out therefore ends the whole connection, which also fails the other
    /// open requests.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReplyTimeOutEndsTheSessionSocketSoALateReplyAnswersNothing(bool tcp)
    {
        using var rig = new ClientRig();
        rig.Connect(tcp);
        var lost = new List<string>();
        rig.Client.OnConnectionLost += lost.Add;
        rig.Backend.Responder = _ => [];
        Task<sbyte> late = rig.Client.AuthenticateEmailAsync("a@b.c", "pw", false);
        rig.Received(1);
        // ReplyTimeout is in milliseconds and StepDelta takes seconds. Stopping one second short
        // keeps the first request open while the renewal is sent with almost its full time left,
        // so the renewal later fails through the lost socket and not through its own deadline.
        rig.Harness.StepDelta(rig.Client.ReplyTimeout / 1000.0 - 1);
        Task<bool> other = rig.Client.RenewSessionAsync();
        rig.Received(2);

        rig.Harness.StepDelta(1);
        rig.Step();
        Assert.Equal("No reply from the server in time (request 3)", Assert.IsType<TimeoutException>(rig.Failure(late)).Message);
        Assert.Equal("Session socket is not connected", rig.Failure(other).Message);
        Assert.Equal(["No reply from the server in time (request 3)"], lost);
        Assert.False(rig.Client.IsSessionSocketConnected);

        // The late answer would meet the next request of its code; on a new connection it cannot.
        rig.Backend.Push(ClientRig.Frame((sbyte)3, -4));
        rig.Connect(tcp);
        rig.Backend.Responder = f => f[0] == 3 ? [rig.Frame((sbyte)3, 1, s_Session)] : [];
        // A result of 1 shows that the -4 pushed after the time-out did not reach this request.
        // The count of lost connections stays at one because reconnecting raises no further loss.
        Assert.Equal(1, rig.Await(rig.Client.AuthenticateEmailAsync("a@b.c", "pw", false)));
        Assert.Single(lost);
    }

    [Fact]
    public void AReplyIsOverdueFromTheMillisecondOfItsDeadline()
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        rig.Backend.Responder = _ => [];
        // Taken before the request and with no frame in between, so it is the same clock reading
        // the request starts from. The cast cuts the time down to whole milliseconds.
        long deadline = (long)(rig.Harness.Engine.UnscaledTime * 1000.0) + rig.Client.ReplyTimeout;
        Task<sbyte> request = rig.Client.AuthenticateEmailAsync("a@b.c", "pw", false);
        rig.Received(1);
        // Each frame lands half a millisecond into the one it aims at, clear of rounding, and far enough after the
        // last that the socket loop's next pass is due in it.
        void StepTo(long ms) => rig.Harness.StepDelta((ms + 0.5) / 1000.0 - rig.Harness.Engine.UnscaledTime);

        // StepTo aims at an absolute engine time, so the frames spent in Received do not shift the
        // target. From 1.25 s, StepTo(2000) steps 2000.5 / 1000 - 1.25 = 0.7505 s and lands at
        // 2.0005 s, which is still millisecond 2000.
        StepTo(deadline - 20);
        Assert.False(request.IsCompleted);
        Assert.True(rig.Client.IsSessionSocketConnected);
        // The deadline millisecond itself already counts as overdue; a comparison that waited for
        // the next one would leave the request open here.
        StepTo(deadline);
        Assert.True(request.IsCompleted);
        Assert.IsType<TimeoutException>(rig.Failure(request));
        Assert.False(rig.Client.IsSessionSocketConnected);
    }

    [Fact]
    public void ARequestWhoseFrameIsNotSentFailsAtOnceAndLeavesNoWaiter()
    {
        using var rig = new ClientRig();
        Task<sbyte> offline = rig.Client.AuthenticateEmailAsync("a@b.c", "pw", false);
        // Exception is read without pumping, so the task must already have failed when the call
        // returns; on an unfinished task it would be null.
        Assert.Equal("Session socket is not connected", offline.Exception!.InnerException!.Message);

        rig.ConnectTcp();
        rig.Backend.Responder = f => f[0] == 30 ? [rig.Frame((sbyte)30, 1, new Account { Name = "small" })] : [];
        // Makes a frame too large to be sent, although the link itself is up. The request then
        // reports the same error as one made without a connection.
        string huge = new('x', 70000);
        Task<sbyte> tooBig = rig.Client.CreateAccountAsync(huge, "", "", "", "", "", "", "", "", "", "", "");
        Assert.Equal("Session socket is not connected", tooBig.Exception!.InnerException!.Message);

        // Uses the same code 30 as the oversized request. Had that one left a waiter behind, it
        // would take this reply and the second call would stay open.
        Assert.Equal(1, rig.Await(rig.Client.CreateAccountAsync("small", "", "", "", "", "", "", "", "", "", "", "")));
        Assert.Equal("small", rig.Client.Account.Name);
        // Received returns all frames so far, so a single one also proves that nothing of the
        // oversized request reached the backend.
        Assert.Single(rig.Received(1));
    }

    [Fact]
    public void RoomRequestsCheckTheConnectionToo()
    {
        using var rig = new ClientRig();
        Task[] requests =
        [
            rig.Client.StartMatchMaking(true, "TEST", 2, 2, null, null),
            rig.Client.StopMatchMaking(),
            rig.Client.JoinRoomAsync(Guid.NewGuid()),
            rig.Client.LeaveRoomAsync(Guid.NewGuid()),
        ];
        Assert.All(requests, t => Assert.Equal("Session socket is not connected", t.Exception!.InnerException!.Message));
    }

    public enum EPush
    {
        RoomRunning,
        RoomRefused,
        Cancel,
        Expire,
        OwnJoin,
        EmptyJoin,
        OtherLeft,
        OwnLeft,
        Notification,
    }

    /// <summary>
    /// The columns are the push, whether the client starts in a room, the events expected in order,
    /// and the room flag afterwards. A refused room and a presence without an id raise nothing.
    /// Another member leaving raises an event but keeps the flag, while the client's own leave
    /// clears it.
    /// </summary>
    [Theory]
    [InlineData(EPush.RoomRunning, false, "room:GameRunning", false)]
    [InlineData(EPush.RoomRefused, false, "", false)]
    [InlineData(EPush.Cancel, true, "canceled:False", false)]
    [InlineData(EPush.Expire, true, "canceled:True", false)]
    [InlineData(EPush.OwnJoin, false, "join:me(in room True)", true)]
    [InlineData(EPush.EmptyJoin, false, "", false)]
    [InlineData(EPush.OtherLeft, true, "left:rival", true)]
    [InlineData(EPush.OwnLeft, true, "left:me", false)]
    [InlineData(EPush.Notification, false, "note:hello", false)]
    public void PushesRaiseTheirEventsAndMoveTheRoomFlag(EPush push, bool inRoom, string events, bool inRoomAfter)
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        Guid me = Guid.NewGuid();
        rig.Backend.Responder = f => f[0] == 30 ? [rig.Frame((sbyte)30, 1, new Account { Id = me })] : [];
        // The client tells its own presence from that of others by its account id, so it must hold
        // an account with the id me before the pushes arrive.
        rig.Await(rig.Client.CreateAccountAsync("", "", "", "", "", "", "", "", "", "", "", ""));
        // Joined before the handlers are attached, so that the join does not add its own events to
        // the list under test.
        if (inRoom)
            rig.JoinRoom();
        var seen = new List<string>();
        rig.Client.OnReceiveRoomData += r => seen.Add("room:" + r.State);
        rig.Client.OnRoomCanceled += expired => seen.Add("canceled:" + expired);
        // Reads the flag inside the handler, which proves that it is set before the event is
        // raised and not just some time later.
        rig.Client.OnClientJoinRoom += p => seen.Add($"join:{p.Name}(in room {rig.Client.IsInGameRoom})");
        rig.Client.OnClientLeftRoom += p => seen.Add("left:" + p.Name);
        rig.Client.OnReceiveNotification += n => seen.Add("note:" + n.Subject);

        var room = new RoomData { Ticket = Guid.NewGuid(), State = RoomState.GameRunning, Presence = [] };
        byte[] frame = push switch
        {
            EPush.RoomRunning => rig.Frame((sbyte)71, 1, room),
            EPush.RoomRefused => rig.Frame((sbyte)71, 0, room),
            EPush.Cancel => ClientRig.Frame((sbyte)74, 0),
            EPush.Expire => ClientRig.Frame((sbyte)75, 0),
            EPush.OwnJoin => rig.Frame((sbyte)72, 1, new RoomPresence { Id = me, Name = "me" }),
            EPush.EmptyJoin => rig.Frame((sbyte)72, 1, new RoomPresence { Name = "nobody" }),
            EPush.OtherLeft => rig.Frame((sbyte)73, 1, new RoomPresence { Id = Guid.NewGuid(), Name = "rival" }),
            EPush.OwnLeft => rig.Frame((sbyte)73, 1, new RoomPresence { Id = me, Name = "me" }),
            _ => rig.Frame((sbyte)91, 1, new NotificationMessage { Code = 1, Subject = "hello", CreateTime = DateTime.Now }),
        };
        rig.Backend.Push(frame);
        // This frame has no record, so its subject is missing and the handler records a bare
        // "note:". That makes the absence of an event testable without a fixed wait, and the
        // filter below removes just this entry, keeping "note:hello".
        rig.Backend.Push(ClientRig.Frame((sbyte)91, 1)); // a marker: everything before it has been handled
        rig.PumpUntil(() => seen.Contains("note:"), "the marker push");

        Assert.Equal(events, string.Join(",", seen.Where(e => e != "note:")));
        Assert.Equal(inRoomAfter, rig.Client.IsInGameRoom);
    }

    /// <summary>
    /// Code 72 is both the reply to a join, carrying a room, and the push about a new member,
    /// carrying a presence. A frame that answers an open join must be read as a room and must not
    /// raise the member event as well.
    /// </summary>
    [Fact]
    public void AJoinReplyResumesTheJoinBeforeTheRoomEventOfTheSameFrame()
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        var room = new RoomData { Ticket = Guid.NewGuid(), State = RoomState.Waiting, Presence = [] };
        rig.Backend.Responder = f => f[0] == 72 ? [rig.Frame((sbyte)72, 1, room)] : [];
        Task<RoomData?> join = rig.Client.JoinRoomAsync(room.Ticket);
        var seen = new List<string>();
        // Records the state seen from inside the event: code awaiting the join must have been able
        // to go on, and the room flag must be set, before listeners hear of the room.
        rig.Client.OnReceiveRoomData += r => seen.Add($"room event: join done {join.IsCompleted}, in room {rig.Client.IsInGameRoom}");
        rig.Client.OnClientJoinRoom += _ => seen.Add("member event");

        Assert.Equal(room.Ticket, rig.Await(join)!.Ticket);
        rig.PumpUntil(() => seen.Count > 0, "the room event");
        Assert.Equal(["room event: join done True, in room True"], seen);
        Assert.Equal(["Joined the room: Waiting"], rig.Harness.LogLines.Where(l => l.Message.StartsWith("Join")).Select(l => l.Message));
        Assert.DoesNotContain(rig.Harness.LogLines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Join"));
        Assert.DoesNotContain(rig.Harness.LogLines, l => l.Message.Contains(room.Ticket.ToString()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InboundGameDataCarriesCodeAndPayload(bool tcp)
    {
        using var rig = new ClientRig();
        rig.Connect(tcp);
        var seen = new List<(sbyte, byte[])>();
        // Copies the payload because the client only lends the array for the length of the call
        // and may refill it for a later packet.
        rig.Client.OnReceiveGameData += (code, data) => seen.Add((code, [.. data]));
        rig.Backend.Push([0, 51, 1, 2, 3]);
        rig.Backend.Push([0, 52]);
        rig.PumpUntil(() => seen.Count == 2, "two game packets");
        Assert.Equal([51, 52], seen.Select(s => s.Item1));
        Assert.Equal([1, 2, 3], seen[0].Item2);
        Assert.Empty(seen[1].Item2);
    }

    /// <summary>
    /// Feeds frames straight into the receive method, without a connection, so that the reuse of
    /// payload arrays can be followed call by call. A listener that wants to keep a payload must
    /// copy it.
    /// </summary>
    [Fact]
    public void AGamePayloadIsLentOneArrayPerLengthAndAFrameTakenInDuringTheCallGetsItsOwn()
    {
        using var rig = new ClientRig();
        var lent = new List<byte[]>();
        var bytesAfterNested = new List<byte>();
        rig.Client.OnReceiveGameData += (code, data) =>
        {
            lent.Add(data);
            if (code != 1)
                return;
            // Takes in a second frame of the same payload length while the first array is still
            // lent out. The client must use another array here, or the 7, 7 read on the next line
            // would have become 9, 9.
            rig.Client.ReceiveTCPData([0, 2, 9, 9]);
            bytesAfterNested.AddRange(data);
        };

        rig.Client.ReceiveTCPData([0, 1, 7, 7]);
        rig.Client.ReceiveTCPData([0, 3, 8, 8]);
        rig.Client.ReceiveTCPData([0, 4, 6, 6, 6]);

        Assert.Equal([7, 7], bytesAfterNested);
        Assert.NotSame(lent[0], lent[1]);
        // The lent list holds the payloads of codes 1, 2, 3 and 4 in that order. Code 3 arrives
        // after the call for code 1 has ended, so it gets the first array back, now filled with 8,
        // 8; code 4 has three bytes and needs an array of another length.
        Assert.Same(lent[0], lent[2]);
        Assert.Equal([8, 8], lent[2]);
        Assert.Equal([6, 6, 6], lent[3]);
    }

    [Fact]
    public void BadTcpFramesRaiseASocketErrorAndAnOversizedLengthEndsTheLink()
    {
        using var rig = new ClientRig(udp: false);
        rig.ConnectTcp();
        var errors = new List<string>();
        int gameData = 0;
        rig.Client.OnSocketError += errors.Add;
        rig.Client.OnReceiveGameData += (_, _) => gameData++;

        rig.Backend.Push([]);      // an empty message is no frame
        rig.Backend.Push([0]);     // a game frame without its game code
        rig.PumpUntil(() => errors.Count == 2, "two socket errors");
        Assert.Equal(0, gameData);
        Assert.Equal(2, rig.Harness.Lines(LogLevel.Error).Count(l => l.StartsWith("error processing TCP socket data: ")));

        // Sent without a length being added, so the client reads these bytes as the length itself.
        // Unlike the bad frames above, which cost one error each, this must end the link.
        rig.Backend.PushRawTcp([0, 1, 0, 1]);
        rig.PumpUntil(() => rig.Client.SessionSocketStatus == SocketStatus.Disconnected, "the link to end");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOutboundGameFrameIsCodeTicketGameCodeThenPayload(bool tcp)
    {
        using var rig = new ClientRig();
        rig.Connect(tcp);
        rig.Client.Authenticate(s_Session);
        var ticket = Guid.NewGuid();
        rig.Client.SendGameData(ticket, 49, null, SendMethod.ReliableOrdered);
        rig.Client.SendGameData(ticket, 53, [7, 8], SendMethod.ReliableOrdered);

        byte[][] frames = rig.Received(2);
        // One zero byte, the length 36 as four little-endian bytes, the ticket as 36 ASCII
        // characters, then the game code: 1 + 4 + 36 + 1 = 42 bytes, with the game code at index
        // 41. A null payload adds nothing.
        byte[] empty = [0, 36, 0, 0, 0, .. Encoding.ASCII.GetBytes(ticket.ToString("D")), 49];
        Assert.Equal(42, empty.Length);
        Assert.Equal(empty, frames[0]);
        Assert.Equal([.. empty[..41], 53, 7, 8], frames[1]);
    }

    /// <summary>
    /// Being in a room outweighs an expired session: packets 1 and 2 are dropped, packet 3 is sent.
    /// </summary>
    [Fact]
    public void GamePacketsAreDroppedWhileTheSessionCountsAsExpired()
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        var ticket = Guid.NewGuid();
        rig.Client.SendGameData(ticket, 1, null, SendMethod.ReliableOrdered);               // before login
        rig.Client.Authenticate(ClientRig.NewSession(DateTime.Now.AddMinutes(-1)));
        rig.Client.SendGameData(ticket, 2, null, SendMethod.ReliableOrdered);               // expired, no room
        rig.JoinRoom();
        rig.Client.SendGameData(ticket, 3, null, SendMethod.ReliableOrdered);               // expired, in a room

        // Frames are listed in order of arrival, so the join (72) in first place shows that
        // neither earlier packet got through. Index 41 is the game code of the third.
        byte[][] frames = rig.Received(2);
        Assert.Equal(72, frames[0][0]);
        Assert.Equal(3, frames[1][41]);
        Assert.True(rig.Logged("Game packet 1 dropped"));
    }

    [Fact]
    public void AUdpPacketTooBigForItsMethodIsLoggedNotThrown()
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        rig.Client.Authenticate(s_Session);
        // Too large for one unreliable packet. The caller gets no exception, only an error in the
        // log, and the renewal afterwards shows that the connection still works.
        rig.Client.SendGameData(Guid.NewGuid(), 5, new byte[4000], SendMethod.Unreliable);
        Assert.True(rig.Logged("not sent", LogLevel.Error));
        rig.AssertRenewWorks();
    }

    [Fact]
    public void AReplyThatDoesNotDecodeFailsTheRequestAndChangesNothing()
    {
        using var rig = new ClientRig();
        rig.ConnectUdp();
        rig.Client.Authenticate(s_Session);
        // A success code followed by four bytes that, read as a little-endian length, give
        // 2147483647 with no data behind them. Decoding must fail before the held session is
        // replaced, and the link stays usable.
        rig.Backend.Responder = f => f[0] == 10 ? [[10, 1, 0xFF, 0xFF, 0xFF, 0x7F]] : [];
        Assert.IsType<ArgumentOutOfRangeException>(rig.Failure(rig.Client.RenewSessionAsync()));
        Assert.Equal(s_Session.Token, rig.Client.Session.Token);
        rig.AssertRenewWorks();
    }
}
