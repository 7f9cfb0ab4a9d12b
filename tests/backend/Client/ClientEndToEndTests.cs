/*
 * Drives the game's client against a local backend, covering sign-in, renewal, matchmaking, game
 * packets and HTTPS calls. Each test owns a LocalRig that holds the backend and its clients and is
 * disposed at the end, so no accounts or rooms carry over. A test starts a client task and has the
 * rig run it to its result or its failure; pushes belong to no task, so handlers collect them and
 * PumpUntil waits for them. Faults such as a refusal or a withheld reply are set on the backend
 * before the request they are meant for. Theories with a tcp flag run the same steps over both
 * session transports.
 */
using Korvale.LocalBackend.Wire;
using Orvo.Core;
using OrvoClient;
using OrvoClient.Api;
using OrvoClient.Api.Data;
using OrvoClient.Web;

namespace Orvo.Tests.Client;

/// <summary>
/// Three kinds of outcome are told apart here: calls answering with a code give 1 when accepted,
/// calls answering with a bool or an object give false or null when the backend refuses, and a lost
/// link, a timeout or a failed HTTPS request throws.
/// </summary>
public class ClientEndToEndTests
{
    /// <summary>
    /// Walks one device through unknown, created, signed in, renewed and restored; each stage
    /// relies on the state left by the one before, so the order matters.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGuestIsCreatedSignedInRenewedAndRestored(bool tcp)
    {
        using var rig = new LocalRig();
        OrvoClient.Client client = rig.NewClient();
        if (tcp)
        {
            // With UDP closed the first connect must fail before the switch: SetTCP is ignored
            // while connected, and TcpConnectAsync returns false as long as UDP is the chosen
            // channel.
            rig.Backend.CloseUdp();
            Assert.False(rig.Await(client.UdpConnectAsync(600)));
            client.SetTCP();
            Assert.True(rig.Await(client.TcpConnectAsync(ClientRig.ConnectTimeout)));
        }
        else
        {
            Assert.True(rig.Await(client.UdpConnectAsync(ClientRig.ConnectTimeout)));
        }
        string device = Guid.NewGuid().ToString("N");

        // Signing in with an unknown device must not create an account. Either refusal code will
        // do, as the test does not depend on which one the backend picks.
        sbyte unknown = rig.Await(client.AuthenticateServiceAsync(device, "device_id"));
        Assert.Contains(unknown, new[] { ResponseCode.NotFound, ResponseCode.InvalidData });
        Assert.False(client.IsAuthenticated);
        Assert.Equal(1, rig.Await(client.CreateAccountAsync("Ann", "ann", "", "", "en", "", "", "", "", "", device, "device_id")));
        Assert.Equal("Ann", client.Account.Name);
        Assert.Equal(ResponseCode.AlreadyExists, rig.Await(client.CreateAccountAsync("Ann", "ann", "", "", "en", "", "", "", "", "", device, "device_id")));
        Assert.Equal("Ann", client.Account.Name);

        Assert.Equal(1, rig.Await(client.AuthenticateServiceAsync(device, "device_id")));
        Session first = client.Session;
        Assert.True(client.IsAuthenticated);
        Assert.False(client.IsSessionExpired);

        Assert.True(rig.Await(client.RenewSessionAsync()));
        Assert.NotEqual(Guid.Empty, client.Session.Token);
        // A refused renewal returns false without throwing and keeps the held session; Assert.Same
        // checks that it is the very same object, not just an equal token.
        rig.Backend.RefuseNext(RequestCode.RenewSession, ResponseCode.UnknownError);
        Session held = client.Session;
        Assert.False(rig.Await(client.RenewSessionAsync()));
        Assert.Same(held, client.Session);

        Assert.True(rig.Await(client.RestoreSessionAsync(held.Token)));
        // A refused restore also leaves the held session alone, unlike a refused login, which
        // drops it.
        Assert.False(rig.Await(client.RestoreSessionAsync(Guid.NewGuid())));
        Assert.Equal(held.Token, client.Session.Token);
        Assert.NotEqual(Guid.Empty, first.Id);
    }

