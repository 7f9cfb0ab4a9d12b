/*
 * Checks the battle simulation at two levels. BattleSimulationTests plays one match against the
 * computer over real connections: it gets a ticket over HTTPS, joins the room over TCP, and then
 * follows setup, states, a cast and leaving in the order a client would go through them.
 * BattleSimulationRulesTests skips the network, calls the simulation's handlers directly and steps
 * a FakeRoom by hand, reading results from the packets and bookings the room collected. Fixed
 * seeds are passed to the simulations in both.
 */
using System.Text;
using Korvale.LocalBackend.Battle;
using Korvale.LocalBackend.Tests.Support;
using Korvale.LocalBackend.Wire;
using Orvo.Core;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests;

public sealed class BattleSimulationTests
{
    /// <summary>The next game packet of <paramref name="code"/>, skipping others; bounded by the frame wait and a count.</summary>
    private static async Task<byte[]> NextGameAsync(WireClient client, sbyte code, Func<byte[], bool>? match = null)
    {
        for (int i = 0; i < 500; i++)
        {
            var frame = await client.NextFrameAsync();
            // A game packet starts with a 0 byte and then its code; the payload begins at index 2.
            // The length test comes first so that shorter frames are skipped instead of indexed
            // out of range, and match sees the payload without those two bytes.
            if (frame.Length >= 2 && frame[0] == 0 && (sbyte)frame[1] == code && (match?.Invoke(frame[2..]) ?? true))
                return frame[2..];
        }
        throw new Xunit.Sdk.XunitException($"no game packet {code} among the next 500 frames");
    }

    [Fact]
    public async Task AMatchAgainstTheComputerSetsUpAnnouncesCastsAndEndsWhenThePlayerLeaves()
    {
        await using var backend = await TestBackend.StartAsync();
        backend.GameHandlerFactory = _ => new BattleSimulation(seed: 7);
        await using var client = await TcpWireClient.ConnectAsync(backend);
        var (account, session) = await TestBackend.NewGuestAsync(client, "device-battle", "Zed");
        using var web = new HttpsClient(backend);
        // The first byte of the reply is the response code, so the serialized MatchAiReply starts
        // at index 1.
        var match = new BytesSerializer().Deserialize<MatchAiReply>((await web.RpcAsync(session.Token, "MatchAI"))[1..]);
        client.Send(RequestCode.JoinRoom, new RoomTicket { Ticket = match.Ticket });
        await client.ExpectAsync<RoomData>(RequestCode.JoinRoom);

        client.SendRaw(Bytes.GamePacket(match.Ticket, BattleSimulation.BattleSetup));
        var reader = new BytesReader();
        reader.SetData(await NextGameAsync(client, BattleSimulation.BattleSetup));
        // The reader moves on with each read and C# evaluates the tuple from left to right, so the
        // four values are compared in wire order. The reads below go on from there: the player's
        // id, two ints, then the first hero.
        Assert.Equal((10, 3, 4, 2), (reader.ReadInt(), reader.ReadInt(), reader.ReadInt(), reader.ReadInt()));
        Assert.Equal(account.Id, reader.ReadGuid());
        Assert.Equal(1, reader.ReadInt());
        Assert.Equal(3, reader.ReadInt());
        var firstHero = reader.ReadGuid();
        Assert.Equal(backend.GetPlayer(account.Id)!.Team[0], firstHero);

        client.SendRaw(Bytes.GamePacket(match.Ticket, BattleSimulation.SceneLoaded));
        // Wait for a state in which the player has the 2 AP of the first hero's first ability.
        byte[] state;
        int ap;
        // Each pass loads a new state into the same reader, which starts it again at the
        // countdown. The fourth int is the AP of the first player listed, and the loop ends with
        // the first state that shows at least 2.
        do
        {
            state = await NextGameAsync(client, BattleSimulation.BattleState);
            reader.SetData(state);
            Assert.InRange(reader.ReadInt(), -3, 180);   // the countdown, then the clock
            Assert.Equal(2, reader.ReadInt());
            Assert.Equal(1, reader.ReadInt());
            ap = reader.ReadInt();
            reader.ReadInt();
            Assert.Equal(3, reader.ReadInt());
        }
        while (ap < 2);

        // A same-lane shot from lane 0 lands on the rival's lane 2, the one facing it.
        string spark = "f0b76793-5b12-40e3-81ad-78fc98e5ab9d";
        client.SendRaw(Bytes.GamePacket(match.Ticket, BattleSimulation.EnqueueAbility, $"{{\"h\":\"{firstHero}\", \"a\":\"{spark}\", \"t\":3}}"));
        // The computer's casts are announced with the same code, so the match on the player's own
        // id picks out the notice for this request.
        var notice = Encoding.UTF8.GetString(await NextGameAsync(client, BattleSimulation.EnqueueAbility,
            payload => Encoding.UTF8.GetString(payload).StartsWith(account.Id.ToString(), StringComparison.Ordinal)));
        Assert.Equal($"{account.Id},{firstHero},{spark},3", notice);

        client.Send(RequestCode.LeaveRoom, new RoomTicket { Ticket = match.Ticket });
        // Game packets may still arrive ahead of the answer, so frames are skipped until one
        // starts with the LeaveRoom code; its second byte is the result.
        for (int i = 0; i < 500; i++)
        {
            var frame = await client.NextFrameAsync();
            if ((sbyte)frame[0] == RequestCode.LeaveRoom)
            {
                Assert.Equal(ResponseCode.Success, (sbyte)frame[1]);
                break;
            }
        }
        // Once the player has left, no running game may be offered to them, which shows as
        // NotFound for this key.
        var ask = new BytesSerializer().Serialize(new GetDataRequest { Key = "running_game", Version = "*" });
        Assert.Equal(Bytes.Code(ResponseCode.NotFound), await web.RpcAsync(session.Token, "GetGameData", ask));
    }
}

