/*
 * Exercises MatchmakingManager and its shared CurrentRoom against the local backend.
 * StartMatchmakerAsync opens a search and returns a waiting room; a second player or an expired
 * search then turns the room to Running, which loads the battle scene, and LeaveRoomAsync sets it
 * back to Idle. The stored LastMatchId decides whether ThereIsGameRunning reports a match that can
 * be rejoined. Other tests cover cancelled and refused searches, refused joins and the member
 * list. Network messages take effect while the rig steps frames, so tests await through the rig or
 * pump until a state is reached.
 */
using Korvale.Api.Data;
using Korvale.Api.Match;
using Korvale.LocalBackend.Data;
using Korvale.Managers;
using Korvale.Network.Matchmaking;
using Korvale.Tests.Support;
using Orvo.Core;
using OrvoClient;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.Tests.Services.Matchmaking;

// The room state, not the test folder of that name beside this one.
using MatchState = Korvale.Network.Matchmaking.MatchState;

public sealed class MatchmakingTests
{
    /// <summary>
    /// The id and max_players reappear in the search request, as the game_mode_id property and as
    /// both the minimum and the maximum player count.
    /// </summary>
    private static readonly GameMode s_Mode = new() { id = GameCatalog.GameModeId, name = "Ranked", max_players = 2 };

    /// <summary>
    /// Reads through to the manager on each use, so an assertion sees the present room instead of
    /// one captured earlier.
    /// </summary>
    private static Room CurrentRoom => MatchmakingManager.CurrentRoom;

    [Fact]
    public void TwoPlayersPairIntoOneRunningRoomAndTheBattleLoads()
    {
        using var rig = new GameRig();
        Guid me = rig.SignInGuest("device-pair-a", "Ana");
        // Using declarations are disposed in reverse order, so the rival's client stops before the
        // rig and its backend go away.
        using var rival = new RivalClient(rig, "device-pair-b", "Bo");

        RoomData? waiting = rig.Await(MatchmakingManager.StartMatchmakerAsync(s_Mode));
        Assert.NotNull(waiting);
        Assert.Equal(waiting.Ticket, rig.Preferences.LastMatchId);
        // A waiting room alone must not load the battle; that happens only once the match runs.
        Assert.False(rig.SceneRequested);
        RoomData joined = rival.Matchmake();

        rig.PumpUntil(() => CurrentRoom.State == MatchState.Running, "the match to start");

        Assert.Equal(waiting.Ticket, joined.Ticket);
        Assert.Equal(waiting.Ticket, CurrentRoom.Ticket);
        rig.PumpUntil(() => rig.ActiveScene == 2, "the battle scene");
        // False sorts before true, so the local player comes first whatever order the two arrived
        // in.
        Assert.Equal([(me, "Ana", false), (rival.Id, "Bo", true)], CurrentRoom.Players.Select(p => (p.UserId, p.Username!, p.IsRemote)).OrderBy(p => p.IsRemote));
        Assert.Equal(me, CurrentRoom.LocalPlayerId);
        Assert.Equal(("Ana", "Bo"), (CurrentRoom.GetPlayerName(false), CurrentRoom.GetPlayerName(true)));
        // The rival sends the same kind of request, so the filter on the player id is needed to
        // pick this client's own.
        var request = new BytesSerializer().Deserialize<RequestMatchMaker>(rig.Backend.ReceivedRequests.First(r => r.Code == RequestCode.StartMatchMaking && r.PlayerId == me).Payload);
        Assert.Equal((true, "TEST", 2u, 2u), (request.Public, request.Label, request.MinPlayers, request.MaxPlayers));
        Assert.Empty(request.NumericProperties!);
        Assert.Equal([("game_mode_id", GameCatalog.GameModeId.ToString("D"))], request.StringProperties!.Select(p => (p.Key!, p.Value!)));
        Assert.Null(rig.PopupView.Error);
    }

