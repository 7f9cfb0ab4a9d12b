/*
 * Plays matchmaking from the clients' side: a search returns a room with a ticket, joining with
 * that ticket takes the place, and the room runs once both places are filled. Replies and pushes
 * share one socket, and a push can carry the same request code as a reply, so the tests read
 * messages in the order they are expected. SearchAndJoinAsync sends the usual opening pair of
 * requests, and RunningGameAsync asks over HTTPS which match a player is in. Other tests cover
 * expiry, stopping, matches against the computer, scripted rivals and absent members.
 */
using Korvale.LocalBackend.Tests.Support;
using Korvale.LocalBackend.Wire;
using Orvo.Core;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests;

public sealed class MatchmakingTests
{
    /// <summary>
    /// Builds a search for exactly two players, as minimum and maximum are both 2, so a room starts
    /// with its second member. Searches built with the default mode pair with one another; pass
    /// another mode to keep a searcher apart.
    /// </summary>
    private static RequestMatchMaker Search(string mode = "58c0d0a3-6622-4b1c-b89a-b01c17cca0c1") => new()
    {
        Public = true,
        Label = "TEST",
        MinPlayers = 2,
        MaxPlayers = 2,
        NumericProperties = [],
        StringProperties = [new InStringProperty { Key = "game_mode_id", Value = mode }],
    };

    /// <summary>
    /// Returns the search reply, which shows the room as it was before this client joined. The join
    /// is sent but its reply is left unread, so callers must read it themselves. That also lets a
    /// test hold the join reply without blocking here.
    /// </summary>
    private static async Task<RoomData> SearchAndJoinAsync(WireClient client, RequestMatchMaker? search = null)
    {
        client.Send(RequestCode.StartMatchMaking, search ?? Search());
        var waiting = await client.ExpectAsync<RoomData>(RequestCode.StartMatchMaking);
        client.Send(RequestCode.JoinRoom, new RoomTicket { Ticket = waiting.Ticket });
        return waiting;
    }

    [Fact]
    public async Task TwoSearchersOfOneModeAreMatchedIntoOneRoomThatKeepsItsTicket()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var first = await TcpWireClient.ConnectAsync(backend);
        // ContinueWith picks the client out of the connect result so that await using can own it.
        // One player is on UDP and the other on TCP, so the match also crosses transports.
        await using var second = await UdpWireClient.ConnectAsync(backend).ContinueWith(t => t.Result.Client);
        var a = (await TestBackend.NewGuestAsync(first, "device-a", "Ada")).Account;
        var b = (await TestBackend.NewGuestAsync(second, "device-b", "Ben")).Account;

        var room = await SearchAndJoinAsync(first);
        Assert.Equal(RoomState.Waiting, room.State);
        // A search alone does not make a member: the room stays empty until the join is handled.
        Assert.Empty(room.Presence!);
        var joined = await first.ExpectAsync<RoomData>(RequestCode.JoinRoom);
        Assert.Equal([a.Id], joined.Presence!.Select(p => p.Id));

        second.Send(RequestCode.StartMatchMaking, Search());
        var offered = await second.ExpectAsync<RoomData>(RequestCode.StartMatchMaking);
        // The same ticket shows that the second search was given the waiting room and not a new
        // one.
        Assert.Equal(room.Ticket, offered.Ticket);
        Assert.Equal([a.Id], offered.Presence!.Select(p => p.Id));
        second.Send(RequestCode.JoinRoom, new RoomTicket { Ticket = room.Ticket });
        // The reply to the join comes before the push of the running room, and the reads here
        // depend on that order.
        Assert.Equal(2, (await second.ExpectAsync<RoomData>(RequestCode.JoinRoom)).Presence!.Length);
        var running = await second.ExpectAsync<RoomData>(RequestCode.RoomData);