public sealed class BattleSimulationRulesTests
{
    /// <summary>
    /// Seats a human and a computer player and starts the battle, but does not report the scene as
    /// loaded. Tests that need the battle to run send SceneLoaded themselves.
    /// </summary>
    private static (FakeRoom Room, BattleSimulation Battle, Guid Human, Guid Computer) Start()
    {
        var room = new FakeRoom();
        var human = Guid.NewGuid();
        var computer = Guid.NewGuid();
        room.MemberList.Add(new Rooms.RoomMember { Id = human, Name = "Ana", UserName = "Ana", Joined = true });
        room.MemberList.Add(new Rooms.RoomMember { Id = computer, Name = "CPU", UserName = "CPU", IsComputer = true, Joined = true });
        var battle = new BattleSimulation(seed: 3);
        battle.OnStart(room);
        return (room, battle, human, computer);
    }

    [Fact]
    public void AnIdlePlayerLosesToTheComputerAndTheResultIsBooked()
    {
        var (room, battle, human, computer) = Start();
        battle.OnGamePacket(room, human, BattleSimulation.SceneLoaded, []);

        // The human sends nothing after SceneLoaded, so the tokens come from the computer's play
        // alone while the room is stepped to the end.
        room.RunUntil(() => room.Sent.Any(s => s.Code == BattleSimulation.BattleEnd));

        // Single also asserts that the end is sent only once, and not to the computer as well.
        var end = room.Sent.Single(s => s.Code == BattleSimulation.BattleEnd);
        using var result = System.Text.Json.JsonDocument.Parse(end.Payload);
        // Ended by the token limit or by the clock with the computer ahead.
        Assert.Contains(result.RootElement.GetProperty("r").GetInt32(), new[] { 1, 3 });
        Assert.Equal(computer.ToString("D"), result.RootElement.GetProperty("w")[0].GetString());
        Assert.True(room.Finished);
        Assert.Contains(room.Sent, s => s.Code == BattleSimulation.EnqueueAbility);
        var booked = room.Results.Single(r => r.PlayerId == human);
        Assert.True(booked.Lost);
        Assert.False(booked.Won);
        // Every state carries both players with three heroes each.
        Assert.All(room.Sent.Where(s => s.Code == BattleSimulation.BattleState), s => Assert.Equal(4 + 4 + 2 * (16 + 3 * 24), s.Payload.Length));
    }