    /// <summary>
    /// Links an email to a guest and signs in by it, then switches the same client to another
    /// account by user name.
    /// </summary>
    [Fact]
    public void EmailLinkAndLoginWithRefusals()
    {
        using var rig = new LocalRig();
        OrvoClient.Client client = rig.SignedInGuest();
        Guid me = client.Account.Id;

        Assert.Equal(1, rig.Await(client.LinkEmailAsync("ann@example.org", "secret", me)));
        // The same call with an account id other than the signed-in one is refused, so a player
        // can link only to their own account.
        Assert.Equal(ResponseCode.Unauthorized, rig.Await(client.LinkEmailAsync("eve@example.org", "secret", Guid.NewGuid())));
        Assert.Equal(1, rig.Await(client.LinkDiscordAsync("discord_zeta_token", "chat-token", me)));

        // A wrong password drops the session that was held.
        Assert.Equal(ResponseCode.Unauthorized, rig.Await(client.AuthenticateEmailAsync("ann@example.org", "wrong", false)));
        Assert.False(client.IsAuthenticated);
        Assert.Equal(Guid.Empty, client.Session.Token);
        Assert.Equal(1, rig.Await(client.AuthenticateEmailAsync("ann@example.org", "secret", false)));
        // Getting the guest's id back shows that the email login leads to the linked account and
        // not to a new one.
        Assert.Equal(me, rig.Await(client.ReadAccountAsync())!.Id);

        rig.Backend.CreateEmailAccount("bob@example.org", "hunter2", "bob");
        Assert.Equal(ResponseCode.Unauthorized, rig.Await(client.AuthenticateUsernameAsync("bob", "wrong", false)));
        Assert.Equal(1, rig.Await(client.AuthenticateUsernameAsync("bob", "hunter2", false)));
        Assert.Equal(rig.Backend.FindPlayerByEmail("bob@example.org"), rig.Await(client.ReadAccountAsync())!.Id);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OneLostReplyCostsOneRequestAndLaterOnesGetTheirOwnReplies(bool tcp)
    {
        using var rig = new LocalRig();
        OrvoClient.Client client = rig.SignedInGuest(tcp);
        // The hold is set before the renewal is sent, and IsArmed then tells that the request has
        // reached the backend. Only after that may the clock jump, or the timeout could hit a
        // request that was never delivered.
        var hold = rig.Backend.HoldNextReply(RequestCode.RenewSession);
        Task<bool> stalled = client.RenewSessionAsync();
        rig.PumpUntil(() => hold.IsArmed, "the renewal at the backend");
        // One long frame passes the reply timeout without real waiting. ReplyTimeout is in
        // milliseconds and the step in seconds, so 10000 would give a frame of 11 seconds.
        rig.Harness.StepDelta(client.ReplyTimeout / 1000.0 + 1);
        Assert.IsType<TimeoutException>(rig.Failure(stalled));
        // The timeout also ends the connection, so the reply released next has no live link on
        // which it could answer a later request.
        Assert.False(client.IsSessionSocketConnected);
        hold.Release();

        // Connected again, the session is signed in anew (the old link's session went with it); each later
        // renewal gets its own answer, the refused one included.
        rig.Reconnect(client, tcp);
        Assert.True(rig.Await(client.RenewSessionAsync()));
        // The refusal in the middle exposes replies shifted by one: if the late success answered
        // the first renewal, the second would get the first one's success and return true where
        // false is expected.
        rig.Backend.RefuseNext(RequestCode.RenewSession, ResponseCode.Unauthorized);
        Assert.False(rig.Await(client.RenewSessionAsync()));
        Assert.True(rig.Await(client.RenewSessionAsync()));
        Assert.True(client.IsSessionSocketConnected);
    }

    [Fact]
    public void ADroppedConnectionFailsTheWaitingRequest()
    {
        using var rig = new LocalRig();
        OrvoClient.Client client = rig.SignedInGuest();
        // With its reply withheld the renewal stays pending, so the dropped connection is what
        // ends it.
        rig.Backend.WithholdNextReply(RequestCode.RenewSession);
        Task<bool> renew = client.RenewSessionAsync();
        rig.PumpUntil(() => rig.Backend.ReceivedRequests.Any(r => r.Code == RequestCode.RenewSession), "the renewal at the backend");

        Assert.True(rig.Backend.DropConnection(client.Account.Id));
        Assert.Equal("Session socket is not connected", rig.Failure(renew).Message);
        Assert.False(client.IsSessionSocketConnected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoPlayersAreMatchedJoinExchangeGamePacketsAndLeave(bool tcp)
    {
        using var rig = new LocalRig();
        OrvoClient.Client a = rig.SignedInGuest(tcp);
        OrvoClient.Client b = rig.SignedInGuest(tcp);
        // Joining can raise the room event with a Waiting room too, so only running rooms are
        // kept, one for each client.
        var running = new Dictionary<OrvoClient.Client, RoomData>();
        a.OnReceiveRoomData += r => { if (r.State == RoomState.GameRunning) running[a] = r; };
        b.OnReceiveRoomData += r => { if (r.State == RoomState.GameRunning) running[b] = r; };
        var props = new Dictionary<string, string> { ["game_mode_id"] = Guid.NewGuid().ToString() };

        var joined = new List<RoomPresence>();
        a.OnClientJoinRoom += joined.Add;

        // Each player searches, then joins the room the search answered with; the room runs once both are in.
        RoomData? waiting = rig.Await(a.StartMatchMaking(true, "TEST", 2, 2, null, props));
        Assert.Equal(RoomState.Waiting, waiting!.State);
        Assert.False(a.IsInGameRoom);
        Guid ticket = waiting.Ticket;
        Assert.Equal(ticket, rig.Await(a.JoinRoomAsync(ticket))!.Ticket);
        Assert.True(a.IsInGameRoom);
        Assert.Equal(ticket, rig.Await(b.StartMatchMaking(true, "TEST", 2, 2, null, props))!.Ticket);
        Assert.NotNull(rig.Await(b.JoinRoomAsync(ticket)));
        rig.PumpUntil(() => running.Count == 2, "the running-room push to both players");
        Assert.Equal(2, running[a].Presence!.Length);
        // The first player hears of the second one's arrival but gets no join event for itself.
        Assert.Equal([b.Account.Id], joined.Select(p => p.Id));
        Assert.True(a.IsInGameRoom && b.IsInGameRoom);

        var echoed = new List<(sbyte, byte[])>();
        // The bytes are copied so that the later checks do not depend on the array after the
        // handler returns.
        a.OnReceiveGameData += (code, data) => echoed.Add((code, [.. data]));
        a.SendGameData(ticket, 49, null, SendMethod.ReliableOrdered);
        a.SendGameData(ticket, 53, [1, 2, 3], SendMethod.ReliableOrdered);
        rig.PumpUntil(() => echoed.Count == 2, "the echoed game packets");
        Assert.Equal([49, 53], echoed.Select(e => e.Item1));
        Assert.Equal([1, 2, 3], echoed[1].Item2);
        // The backend records game packets under request code 0, whatever their own code (49 and
        // 53 here); the player id leaves out the other client.
        var sent = rig.Backend.ReceivedRequests.Where(r => r.Code == 0 && r.PlayerId == a.Account.Id).ToList();
        Assert.Equal(2, sent.Count);

        var left = new List<RoomPresence>();
        b.OnClientLeftRoom += left.Add;
        Assert.True(rig.Await(a.LeaveRoomAsync(ticket)));
        Assert.False(a.IsInGameRoom);
        rig.PumpUntil(() => left.Count == 1, "the leave push to the other player");
        Assert.Equal(a.Account.Id, left[0].Id);
        Assert.True(b.IsInGameRoom);
    }

    /// <summary>
    /// A push about another member carries the same code as the reply to our own join or leave, but
    /// its body is a RoomPresence. The client must tell the two apart even when the push comes
    /// first.
    /// </summary>
    [Theory]
    [InlineData(RequestCode.JoinRoom, false)]
    [InlineData(RequestCode.JoinRoom, true)]
    [InlineData(RequestCode.LeaveRoom, false)]
    [InlineData(RequestCode.LeaveRoom, true)]
    public void AMemberPushThatComesBeforeOurOwnReplyIsAPushAndOurReplyAnswersUs(sbyte code, bool tcp)
    {
        using var rig = new LocalRig();
        OrvoClient.Client client = rig.SignedInGuest(tcp);
        var props = new Dictionary<string, string> { ["game_mode_id"] = Guid.NewGuid().ToString() };
        Guid ticket = rig.Await(client.StartMatchMaking(true, "TEST", 2, 2, null, props))!.Ticket;
        // Leaving needs a room to be in; the join case starts from the search alone.
        if (code == RequestCode.LeaveRoom)
            Assert.NotNull(rig.Await(client.JoinRoomAsync(ticket)));
        var seen = new List<string>();
        client.OnClientJoinRoom += p => seen.Add("joined " + p.Name);
        client.OnClientLeftRoom += p => seen.Add("left " + p.Name);
        client.OnReceiveRoomData += r => seen.Add("room " + r.State);

        // Another player moves at the same moment: the backend's push goes out before the reply to ours.
        var rival = new RoomPresence { Id = Guid.NewGuid(), Name = "Rival", UserName = "rival" };
        Assert.True(rig.Backend.Push(client.Account.Id, code, ResponseCode.Success, rig.Encode(rival)));
        if (code == RequestCode.JoinRoom)
        {
            RoomData? room = rig.Await(client.JoinRoomAsync(ticket));
            Assert.Equal(ticket, room!.Ticket);
            Assert.True(client.IsInGameRoom);
            rig.PumpUntil(() => seen.Count == 2, "the push and the room event");
            Assert.Equal(["joined Rival", "room Waiting"], seen);
        }
        else
        {
            // Our leave is refused: taken for our answer, the push would have let us out.
            rig.Backend.RefuseNext(RequestCode.LeaveRoom, ResponseCode.UnknownError);
            Assert.False(rig.Await(client.LeaveRoomAsync(ticket)));
            Assert.True(client.IsInGameRoom);
            Assert.Equal(["left Rival"], seen);
        }
        // An exception in handling a message may end up only in the log, so the right events alone
        // would not prove that both messages were read properly.
        Assert.False(rig.Harness.Logged("error processing", Korvale.Engine.LogLevel.Error));
    }

    [Fact]
    public void AnExpiredSearchIsPushedAndTheMatchAgainstTheComputerIsJoined()
    {
        using var rig = new LocalRig();
        OrvoClient.Client client = rig.SignedInGuest();
        var canceled = new List<bool>();
        client.OnRoomCanceled += canceled.Add;
        var props = new Dictionary<string, string> { ["game_mode_id"] = Guid.NewGuid().ToString() };
        rig.Await(client.StartMatchMaking(true, "TEST", 2, 2, null, props));

        // The backend expires the search on demand, so the test does not wait for a real time
        // limit; the 1 is the single search started above.
        Assert.Equal(1, rig.Backend.ExpireMatchmaking());
        rig.PumpUntil(() => canceled.Count == 1, "the expiry push");
        Assert.True(canceled[0]);

        byte[] reply = rig.Await(client.RpcAsync("MatchAI", null));
        Assert.Equal(1, reply[0]);
        // An RPC reply starts with the response code, and the encoded body follows from the second
        // byte.
        MatchAiReply match = rig.Decode<MatchAiReply>(reply[1..]);
        RoomData? room = rig.Await(client.JoinRoomAsync(match.Ticket));
        Assert.Equal(RoomState.GameRunning, room!.State);
        Assert.True(client.IsInGameRoom);
        Assert.True(rig.Await(client.RenewSessionAsync())); // in a room: answered without asking
    }

    [Fact]
    public void HttpsReadsTheAccountCallsProceduresAndReportsRefusals()
    {
        using var rig = new LocalRig();
        OrvoClient.Client client = rig.SignedInGuest();

        var writer = new BytesWriter();
        writer.Add("user_status");
        writer.Add("");
        byte[] status = rig.Await(client.RpcAsync("GetGameData", rig.Encode(new GetDataRequest { Key = "user_status" })));
        Assert.Equal(1, status[0]);
        // 25 bytes in all: the code byte and a body of six times four.
        Assert.Equal(1 + 6 * 4, status.Length);

        rig.Backend.RefuseNextRpc("GetGameData", ResponseCode.NotFound, "user_status");
        // A refusal is the code byte alone. Codes are signed while the reply is raw bytes, so a
        // negative code wraps: -1 would read as 255.
        Assert.Equal([unchecked((byte)ResponseCode.NotFound)], rig.Await(client.RpcAsync("GetGameData", writer.Dump())));

        Assert.True(rig.Await(client.UpdateAccountAsync("Bob", "bob", "", "", "en", "", "", "", "", "")));
        Assert.Equal("Bob", client.Account.Name);
        rig.Backend.RefuseNext(RequestCode.ReadAccount, ResponseCode.NotFound);
        // A refused read gives null and leaves the account from the update in place.
        Assert.Null(rig.Await(client.ReadAccountAsync()));
        Assert.Equal("Bob", client.Account.Name);

        var https = rig.Backend.ReceivedRequests.Where(r => r.Action != null).Select(r => r.Action).ToList();
        Assert.Contains("ReadAccount", https);
        Assert.Contains("RPC", https);
    }

    [Fact]
    public void HttpsWithoutTheTrustedCertificateIsRefused()
    {
        using var rig = new LocalRig();
        OrvoClient.Client client = rig.SignedInGuest();
        client.TrustedCertificateFile = "";
        // Here the request itself fails, so the call throws instead of returning null as it does
        // for a backend refusal. The message starts with the address of the call, which shows
        // which request failed.
        var error = Assert.IsType<WebRequestException>(rig.Failure(client.ReadAccountAsync()));
        Assert.StartsWith(rig.Backend.HttpsBaseAddress + "ReadAccount: ", error.Message);
    }
}