        // The one already waiting hears of the newcomer first, then of the running room.
        Assert.Equal(b.Id, (await first.ExpectAsync<RoomPresence>(RequestCode.JoinRoom)).Id);
        var pushed = await first.ExpectAsync<RoomData>(RequestCode.RoomData);
        Assert.All(new[] { running, pushed }, r =>
        {
            Assert.Equal(room.Ticket, r.Ticket);
            Assert.Equal(RoomState.GameRunning, r.State);
            Assert.Equal([a.Id, b.Id], r.Presence!.Select(p => p.Id));
        });
        Assert.Equal(room.Ticket, await RunningGameAsync(backend, first, "device-a"));

        // Game packets reach the room's handler (an echo) only from its members.
        first.SendRaw(Bytes.GamePacket(room.Ticket, 49, [7, 8]));
        // The echo comes back without the ticket: a 0 byte, then the 49, 7 and 8 that were sent.
        Assert.Equal([0, 49, 7, 8], await first.NextFrameAsync());
        await using var stranger = await TcpWireClient.ConnectAsync(backend);
        // The stranger signs in first, so its packet is ignored for lack of membership and not for
        // lack of a sign-in.
        await TestBackend.NewGuestAsync(stranger, "device-c", "Cy");
        stranger.SendRaw(Bytes.GamePacket(room.Ticket, 49, [1]));
        await stranger.ExpectNothingPendingAsync();

