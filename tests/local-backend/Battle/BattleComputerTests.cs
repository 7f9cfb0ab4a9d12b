/*
 * Plays battles against the computer and judges its choices by the packets the room sends. Most
 * tests use a BattleBench with quicker rules: Ana's casts set up a situation, simulated seconds
 * pass, then ComputerCasts picks Ben's casts out of the notices and the states show the heroes'
 * health. The last test does without the bench and plays a whole match on the simulation's own
 * data.
 */
using Korvale.LocalBackend.Battle;
using Korvale.LocalBackend.Data;
using Korvale.LocalBackend.Tests.Support;
using static Korvale.LocalBackend.Battle.EStatusFlag;
using static Korvale.LocalBackend.Tests.Battle.BattleBench;

namespace Korvale.LocalBackend.Tests.Battle;

/// <summary>The computer player, Ben here, keeps to the same rules as a person.</summary>
public sealed class BattleComputerTests
{
    /// <summary>
    /// The negative effect makes this a cast on Ana's own side, and 60 seconds outlast the 20 that
    /// the test runs.
    /// </summary>
    private static readonly AbilityDef s_Taunt = Ability(40, "taunt", 1, -1, 3, status: (int)ExclusiveTarget, duration: 60);
    private static readonly AbilityDef s_Cloak = Ability(41, "cloak", 1, -1, 3, status: (int)SafeFromTarget, duration: 60);
    /// <summary>
    /// Lasts 30 seconds: longer than the 25 in which the computer must cast nothing, and over
    /// before the 20 after them end, so that it can act again.
    /// </summary>
    private static readonly AbilityDef s_StunWave = Ability(42, "stun_wave", 1, 1, 4, status: (int)(PreventsSwap | PreventsCastDamage | PreventsCastHeal), duration: 30);
    private static readonly AbilityDef s_Disease = Ability(43, "disease", 1, 1, 3, status: (int)PreventsGetHealed, duration: 60);

    /// <summary>
    /// Replaces the bench's think time, so long that the computer would do nothing, with one
    /// second, and lets AP grow to pay for its casts. No ultimate charge builds up over time.
    /// </summary>
    private static BattleBench Bench(params AbilityDef[] extra) =>
        new(r => r with { ComputerThinkSeconds = 1, ApPerSecond = 3, UltimatePerSecond = 0 }, computer: true, extra);

    /// <summary>The computer's cast notices: (ability, target lane number).</summary>
    private static List<(AbilityDef Ability, int Lane)> ComputerCasts(BattleBench b, IReadOnlyList<AbilityDef> abilities) =>
        [.. b.Notices.Select(n => n.Split(',')).Where(n => n[0] == b.Ben.ToString("D"))
            .Select(n => (abilities.Single(a => a.Id == Guid.Parse(n[2])), int.Parse(n[3])))];

    [Fact]
    public void ItAttacksOnlyTheTauntingHeroAndItsAreaHitsPassACloakedOneBy()
    {
        using var b = Bench(s_Taunt, s_Cloak);
        // The casting hero is given by index from 0, the target by lane number from 1, so index 2
        // and target 3 are the same hero: it taunts for itself.
        b.Cast(b.Ana, 2, s_Taunt, 3);
        b.Cast(b.Ana, 0, s_Cloak, 1);
        b.Seconds(20);

        var attacks = ComputerCasts(b, b.Data.Abilities).Where(c => c.Ability.EffectAmount > 0).ToList();
        // Assert.All passes on an empty list, so this makes sure that there were attacks to judge.
        Assert.NotEmpty(attacks);
        Assert.All(attacks, a => Assert.Equal(3, a.Lane));
        Assert.Contains(b.States, s => s.Players[0].Heroes[2].Health < 1000);
        Assert.All(b.States, s => Assert.Equal(1000, s.Players[0].Heroes[0].Health));
    }

    [Fact]
    public void ItCastsNothingWhileStunnedAndHealsOnlyHeroesThatCanBeHealed()
    {
        using var b = Bench(s_StunWave, s_Disease);
        b.Cast(b.Ana, 0, s_StunWave, 1);
        b.Seconds(25);
        Assert.Empty(ComputerCasts(b, b.Data.Abilities));

        // Damages Ben's heroes so that there is something to heal. The hero in lane 1 is hurt as
        // well, so it is the disease that keeps heals away from it.
        b.Cast(b.Ana, 0, Quake, 1);
        b.Ticks(1);
        b.Cast(b.Ana, 1, s_Disease, 1);
        b.Seconds(20);
        var casts = ComputerCasts(b, b.Data.Abilities);
        Assert.NotEmpty(casts);
        var heals = casts.Where(c => c.Ability.EffectAmount < 0 && c.Ability.Target != 4).ToList();
        Assert.NotEmpty(heals);
        Assert.DoesNotContain(heals, h => h.Lane == 1);
    }

