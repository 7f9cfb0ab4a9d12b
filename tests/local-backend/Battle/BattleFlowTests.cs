/*
 * Plays whole battles and checks the states, messages and booked results they leave. The countdown
 * and start-lag tests drive a `BattleSimulation` through a `FakeRoom` themselves, because they
 * control when each player reports `SceneLoaded`; the others use a `BattleBench`, on which a test
 * casts or swaps, lets time pass and then reads `Last`, `Of`, `Texts` or `Room.Results`. A cast
 * shows in the states only once time has passed, so ticks or seconds stand between an act and its
 * check. Casters' lanes are counted from 0 and targets' from 1.
 */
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
    /// <summary>
    /// Costs 1 AP and deals 5000 damage against a bench hero's 1000 health, so one cast is one
    /// knock-out.
    /// </summary>
    private static readonly AbilityDef s_Smite = Ability(99, "smite", 1, 5000, target: 3);

    /// <summary>
    /// `Single` throws unless there is exactly one result text, so reading the result also checks
    /// that the battle ended once. The document must stay undisposed, because the element returned
    /// reads from it.
    /// </summary>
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
        // `Distinct` keeps the order of first appearance, so the list checks the sequence too:
        // after 0 the clock jumps straight to the full 180 s, and the single state at 0 still
        // belongs to the countdown.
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

    /// <summary>The first 40 s of states of a battle whose second field stands <paramref name="lag"/> seconds after the first.</summary>
    private static List<byte[]> StatesAfterALateSecondField(double lag)
    {
        var room = new FakeRoom();
        var (ana, ben) = (Guid.NewGuid(), Guid.NewGuid());
        room.MemberList.Add(new Rooms.RoomMember { Id = ana, Name = "Ana", UserName = "Ana", Joined = true });
        room.MemberList.Add(new Rooms.RoomMember { Id = ben, Name = "Ben", UserName = "Ben", Joined = true });
        var battle = new BattleSimulation(seed: 1);
        battle.OnStart(room);
        battle.OnGamePacket(room, ana, BattleSimulation.SceneLoaded, []);
        // Even a lag of 0 goes through `Schedule`, so the runs compared differ in nothing but the
        // delay. Both also use the same seed, without which their states could not be expected to
        // match byte for byte.
        room.Schedule(TimeSpan.FromSeconds(lag), () => battle.OnGamePacket(room, ben, BattleSimulation.SceneLoaded, []));
        List<byte[]> States() => [.. room.Sent.Where(s => s.To == ana && s.Code == BattleSimulation.BattleState).Select(s => s.Payload)];
        room.RunUntil(() => States().Count >= 200);
        return States();
    }

    [Fact]
    public void TheClockRunsTheSameWhateverTheLagOfTheSecondField()
    {
        // The start wait of 20 s runs out during the battle; it must not move the battle's clock.
        var onTime = StatesAfterALateSecondField(0);
        Assert.Equal(200, onTime.Count);
        foreach (double lag in new[] { 1, 2, 4, 6, 19.9 })
        {
            var late = StatesAfterALateSecondField(lag);
            Assert.True(onTime.Zip(late).All(p => p.First.AsSpan().SequenceEqual(p.Second)), $"the states differ with a lag of {lag} s");
        }
    }

    [Fact]
    public void APFillsATenthOfTheMeterEveryTwoSecondsAndTwiceAsFastFromSurgeOn()
    {
        // At 0.5 AP a second, 2 s give 1 AP, a tenth of the meter of 10. Of the 70 s, the first 10
        // s come before Surge and make 5 AP; the next 2 s at double rate add 2, for 7; the last 20
        // s would add 20 but stop at 10.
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
            // Knock-outs 1 to 3 empty Ben's three lanes, so the fourth needs a hero who stands
            // again. The 8 s after the third cover all three revivals, since the first two heroes
            // fell earlier.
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
        // `r` is 3 when a knock-out ends the battle and 1 when time does, even in a draw. `w`
        // lists the winners and is absent after a draw.
        Assert.Equal(3, result.GetProperty("r").GetInt32());
        Assert.Equal([b.Ana.ToString("D")], result.GetProperty("w").EnumerateArray().Select(w => w.GetString()));
        // Knock-outs 1 and 2 came a state apart: the first kill and a double kill besides the kill credits.
        Assert.Equal(4 * 100 + 150 + 150 + 150, result.GetProperty("c").EnumerateArray().Single(c => c.GetProperty("p").GetString() == b.Ana.ToString("D")).GetProperty("c").GetInt32());
        // Ana's 850 is 4 kills at 100 plus 150 each for the first kill, the double kill and the
        // win; Ben's 50 is what a loser gets. The third knock-out came a state after the second,
        // yet adds neither another double nor a triple.
        Assert.Equal([new MatchResult(b.Ana, 850u, true, false, 4, FirstKills: 1, DoubleKills: 1), new MatchResult(b.Ben, 50u, false, true, 0)], b.Room.Results);
        Assert.Equal(3, b.Texts(BattleSimulation.ReviveCharacter).Count);   // the first three stood again after 8 s
    }

    /// <summary>
    /// Picks one player's entries of `cr` as (type, credits), in the order sent. In the rows below,
    /// type 0 pays 100 a kill and is present even as (0, 0); types 1, 2 and 3 are the first, double
    /// and triple kill at 150 each and appear only when earned; type 4 is the outcome, 150 for a
    /// win and 50 for a loss.
    /// </summary>
    private static (int Type, int Credits)[] Lines(JsonElement result, Guid player) =>
        [.. result.GetProperty("cr").EnumerateArray().Where(l => l.GetProperty("p").GetString() == player.ToString("D"))
            .Select(l => (l.GetProperty("t").GetInt32(), l.GetProperty("c").GetInt32()))];

    /// <summary>
    /// Target 4 hits the three rival heroes with one cast, where the target 3 of `s_Smite` hits
    /// one.
    /// </summary>
    private static readonly AbilityDef s_Wipe = Ability(98, "wipe", 1, 5000, target: 4);

    /// <summary>Ana's and Ben's moves, and what each earned: (first, double, triple kills) and the credit lines.</summary>
    public static TheoryData<string> KillRows => ["ben first, then ana twice 12 s apart", "ana twice a state apart", "ana three at once"];

    [Theory]
    [MemberData(nameof(KillRows))]
    public void FirstDoubleAndTripleKillsAreBookedAndPaidAsTheKillCounterShowsThem(string row)
    {
        // The longest row plays for 13 s, so 40 s are enough for each. No row takes a side's last
        // token, so the clock ends the battle and the side with more tokens wins.
        using var b = new BattleBench(r => r with { BattleSeconds = 40 }, false, s_Smite, s_Wipe);
        (int, int, int) ana, ben;
        (int, int)[] anaLines, benLines;
        switch (row)
        {
            case "ben first, then ana twice 12 s apart":
                b.Cast(b.Ben, 0, s_Smite, 1);
                b.Seconds(1);
                b.Cast(b.Ana, 1, s_Smite, 1);
                // After 12 s the second knock-out no longer makes a double kill, and Ben already
                // has the first kill, so Ana's two are paid as plain kills: 2 * 100, with no line
                // of type 1 or 2.
                b.Seconds(12);
                b.Cast(b.Ana, 1, s_Smite, 2);
                // Ana holds 3 tokens to Ben's 2 at time-up.
                (ana, ben) = ((0, 0, 0), (1, 0, 0));
                (anaLines, benLines) = ([(0, 200), (4, 150)], [(0, 100), (1, 150), (4, 50)]);
                break;
            case "ana twice a state apart":
                b.Cast(b.Ana, 0, s_Smite, 1);
                b.Ticks(1);
                b.Cast(b.Ana, 0, s_Smite, 2);
                (ana, ben) = ((1, 1, 0), (0, 0, 0));
                (anaLines, benLines) = ([(0, 200), (1, 150), (2, 150), (4, 150)], [(0, 0), (4, 50)]);
                break;
            default:
                // Three at once book one triple and no double besides it: 300 + 150 + 150 + 150 =
                // 750 credits.
                b.Cast(b.Ana, 0, s_Wipe, 1);
                (ana, ben) = ((1, 0, 1), (0, 0, 0));
                (anaLines, benLines) = ([(0, 300), (1, 150), (3, 150), (4, 150)], [(0, 0), (4, 50)]);
                break;
        }
        b.RunUntil(() => b.IsOver);

        var booked = b.Room.Results.ToDictionary(r => r.PlayerId);
        Assert.Equal(ana, (booked[b.Ana].FirstKills, booked[b.Ana].DoubleKills, booked[b.Ana].TripleKills));
        Assert.Equal(ben, (booked[b.Ben].FirstKills, booked[b.Ben].DoubleKills, booked[b.Ben].TripleKills));
        var result = Result(b);
        Assert.Equal(anaLines, Lines(result, b.Ana));
        Assert.Equal(benLines, Lines(result, b.Ben));
        // The total sent and the total booked are the sum of the lines.
        foreach (var (player, lines) in new[] { (b.Ana, anaLines), (b.Ben, benLines) })
        {
            Assert.Equal((uint)lines.Sum(l => l.Item2), booked[player].Credits);
            Assert.Equal(lines.Sum(l => l.Item2), result.GetProperty("c").EnumerateArray().Single(c => c.GetProperty("p").GetString() == player.ToString("D")).GetProperty("c").GetInt32());
        }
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
        // The countdown before the battle shows a 0 as well. The check below therefore skips the
        // times up to 0 before it calls `Distinct`; the other way round, the clock's own 0 would
        // be dropped as a repeat. Of the 20 s, one passes while 0 is shown, so 19 comes next.
        b.Seconds(3);
        Assert.False(b.IsOver);
        // The clock shows 0 for a second so the client sees the tie, then the seconds sudden death has left.
        Assert.Equal([5, 4, 3, 2, 1, 0, 19, 18, 17], b.States.Select(s => s.Time).SkipWhile(t => t <= 0).Distinct());

        b.Cast(b.Ben, 0, s_Smite, 3);
        b.RunUntil(() => b.IsOver);
        // One knock-out is enough here although Ana still holds 3 tokens, and the reason sent is
        // the knock-out's 3, not the 1 of time-up.
        Assert.Equal(3, Result(b).GetProperty("r").GetInt32());
        Assert.Equal(b.Ben.ToString("D"), Result(b).GetProperty("w")[0].GetString());
        Assert.Equal((3, 4), (b.Of(b.Ana).Tokens, b.Of(b.Ben).Tokens));
    }

    [Fact]
    public void SuddenDeathWithoutAKnockOutEndsInADrawAtItsLimit()
    {
        // The default limit, 30 s: the clock's last state, then 30 s of sudden death states.
        using var b = new BattleBench(r => r with { BattleSeconds = 5 });
        b.RunUntil(() => b.IsOver);
        // The inner search finds the first positive time, so that the outer one passes over the
        // countdown's 0 and stops at the clock's. The states after that index are sudden death: 30
        // s at one state per 0.2 s make 150, give or take one.
        int clockEnd = b.States.FindIndex(b.States.FindIndex(s => s.Time > 0), s => s.Time == 0);
        Assert.Equal(30 / 0.2, b.States.Count - 1 - clockEnd, 1.0);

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
        // Asked for while the bolt is under way. It lands 0.4 s later, within the half second
        // after the swap, so neither hero 2, now in lane 0, nor hero 1, who left it, loses health.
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
        // The words in capitals are placeholders for ids known only at run time; rows without them
        // pass through unchanged. `Heroes[3]` serves as a hero Ana does not have.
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
        // Calls the simulation directly because `Send` takes text, and neither payload is valid
        // UTF-8. Each is reported as "not JSON", like readable text that does not parse.
        b.Simulation.OnGamePacket(b.Room, b.Ana, BattleSimulation.EnqueueAbility, [0x7b, 0xff, 0xfe, 0x7d]);
        b.Simulation.OnGamePacket(b.Room, b.Ana, BattleSimulation.SwapCharacter, [0xc3]);
        b.Ticks(1);
        Assert.Equal(2, b.LogLines.Count(l => l.Contains("battle drops") && l.Contains("not JSON")));
        Assert.Empty(b.Notices);
    }

    [Fact]
    public void APlayerFloodingTheBattleWithBadPacketsAndRefusedCastsWritesOnlyItsAllowanceOfLines()
    {
        using var b = new BattleBench();
        // Each round is turned down in three ways: an unknown code, an unreadable request and a
        // cast at lane 9. All 300 count against one allowance for Ana, whatever their kind, and at
        // least one line must still be written.
        for (int i = 0; i < 100; i++)
        {
            b.Send(b.Ana, 77, "?");
            b.Send(b.Ana, BattleSimulation.EnqueueAbility, "not json");
            b.Cast(b.Ana, 0, Bolt, 9);
        }
        b.Send(b.Ben, 77, "?");

        Assert.InRange(b.LogLines.Count(l => l.Contains(b.Ana.ToString("D"))), 1, Logging.BackendLog.WarningsPerSourcePerMinute);
        // The rival's allowance is its own.
        Assert.Contains(b.LogLines, l => l.Contains(b.Ben.ToString("D")) && l.Contains("unknown game code"));
    }

    [Fact]
    public void ARequestFromSomeoneOutsideTheRoomIsDroppedWithALogLine()
    {
        using var b = new BattleBench();
        var stranger = Guid.NewGuid();
        // Names a hero and an ability that Ana could use, so the sender is the only thing wrong
        // with it.
        b.Send(stranger, BattleSimulation.EnqueueAbility, $"{{\"h\":\"{b.HeroAt(b.Ana, 0):D}\", \"a\":\"{Bolt.Id:D}\", \"t\":1}}");
        b.Ticks(2);
        Assert.Contains(b.LogLines, l => l.Contains(stranger.ToString("D")) && l.Contains("not in it"));
        Assert.Empty(b.Notices);
    }
}