    /// <summary>
    /// The cases differ in what is wrong: a hero id that does not parse, a target of 9, an ability
    /// the hero does not have, and text that is no JSON at all. None of them may throw or be
    /// announced.
    /// </summary>
    [Theory]
    [InlineData("{\"h\":\"not-a-guid\", \"a\":\"f0b76793-5b12-40e3-81ad-78fc98e5ab9d\", \"t\":1}")]
    [InlineData("{\"h\":\"bbc7fe7c-552f-4a7f-944f-f1199ce7733b\", \"a\":\"f0b76793-5b12-40e3-81ad-78fc98e5ab9d\", \"t\":9}")]
    [InlineData("{\"h\":\"bbc7fe7c-552f-4a7f-944f-f1199ce7733b\", \"a\":\"85f7e008-57bf-48a8-b73b-560204e6c85f\", \"t\":1}")]
    [InlineData("not json")]
    public void ACastThatIsMalformedOrNotTheHerosOwnIsIgnored(string request)
    {
        var (room, battle, human, _) = Start();
        battle.OnGamePacket(room, human, BattleSimulation.SceneLoaded, []);
        // The condition is never true, so the step limit ends the run. This gives the battle 20
        // steps to get going before the request comes in.
        room.RunUntil(() => false, maxSteps: 20);
        // Notices of earlier casts by the computer would fail the check below. No step runs after
        // this, so only the request itself could add a new one.
        room.Sent.Clear();

        battle.OnGamePacket(room, human, BattleSimulation.EnqueueAbility, System.Text.Encoding.UTF8.GetBytes(request));

        Assert.DoesNotContain(room.Sent, s => s.Code == BattleSimulation.EnqueueAbility);
    }

    [Fact]
    public void ARivalThatNeverLoadsDoesNotHoldTheBattleBack()
    {
        // Start() seats a computer player, so this test builds its own room with two humans, of
        // whom only Ana ever loads.
        var room = new FakeRoom();
        var (ana, ben) = (Guid.NewGuid(), Guid.NewGuid());
        room.MemberList.Add(new Rooms.RoomMember { Id = ana, Name = "Ana", UserName = "Ana", Joined = true });
        room.MemberList.Add(new Rooms.RoomMember { Id = ben, Name = "Ben", UserName = "Ben", Joined = true });
        var battle = new BattleSimulation(seed: 1);
        battle.OnStart(room);

        battle.OnGamePacket(room, ana, BattleSimulation.SceneLoaded, []);
        Assert.DoesNotContain(room.Sent, s => s.Code == BattleSimulation.BattleState);
        // Ana's load alone sends no state at once, as checked above; the battle has to begin
        // within ten further steps although Ben stays silent.
        room.RunUntil(() => room.Sent.Any(s => s.Code == BattleSimulation.BattleState), maxSteps: 10);

        Assert.Contains(room.Sent, s => s.To == ana && s.Code == BattleSimulation.BattleState);
    }

    [Fact]
    public void TheSetUpIsAnsweredAtMostThreeTimes()
    {
        var (room, battle, human, _) = Start();
        // Five requests from the same player get three answers, and the last two are dropped
        // without an error.
        for (int i = 0; i < 5; i++)
            battle.OnGamePacket(room, human, BattleSimulation.BattleSetup, []);
        Assert.Equal(3, room.Sent.Count(s => s.Code == BattleSimulation.BattleSetup));
    }
}