    [Fact]
    public void ItNeverHealsWhileEveryHeroIsAtFullHealth()
    {
        using var b = Bench();
        b.Seconds(20);
        var casts = ComputerCasts(b, b.Data.Abilities);
        // At one turn a second, ten casts in twenty seconds show that the computer was active and
        // that the missing heals are a choice.
        Assert.True(casts.Count >= 10);
        Assert.All(b.States, s => Assert.All(s.Players[1].Heroes, h => Assert.Equal(1000, h.Health)));
        Assert.DoesNotContain(casts, c => c.Ability.EffectAmount < 0);
    }

    [Fact]
    public void ACastableChargedUltimateComesBeforeAnythingElse()
    {
        // Ultimates charge within a second, the computer's turn; AP allows one every turn for a while.
        using var b = new BattleBench(r => r with { ComputerThinkSeconds = 1, ApPerSecond = 3, UltimatePerSecond = 100 }, computer: true);
        // Five turns, each with AP and a standing rival hero for an ultimate.
        b.Seconds(5.2);
        // Finale costs 4 AP and 3 come back each second, so from a full 10 the five turns find 10,
        // 9, 8, 7 and 6 AP, enough every time.
        var casts = ComputerCasts(b, b.Data.Abilities);
        Assert.Equal(5, casts.Count);
        Assert.All(casts, c => Assert.True(c.Ability.IsUltimate, $"{c.Ability.NameKey} was cast with an ultimate ready"));
    }

    [Fact]
    public void OverAWholeMatchItSwapsNowAndThenUsesItsUltimatesAndEveryTokenLostIsAKnockOutItMade()
    {
        var room = new FakeRoom();
        var (human, computer) = (Guid.NewGuid(), Guid.NewGuid());
        room.MemberList.Add(new Rooms.RoomMember { Id = human, Name = "Ana", UserName = "Ana", Joined = true });
        room.MemberList.Add(new Rooms.RoomMember { Id = computer, Name = "CPU", UserName = "CPU", IsComputer = true, Joined = true });
        var battle = new BattleSimulation(seed: 3);
        battle.OnStart(room);
        battle.OnGamePacket(room, human, BattleSimulation.SceneLoaded, []);
        // The condition is never met, so the run isn't cut short from here; the next check makes
        // sure that the match did end.
        room.RunUntil(() => false);

        Assert.True(room.Finished);
        var states = room.Sent.Where(s => s.Code == BattleSimulation.BattleState).Select(s => State.Read(s.Payload)).ToList();
        // The heroes start in the order 1, 2, 3, so any other order means that the computer has
        // swapped.
        Assert.Contains(states, s => !s.Players[1].Heroes.Select(h => h.Idx).SequenceEqual([1, 2, 3]));
        var notices = room.Sent.Where(s => s.Code == BattleSimulation.EnqueueAbility).Select(s => System.Text.Encoding.UTF8.GetString(s.Payload).Split(',')).ToList();
        Assert.All(notices, n => Assert.Equal(computer.ToString("D"), n[0]));
        Assert.Contains(notices, n => GameCatalog.Abilities.Single(a => a.Id == Guid.Parse(n[2])).IsUltimate);
        // The computer has no account to book; its kill line says what it made.
        using var result = System.Text.Json.JsonDocument.Parse(room.Sent.Single(s => s.Code == BattleSimulation.BattleEnd).Payload);
        var killLine = result.RootElement.GetProperty("cr").EnumerateArray()
            .Single(l => l.GetProperty("p").GetString() == computer.ToString("D") && l.GetProperty("t").GetInt32() == 0);
        // Four tokens at the start and 100 credits for each one lost: with 1 left, the line must
        // read 100 * (4 - 1) = 300.
        Assert.Equal(100 * (4 - states[^1].Players[0].Tokens), killLine.GetProperty("c").GetInt32());
        Assert.Equal([human], room.Results.Select(r => r.PlayerId));
        // The human casts nothing, so the computer still has its four tokens.
        Assert.Equal(4, states[^1].Players[1].Tokens);
    }
}
