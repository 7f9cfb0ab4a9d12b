using System.Text.Json;
using Korvale.LocalBackend.Battle;
using Korvale.LocalBackend.Data;
using Korvale.LocalBackend.Rooms;
using Korvale.LocalBackend.Tests.Support;
using static Korvale.LocalBackend.Tests.Battle.BattleBench;

namespace Korvale.LocalBackend.Tests.Battle;

/// <summary>The course of a battle: countdown, tokens, the end by knock-outs or time, sudden death, and requests that are dropped.</summary>
public sealed class BattleFlowTests
{
    private static readonly AbilityDef s_Smite = Ability(99, "smite", 1, 5000, target: 3);

    private static JsonElement Result(BattleBench b) =>
        JsonDocument.Parse(b.Texts(BattleSimulation.BattleEnd).Single()).RootElement;

    [Fact]
    public void TheStatesCountDownFromMinusThreeWithFullHeroesAndStartAPBeforeTheClockRuns()
    {
        var room = new FakeRoom();
        var (ana, ben) = (Guid.NewGuid(), Guid.NewGuid());
        room.MemberList.Add(new Rooms.RoomMember { Id = ana, Name = "Ana", UserName = "Ana", Joined = true });
        room.MemberList.Add(new Rooms.RoomMember { Id = ben, Name = "Ben", UserName = "Ben", Joined = true });
        var battle = new BattleSimulation(seed: 1);
        battle.OnStart(room);
        battle.OnGamePacket(room, ana, BattleSimulation.SceneLoaded, []);
        Assert.DoesNotContain(room.Sent, s => s.Code == BattleSimulation.BattleState);   // Ben's field does not stand yet

        battle.OnGamePacket(room, ben, BattleSimulation.SceneLoaded, []);
        State[] States() => [.. room.Sent.Where(s => s.To == ana && s.Code == BattleSimulation.BattleState).Select(s => State.Read(s.Payload))];
        // A cast during the countdown is refused.
        var hero = GameCatalog.StartingTeam()[0];
        battle.OnGamePacket(room, ana, BattleSimulation.EnqueueAbility,
            System.Text.Encoding.UTF8.GetBytes($"{{\"h\":\"{hero:D}\", \"a\":\"{GameCatalog.Abilities[0].Id:D}\", \"t\":3}}"));
        room.RunUntil(() => States().Any(s => s.Time > 0));

        var states = States();
        int[] times = [.. states.Select(s => s.Time).Distinct()];
        Assert.Equal([-3, -2, -1, 0, 180], times);
        Assert.Single(states, s => s.Time == 0);
        Assert.All(states.Where(s => s.Time <= 0), s => Assert.All(s.Players, p =>
        {
            Assert.Equal((0, 4), (p.Ap, p.Tokens));
            Assert.All(p.Heroes, h => Assert.Equal(GameCatalog.FindHero(GameCatalog.StartingTeam()[h.Idx - 1])!.Health, h.Health));
        }));
        Assert.DoesNotContain(room.Sent, s => s.Code == BattleSimulation.EnqueueAbility);
    }

    [Fact]
    public void APFillsATenthOfTheMeterEveryTwoSecondsAndTwiceAsFastFromSurgeOn()
    {
        using var b = new BattleBench(r => r with { StartAp = 0, ApPerSecond = 0.5, BattleSeconds = 70 });
        b.Seconds(2);
        Assert.Equal(1, b.Of(b.Ana).Ap);
        b.Seconds(8);   // 60 seconds left: Surge
        Assert.Equal(5, b.Of(b.Ben).Ap);
        b.Seconds(2);
        Assert.Equal(7, b.Of(b.Ben).Ap);
        b.Seconds(20);
        Assert.Equal(10, b.Of(b.Ben).Ap);   // no more than the maximum
    }