        // Leaving tells the other member and ends the room once nobody is left.
        first.Send(RequestCode.LeaveRoom, new RoomTicket { Ticket = room.Ticket });
        // The leaver is answered with its own presence, the same message the remaining member is
        // pushed.
        Assert.Equal(a.Id, (await first.ExpectAsync<RoomPresence>(RequestCode.LeaveRoom)).Id);
        Assert.Equal(a.Id, (await second.ExpectAsync<RoomPresence>(RequestCode.LeaveRoom)).Id);
        second.Send(RequestCode.LeaveRoom, new RoomTicket { Ticket = room.Ticket });
        Assert.Equal(ResponseCode.Success, await second.ReplyCodeAsync(RequestCode.LeaveRoom));
        // Leaving a second time finds no room, which shows that it ended with its last member.
        second.Send(RequestCode.LeaveRoom, new RoomTicket { Ticket = room.Ticket });
        Assert.Equal(ResponseCode.NotFound, await second.ReplyCodeAsync(RequestCode.LeaveRoom));
    }

    /// <summary>
    /// Signs the device in on the given socket to get a fresh session, then asks for the key
    /// "running_game" over HTTPS. Returns the ticket on Success and null for any other code, so
    /// null alone does not tell why. The sign-in is a side effect: a new connection is bound to
    /// that player afterwards.
    /// </summary>
    private static async Task<Guid?> RunningGameAsync(LocalBackend backend, WireClient socket, string deviceId)
    {
        var session = await TestBackend.SignInDeviceAsync(socket, deviceId);
        using var web = new HttpsClient(backend);
        var ask = new BytesSerializer().Serialize(new GetDataRequest { Key = "running_game", Version = "*" });
        var reply = await web.RpcAsync(session.Token, "GetGameData", ask);
        return (sbyte)reply[0] == ResponseCode.Success ? new BytesSerializer().Deserialize<RunningGameReply>(reply[1..]).Id : null;
    }

    [Fact]
    public async Task AnUnmatchedSearchExpiresAndTheMatchAgainstTheComputerRunsAtOnce()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var client = await TcpWireClient.ConnectAsync(backend);
        var (account, session) = await TestBackend.NewGuestAsync(client, "device-d", "Dee");
        await SearchAndJoinAsync(client);
        await client.ExpectAsync<RoomData>(RequestCode.JoinRoom);
        // Another mode never pairs with this one.
        await using var other = await TcpWireClient.ConnectAsync(backend);
        await TestBackend.NewGuestAsync(other, "device-e", "Eli");
        // A random mode id cannot equal the default one, so this search must open a second, empty
        // room.
        other.Send(RequestCode.StartMatchMaking, Search(Guid.NewGuid().ToString()));
        Assert.Empty((await other.ExpectAsync<RoomData>(RequestCode.StartMatchMaking)).Presence!);

        // Expiry is triggered by hand, so the test need not wait for a timeout. The count is 2,
        // one for each mode, though the second searcher never sent a join.
        Assert.Equal(2, backend.ExpireMatchmaking());
        await client.NextAsync(RequestCode.RoomExpired);
        client.Send(RequestCode.StopMatchMaking);
        // Expiry has already ended the search, so there is nothing left to stop.
        Assert.Equal(ResponseCode.NotFound, await client.ReplyCodeAsync(RequestCode.StopMatchMaking));

        using var web = new HttpsClient(backend);
        var reply = await web.RpcAsync(session.Token, "MatchAI");
        Assert.Equal(ResponseCode.Success, (sbyte)reply[0]);
        var match = new BytesSerializer().Deserialize<MatchAiReply>(reply[1..]);
        Assert.Equal("CPU", match.UserName);
        client.Send(RequestCode.JoinRoom, new RoomTicket { Ticket = match.Ticket });
        var room = await client.ExpectAsync<RoomData>(RequestCode.JoinRoom);
        // No second person is awaited, so the join reply itself already says GameRunning, unlike a
        // match between two clients.
        Assert.Equal(RoomState.GameRunning, room.State);
        Assert.Equal([account.Id, match.UserId], room.Presence!.Select(p => p.Id));
        Assert.Equal(match.Ticket, await RunningGameAsync(backend, client, "device-d"));

        // One match at a time: a second computer match replaces the first.
        var again = new BytesSerializer().Deserialize<MatchAiReply>((await web.RpcAsync(session.Token, "MatchAI"))[1..]);
        // The player is asked about and not the room: the ticket reported must be that of the
        // later match.
        Assert.Equal(again.Ticket, await RunningGameAsync(backend, client, "device-d"));
    }

    [Fact]
    public async Task AStoppedSearchFreesItsPlaceAndAnotherPlayerCannotJoinARunningRoom()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var first = await TcpWireClient.ConnectAsync(backend);
        await using var second = await TcpWireClient.ConnectAsync(backend);
        await TestBackend.NewGuestAsync(first, "device-f", "Fay");
        await TestBackend.NewGuestAsync(second, "device-g", "Gil");

        var abandoned = await SearchAndJoinAsync(first);
        await first.ExpectAsync<RoomData>(RequestCode.JoinRoom);
        // Both players search the same mode, so without this stop the second would be offered the
        // abandoned room.
        first.Send(RequestCode.StopMatchMaking);
        Assert.Equal(ResponseCode.Success, await first.ReplyCodeAsync(RequestCode.StopMatchMaking));
        second.Send(RequestCode.StartMatchMaking, Search());
        var fresh = await second.ExpectAsync<RoomData>(RequestCode.StartMatchMaking);
        Assert.NotEqual(abandoned.Ticket, fresh.Ticket);
        Assert.Empty(fresh.Presence!);

        using var web = new HttpsClient(backend);
        // Signing in again yields the session token that the HTTPS call needs, as the one from
        // creating the guest was not kept.
        var session = await TestBackend.SignInDeviceAsync(first, "device-f");
        var match = new BytesSerializer().Deserialize<MatchAiReply>((await web.RpcAsync(session.Token, "MatchAI"))[1..]);
        second.Send(RequestCode.JoinRoom, new RoomTicket { Ticket = match.Ticket });
        // The code tells the two failures apart: a room that exists but has no place for this
        // player gives JoinAttemptFail, an unknown ticket gives NotFound.
        Assert.Equal(ResponseCode.JoinAttemptFail, await second.ReplyCodeAsync(RequestCode.JoinRoom));
        second.Send(RequestCode.JoinRoom, new RoomTicket { Ticket = Guid.NewGuid() });
        Assert.Equal(ResponseCode.NotFound, await second.ReplyCodeAsync(RequestCode.JoinRoom));
    }

    [Fact]
    public async Task AHeldJoinReplyKeepsTheRoomPushesBehindIt()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var first = await TcpWireClient.ConnectAsync(backend);
        await using var second = await TcpWireClient.ConnectAsync(backend);
        await TestBackend.NewGuestAsync(first, "device-h", "Hue");
        await TestBackend.NewGuestAsync(second, "device-i", "Ira");
        await SearchAndJoinAsync(first);
        await first.ExpectAsync<RoomData>(RequestCode.JoinRoom);

        // The hold is set only after the first player's join reply was read; set earlier, it would
        // catch that reply instead of the second player's.
        var hold = backend.HoldNextReply(RequestCode.JoinRoom);
        await SearchAndJoinAsync(second);
        // The match has started (the other member is told) while this join reply is still held.
        await first.ExpectAsync<RoomPresence>(RequestCode.JoinRoom);
        await first.ExpectAsync<RoomData>(RequestCode.RoomData);
        // Still armed means that the second player's reply has not gone out, although the first
        // player has already seen the match start.
        Assert.True(hold.IsArmed);
        hold.Release();

        // The held reply keeps the state from when the join was handled, Waiting, even though the
        // room runs by now. The running state follows as a push, so a client sees both steps in
        // order.
        Assert.Equal(RoomState.Waiting, (await second.ExpectAsync<RoomData>(RequestCode.JoinRoom)).State);
        Assert.Equal(RoomState.GameRunning, (await second.ExpectAsync<RoomData>(RequestCode.RoomData)).State);
    }

    [Fact]
    public async Task AMemberWhoStaysAwayPastTheRejoinGraceLeavesTheRunningMatch()
    {
        // With no grace at all, a dropped member counts as gone at once and the test needs no
        // waiting.
        await using var backend = await TestBackend.StartAsync(o => o.RejoinGrace = TimeSpan.Zero);
        await using var first = await TcpWireClient.ConnectAsync(backend);
        await using var second = await TcpWireClient.ConnectAsync(backend);
        var a = (await TestBackend.NewGuestAsync(first, "device-j", "Jo")).Account;
        await TestBackend.NewGuestAsync(second, "device-k", "Kai");
        var room = await SearchAndJoinAsync(first);
        await first.ExpectAsync<RoomData>(RequestCode.JoinRoom);
        await SearchAndJoinAsync(second);
        await second.ExpectAsync<RoomData>(RequestCode.JoinRoom);
        // Reading this push first makes sure that the match is running before the connection is
        // dropped, so the rule for running rooms is the one tested.
        await second.ExpectAsync<RoomData>(RequestCode.RoomData);

        backend.DropConnection(a.Id);

        Assert.Equal(a.Id, (await second.ExpectAsync<RoomPresence>(RequestCode.LeaveRoom)).Id);
        await using var back = await TcpWireClient.ConnectAsync(backend);
        // The player can sign in again after the grace has passed but no longer has a match, while
        // the member who stayed is still in the room under the same ticket.
        Assert.Null(await RunningGameAsync(backend, back, "device-j"));
        Assert.Equal(room.Ticket, await RunningGameAsync(backend, second, "device-k"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AScriptedRivalMatchesASingleClientWhicheverSearchesFirst(bool botFirst)
    {
        await using var backend = await TestBackend.StartAsync();
        await using var client = await TcpWireClient.ConnectAsync(backend);
        var me = (await TestBackend.NewGuestAsync(client, "device-l", "Lea")).Account.Id;
        // When the client searches first, the bot does not exist yet, and its id is filled in
        // further down.
        Guid bot = botFirst ? backend.AddSearchingBot("Rival") : Guid.Empty;

        var room = await SearchAndJoinAsync(client);
        // A bot that searched first is already a member when the client's search is answered;
        // otherwise the room is still empty.
        Assert.Equal(botFirst ? [bot] : [], room.Presence!.Select(p => p.Id));
        await client.ExpectAsync<RoomData>(RequestCode.JoinRoom);
        // Only a client already waiting is told of a newcomer. If the bot came first, the client's
        // own join completes the room and no such push is sent.
        if (!botFirst)
        {
            bot = backend.AddSearchingBot("Rival");
            Assert.Equal(bot, (await client.ExpectAsync<RoomPresence>(RequestCode.JoinRoom)).Id);
        }

        var running = await client.ExpectAsync<RoomData>(RequestCode.RoomData);
        Assert.Equal(room.Ticket, running.Ticket);
        Assert.Equal(RoomState.GameRunning, running.State);
        // Members are listed in the order they joined, so the expected order turns round with the
        // case.
        Assert.Equal(botFirst ? [bot, me] : [me, bot], running.Presence!.Select(p => p.Id));
        Assert.Equal("Rival", running.Presence!.Single(p => p.Id == bot).Name);
    }

    /// <summary>
    /// The requests are well formed, so the missing sign-in is the only reason to refuse them. For
    /// a signed-in player, the unknown ticket and the stop without a search would give NotFound, so
    /// Unauthorized shows that the sign-in is checked first.
    /// </summary>
    [Fact]
    public async Task RoomRequestsNeedASignedInPlayer()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var client = await TcpWireClient.ConnectAsync(backend);

        client.Send(RequestCode.StartMatchMaking, Search());
        Assert.Equal(ResponseCode.Unauthorized, await client.ReplyCodeAsync(RequestCode.StartMatchMaking));
        client.Send(RequestCode.JoinRoom, new RoomTicket { Ticket = Guid.NewGuid() });
        Assert.Equal(ResponseCode.Unauthorized, await client.ReplyCodeAsync(RequestCode.JoinRoom));
        client.Send(RequestCode.StopMatchMaking);
        Assert.Equal(ResponseCode.Unauthorized, await client.ReplyCodeAsync(RequestCode.StopMatchMaking));
    }

    [Fact]
    public async Task AWaitingRoomTakesOnlyThePlayersMatchedIntoItAndAPlayerRunsOneMatchAtATime()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var searcher = await TcpWireClient.ConnectAsync(backend);
        await using var intruder = await TcpWireClient.ConnectAsync(backend);
        var (me, _) = await TestBackend.NewGuestAsync(searcher, "device-q1", "Qi");
        var (_, intruderSession) = await TestBackend.NewGuestAsync(intruder, "device-q2", "Ro");
        var waiting = await SearchAndJoinAsync(searcher);
        // The searcher's own join reply is read here so that the later check for pending messages
        // starts from an empty inbox.
        await searcher.ExpectAsync<RoomData>(RequestCode.JoinRoom);

        // Knowing the ticket is not enough: the intruder never searched, so it gets no place.
        intruder.Send(RequestCode.JoinRoom, new RoomTicket { Ticket = waiting.Ticket });
        Assert.Equal(ResponseCode.JoinAttemptFail, await intruder.ReplyCodeAsync(RequestCode.JoinRoom));
        // A failed attempt is not announced: the waiting player hears nothing of it.
        await searcher.ExpectNothingPendingAsync();

        // Its own match against the computer it may join; a search then takes it out of that one.
        using var web = new HttpsClient(backend);
        var match = new BytesSerializer().Deserialize<MatchAiReply>((await web.RpcAsync(intruderSession.Token, "MatchAI"))[1..]);
        intruder.Send(RequestCode.JoinRoom, new RoomTicket { Ticket = match.Ticket });
        Assert.Equal(match.Ticket, (await intruder.ExpectAsync<RoomData>(RequestCode.JoinRoom)).Ticket);
        intruder.Send(RequestCode.StartMatchMaking, Search());
        var matched = await intruder.ExpectAsync<RoomData>(RequestCode.StartMatchMaking);
        // Once the intruder searches in the same mode, it is matched into the very room that
        // refused it before.
        Assert.Equal(waiting.Ticket, matched.Ticket);
        intruder.Send(RequestCode.JoinRoom, new RoomTicket { Ticket = match.Ticket });
        // The search took the player out of the computer match, and that room is gone, hence
        // NotFound and not JoinAttemptFail.
        Assert.Equal(ResponseCode.NotFound, await intruder.ReplyCodeAsync(RequestCode.JoinRoom));
        var running = await web.RpcAsync(intruderSession.Token, "GetGameData", new BytesSerializer().Serialize(new GetDataRequest { Key = "running_game", Version = "*" }));
        // The player has been offered the new room but has not joined it, so it has no running
        // game at this point: the old match has ended and the new one has not begun.
        Assert.Equal(Bytes.Code(ResponseCode.NotFound), running);
        Assert.Contains(me.Id, matched.Presence!.Select(p => p.Id));
    }
}