    [Fact]
    public void AnExpiredSearchFallsBackToTheComputerAndLeavingEndsIt()
    {
        using var rig = new GameRig();
        Guid me = rig.SignInGuest("device-alone", "Ana");
        Assert.NotNull(rig.Await(MatchmakingManager.StartMatchmakerAsync(s_Mode)));

        Assert.Equal(1, rig.Backend.ExpireMatchmaking());
        // Nobody else is searching, so the expiry makes the manager start a match against the
        // computer and the same room object model reaches Running as with a human rival.
        rig.PumpUntil(() => CurrentRoom.State == MatchState.Running, "the computer match to start");

        Guid ticket = CurrentRoom.Ticket;
        Assert.NotEqual(Guid.Empty, ticket);
        Assert.Equal(ticket, rig.Preferences.LastMatchId);
        rig.PumpUntil(() => rig.ActiveScene == 2, "the battle scene");
        MatchedPlayer local = CurrentRoom.Players.Single(p => !p.IsRemote);
        Assert.Equal((me, "Ana"), (local.UserId, local.Username));
        Assert.Single(CurrentRoom.Players, p => p.IsRemote);
        // The match still runs and its ticket equals the stored LastMatchId, so it is reported as
        // one to rejoin.
        Assert.Equal(ticket, rig.Await(MatchmakingManager.ThereIsGameRunning()));

        Assert.True(rig.Await(MatchmakingManager.LeaveRoomAsync()));
        Assert.Equal((MatchState.Idle, Guid.Empty, 0), (CurrentRoom.State, CurrentRoom.Ticket, CurrentRoom.Players.Count));
        // The battle's end and failure paths may both leave: the second one has nothing to do.
        Assert.True(rig.Await(MatchmakingManager.LeaveRoomAsync()));
        Assert.Null(rig.PopupView.Error);
        // Both calls returned true but only one request was sent: leaving an idle room succeeds
        // without contacting the backend.
        Assert.Single(rig.Backend.ReceivedRequests, r => r.Code == RequestCode.LeaveRoom);
    }

    [Fact]
    public void ACancelledSearchIgnoresALaterExpiry()
    {
        using var rig = new GameRig();
        Guid me = rig.SignInGuest("device-cancel");
        Assert.NotNull(rig.Await(MatchmakingManager.StartMatchmakerAsync(s_Mode)));

        Assert.True(rig.Await(MatchmakingManager.StopMatchmakerAsync()));
        // The expiry is pushed straight to the player because the search has already been stopped.
        // It stands for a message that arrives late.
        Assert.True(rig.Backend.Push(me, RequestCode.RoomExpired, ResponseCode.Success));
        // There is no event to wait for when nothing should happen, so a fixed 60 frames give a
        // wrong reaction time to show.
        for (int i = 0; i < 60; i++) rig.Step();

        Assert.Equal(MatchState.Idle, CurrentRoom.State);
        Assert.Empty(CurrentRoom.Players);
        // A fallback to the computer would have sent a request to this module.
        Assert.DoesNotContain(rig.Backend.ReceivedRequests, r => r.Module == "MatchAI");
        Assert.False(rig.SceneRequested);
    }

    [Fact]
    public void ARefusedSearchLeavesNoHandlersBehind()
    {
        using var rig = new GameRig();
        Guid me = rig.SignInGuest("device-nosearch");
        rig.Backend.RefuseNext(RequestCode.StartMatchMaking, ResponseCode.ErrorCreating);

        Assert.Null(rig.Await(MatchmakingManager.StartMatchmakerAsync(s_Mode)));
        // In the expiry test this kind of message leads to a computer match. Here it must do
        // nothing, which shows that the refused search removed the handlers it had set up.
        Assert.True(rig.Backend.Push(me, RequestCode.RoomExpired, ResponseCode.Success));
        for (int i = 0; i < 60; i++) rig.Step();

        Assert.DoesNotContain(rig.Backend.ReceivedRequests, r => r.Module == "MatchAI");
    }

    [Fact]
    public void OnlyTheMatchThisDeviceJoinedLastIsRejoined()
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-rejoin", "Ana");
        // Creating the match through the data API bypasses the matchmaker, so LastMatchId stays
        // empty and the three cases below can set it themselves.
        MatchAI match = rig.Await(rig.Data.CreateAIMatchAsync())!.Value;

        Assert.Equal(Guid.Empty, rig.Await(MatchmakingManager.ThereIsGameRunning()));   // nothing stored
        rig.Preferences.LastMatchId = Guid.NewGuid();
        Assert.Equal(Guid.Empty, rig.Await(MatchmakingManager.ThereIsGameRunning()));   // another match
        rig.Preferences.LastMatchId = match.Ticket;
        Guid running = rig.Await(MatchmakingManager.ThereIsGameRunning());
        Assert.Equal(match.Ticket, running);