    [Fact]
    public void EachKnockOutCostsItsSideATokenAndASideWithoutTokensLoses()
    {
        using var b = new BattleBench(null, false, s_Smite);
        var tokens = new List<(int, int)>();
        for (int ko = 1; ko <= 4; ko++)
        {
            b.Cast(b.Ana, 0, s_Smite, ko == 4 ? 1 : ko);   // lane 0 again once it stands: revive after 8 s
            if (ko == 4)
                b.RunUntil(() => b.IsOver);
            else
                b.Ticks(1);
            tokens.Add((b.Of(b.Ana).Tokens, b.Of(b.Ben).Tokens));
            if (ko == 3)
                b.Seconds(8);
        }

        Assert.Equal([(4, 3), (4, 2), (4, 1), (4, 0)], tokens);
        // The last state before the result already holds the last token.
        Assert.Equal(BattleSimulation.BattleEnd, b.Room.Sent[^1].Code);
        Assert.Equal(BattleSimulation.BattleState, b.Room.Sent[^3].Code);
        var result = Result(b);
        Assert.Equal(3, result.GetProperty("r").GetInt32());
        Assert.Equal([b.Ana.ToString("D")], result.GetProperty("w").EnumerateArray().Select(w => w.GetString()));
        // Knock-outs 1 and 2 came a state apart: the first kill and a double kill besides the kill credits.
        Assert.Equal(4 * 100 + 150 + 150 + 150, result.GetProperty("c").EnumerateArray().Single(c => c.GetProperty("p").GetString() == b.Ana.ToString("D")).GetProperty("c").GetInt32());
        Assert.Equal([new MatchResult(b.Ana, 850u, true, false, 4, FirstKills: 1, DoubleKills: 1), new MatchResult(b.Ben, 50u, false, true, 0)], b.Room.Results);
        Assert.Equal(3, b.Texts(BattleSimulation.ReviveCharacter).Count);   // the first three stood again after 8 s
    }

    [Fact]
    public void AtTimeUpTheSideHoldingMoreTokensWins()
    {
        using var b = new BattleBench(r => r with { BattleSeconds = 5 }, false, s_Smite);
        b.Cast(b.Ben, 1, s_Smite, 2);
        b.RunUntil(() => b.IsOver);

        Assert.Equal((0, 3, 4), (b.Last.Time, b.Of(b.Ana).Tokens, b.Of(b.Ben).Tokens));
        Assert.Equal(1, Result(b).GetProperty("r").GetInt32());
        Assert.Equal(b.Ben.ToString("D"), Result(b).GetProperty("w")[0].GetString());
        Assert.Equal([new MatchResult(b.Ana, 50u, false, true, 0), new MatchResult(b.Ben, 400u, true, false, 1, FirstKills: 1)], b.Room.Results);
    }

    [Fact]
    public void TiedTokensAtTimeUpGoToSuddenDeathWhichTheNextKnockOutEnds()
    {
        using var b = new BattleBench(r => r with { BattleSeconds = 5, SuddenDeathSeconds = 20 }, false, s_Smite);
        b.RunUntil(() => b.Last.Time == 0);
        b.Seconds(3);
        Assert.False(b.IsOver);
        // The clock shows 0 for a second so the client sees the tie, then the seconds sudden death has left.
        Assert.Equal([5, 4, 3, 2, 1, 0, 19, 18, 17], b.States.Select(s => s.Time).SkipWhile(t => t <= 0).Distinct());

        b.Cast(b.Ben, 0, s_Smite, 3);
        b.RunUntil(() => b.IsOver);
        Assert.Equal(3, Result(b).GetProperty("r").GetInt32());
        Assert.Equal(b.Ben.ToString("D"), Result(b).GetProperty("w")[0].GetString());
        Assert.Equal((3, 4), (b.Of(b.Ana).Tokens, b.Of(b.Ben).Tokens));
    }

    [Fact]
    public void SuddenDeathWithoutAKnockOutEndsInADrawAtItsLimit()
    {
        using var b = new BattleBench(r => r with { BattleSeconds = 5, SuddenDeathSeconds = 10 });
        b.RunUntil(() => b.IsOver);

        var result = Result(b);
        Assert.Equal(1, result.GetProperty("r").GetInt32());
        Assert.False(result.TryGetProperty("w", out _));
        Assert.Equal([new MatchResult(b.Ana, 100u, false, false, 0), new MatchResult(b.Ben, 100u, false, false, 0)], b.Room.Results);
        Assert.Equal((4, 4), (b.Of(b.Ana).Tokens, b.Of(b.Ben).Tokens));
    }

    [Fact]
    public void ASwapCostsTwoAPMovesBothHeroesAndHitsInTheNextHalfSecondMiss()
    {
        using var b = new BattleBench(null, false, s_Smite);
        b.Cast(b.Ana, 0, Bolt, 1);   // lands 0.4 s later on whoever stands in Ben's lane 0
        b.Swap(b.Ben, 0, 1);
        b.Seconds(1);
        Assert.Equal([(2, 1000), (1, 1000), (3, 1000)], b.Of(b.Ben).Heroes.Select(h => (h.Idx, h.Health)));
        Assert.Equal(8, b.Of(b.Ben).Ap);

        b.Cast(b.Ana, 0, Bolt, 1);
        b.Seconds(1);
        Assert.Equal(900, b.Of(b.Ben).Heroes[0].Health);
    }

    public static TheoryData<string, string> Dropped => new()
    {
        { "not JSON", "not json" },
        { "not an object", "[1, 2]" },
        { "a lane that is text", "{\"h\":\"HERO\", \"a\":\"ABILITY\", \"t\":\"1\"}" },
        { "a hero that is not theirs", "{\"h\":\"OTHER\", \"a\":\"ABILITY\", \"t\":1}" },
        { "a swap for another player", "{\"p\":\"RIVALPLAYER\", \"h\":\"HERO\", \"i\":1, \"t\":2}" },
    };

    [Theory]
    [MemberData(nameof(Dropped))]
    public void UnreadableRequestsAndRequestsForWhatIsNotThePlayersAreDroppedWithALogLine(string what, string text)
    {
        using var b = new BattleBench();
        var before = b.Last;
        string request = text.Replace("RIVALPLAYER", b.Ben.ToString("D")).Replace("OTHER", GameCatalog.Heroes[3].Id.ToString("D"))
            .Replace("HERO", b.HeroAt(b.Ana, 0).ToString("D")).Replace("ABILITY", Bolt.Id.ToString("D"));
        b.Send(b.Ana, what.Contains("swap") ? BattleSimulation.SwapCharacter : BattleSimulation.EnqueueAbility, request);
        b.Ticks(2);

        Assert.Contains(b.LogLines, l => l.Contains("battle drops") && l.Contains(b.Ana.ToString("D")));
        Assert.Empty(b.Notices);
        Assert.Equal(before.Players.Select(p => (p.Ap, p.Heroes[0].Idx, p.Heroes[0].Health)), b.Last.Players.Select(p => (p.Ap, p.Heroes[0].Idx, p.Heroes[0].Health)));
    }

    [Fact]
    public void BytesThatAreNotTextAreDroppedWithALogLine()
    {
        using var b = new BattleBench();
        b.Simulation.OnGamePacket(b.Room, b.Ana, BattleSimulation.EnqueueAbility, [0x7b, 0xff, 0xfe, 0x7d]);
        b.Simulation.OnGamePacket(b.Room, b.Ana, BattleSimulation.SwapCharacter, [0xc3]);
        b.Ticks(1);
        Assert.Equal(2, b.LogLines.Count(l => l.Contains("battle drops") && l.Contains("not JSON")));
        Assert.Empty(b.Notices);
    }

    [Fact]
    public void ARequestFromSomeoneOutsideTheRoomIsDroppedWithALogLine()
    {
        using var b = new BattleBench();
        var stranger = Guid.NewGuid();
        b.Send(stranger, BattleSimulation.EnqueueAbility, $"{{\"h\":\"{b.HeroAt(b.Ana, 0):D}\", \"a\":\"{Bolt.Id:D}\", \"t\":1}}");
        b.Ticks(2);
        Assert.Contains(b.LogLines, l => l.Contains(stranger.ToString("D")) && l.Contains("not in it"));
        Assert.Empty(b.Notices);
    }
}