        // The boot screen starts it: the start joins the room and loads the battle.
        rig.Await(CurrentRoom.StartMatch(running));
        Assert.Equal((MatchState.Running, match.Ticket), (CurrentRoom.State, CurrentRoom.Ticket));
        Assert.True(rig.Orvo.IsInGameRoom);
        // The match record's UserId is the computer opponent, which the room lists as a remote
        // player.
        Assert.Contains(CurrentRoom.Players, p => p.UserId == match.UserId && p.IsRemote);
        // The first load has to finish before the second start; otherwise IsLoading could still be
        // true because of the first one.
        rig.PumpUntil(() => rig.ActiveScene == 2, "the battle scene");
        // A second start of the same room does nothing.
        rig.Await(CurrentRoom.StartMatch(running));
        Assert.False(Korvale.Engine.Scenes.IsLoading);
    }

    [Fact]
    public void ARefusedJoinLeavesTheRoomIdleForALaterStart()
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-nojoin");
        MatchAI match = rig.Await(rig.Data.CreateAIMatchAsync())!.Value;
        // Only the next join is refused, so the second StartMatch with the same ticket gets
        // through.
        rig.Backend.RefuseNext(RequestCode.JoinRoom, ResponseCode.JoinAttemptFail);

        // A refused join doesn't throw. It shows the error and leaves the room Idle, which is what
        // allows the retry below; a room already Running would ignore another start.
        rig.Await(CurrentRoom.StartMatch(match.Ticket));

        Assert.Equal(MatchState.Idle, CurrentRoom.State);
        Assert.Equal("Couldn't join room.", rig.PopupView.Error);
        Assert.False(rig.SceneRequested);
        rig.Await(CurrentRoom.StartMatch(match.Ticket));
        Assert.Equal(MatchState.Running, CurrentRoom.State);
    }

    [Fact]
    public void RoomMembersAreKeptOnePerUserInArrivalOrder()
    {
        using var rig = new GameRig();
        Guid me = rig.SignInGuest("device-members", "Ana");
        Guid a = Guid.NewGuid(), b = Guid.NewGuid();

        // Room data in the waiting state only adds members.
        MatchmakingManager.OnMatched(new RoomData
        {
            Ticket = Guid.NewGuid(), State = RoomState.Waiting,
            Presence = [new() { Id = a, Name = "A" }, new() { Id = me, Name = "Ana" }, new() { Id = b, Name = "B" }, new() { Id = Guid.NewGuid(), Name = "" }],
        });
        // This user is already listed, so the join replaces the name with "A2" and keeps the first
        // position instead of adding a second entry.
        MatchmakingManager.ClientJoinRoom(new RoomPresence { Id = a, Name = "A2" });
        var left = new List<Guid>();
        // The callback is static, so the finally block puts a do-nothing one back. Otherwise later
        // tests would keep adding to this list.
        MatchmakingManager.OnClientLeftRoom = p => left.Add(p.Id);
        try
        {
            MatchmakingManager.ClientLeftRoom(new RoomPresence { Id = me, Name = "Ana" });
        }
        finally
        {
            MatchmakingManager.OnClientLeftRoom = static _ => { };
        }

        Assert.Equal(MatchState.Idle, CurrentRoom.State);
        // Four people were present: the one with an empty name is not listed and the local player
        // has left, which leaves A2 and B in arrival order.
        Assert.Equal([("A2", true), ("B", true)], CurrentRoom.Players.Select(p => (p.Username!, p.IsRemote)));
        Assert.All(CurrentRoom.Players, p => Assert.Equal(("Active", true), (p.Status, p.Persistence)));
        // LocalPlayerId outlives the local player's entry in the list, while the name lookup,
        // which needs that entry, gives an empty string.
        Assert.Equal(me, CurrentRoom.LocalPlayerId);
        Assert.Equal([me], left);
        Assert.Equal(string.Empty, CurrentRoom.GetPlayerName(false));
        Assert.False(rig.SceneRequested);
    }

    /// <summary>A second player on its own backend client, driven by the same frame loop.</summary>
    private sealed class RivalClient : IDisposable
    {
        private readonly GameRig m_Rig;

        /// <summary>
        /// Builds a client that is ready to search: boot, connect, register a guest directly on the
        /// backend, then authenticate with the same device id. The guest has to exist before the
        /// authentication, or the device would be unknown.
        /// </summary>
        public RivalClient(GameRig rig, string deviceId, string name)
        {
            m_Rig = rig;
            var b = rig.Backend;
            Client = new Client(b.Host, b.UdpPort, b.ConnectionKey, b.Host, b.TcpPort, b.ConnectionKey,
                "wss://127.0.0.1:1/ws", b.HttpsBaseAddress, b.ConnectionKey, 10000, 60000, BackendClientHost.Create());
            Client.Boot();
            Assert.True(rig.Await(Client.UdpConnectAsync(GameRig.ConnectTimeout)));
            Id = b.CreateGuest(deviceId, name);
            Assert.Equal(ResponseCode.Success, rig.Await(Client.AuthenticateServiceAsync(deviceId, "device_id")));
        }

        public Client Client { get; }

        public Guid Id { get; }

        /// <summary>
        /// Searches with the label, player counts and game mode that the manager sends for s_Mode,
        /// so the backend can put both players in one room. Starting the search only yields the
        /// room; the separate join makes the rival a member.
        /// </summary>
        public RoomData Matchmake()
        {
            RoomData? room = m_Rig.Await(Client.StartMatchMaking(true, "TEST", 2, 2, null,
                new Dictionary<string, string> { ["game_mode_id"] = GameCatalog.GameModeId.ToString("D") }));
            Assert.NotNull(room);
            RoomData? joined = m_Rig.Await(Client.JoinRoomAsync(room.Ticket));
            Assert.NotNull(joined);
            return joined;
        }

        public void Dispose() => Client.Stop();
    }
}
