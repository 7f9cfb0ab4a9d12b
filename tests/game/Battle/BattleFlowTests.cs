/*
 * Runs the battle manager against a scripted room that supplies the set-up, pushes notices and
 * records what the client sends. StandingField brings a rig to the field-ready report and logs the
 * manager's events; tests then feed encoded states, make requests or push messages, and pump
 * frames until an effect appears. Two numberings matter throughout. Heroes are numbered from 1
 * while lanes start at 0, and the rival row is mirrored, so rival lane 0 stands at slot 2.
 */
using System.Numerics;
using System.Text.Json;
using Korvale.Api.Data;
using Korvale.Api.Match;
using Korvale.Battle;
using Korvale.Engine.Rendering;
using Korvale.Enums;
using Korvale.Managers;
using Xunit;

namespace Korvale.Tests.Battle;

/// <summary>A whole battle against the scripted room: set-up, states, swaps, requests, notices and the end.</summary>
public class BattleFlowTests
{
    private static readonly Guid[] s_LocalTeam = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];
    private static readonly Guid[] s_RivalTeam = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];

    /// <param name="defaultWidth">Lay the lanes out with the manager's own default width (the scene turns it round).</param>
    private static BattleRig StandingField(out List<string> events, bool defaultWidth = false)
    {
        var rig = new BattleRig((r, _) => ScriptedBattle.Setup((r.LocalId, 1, s_LocalTeam), (r.RivalId, 2, s_RivalTeam)));
        // The set-up is asked for on the manager's first frame, after the scene has been built.
        if (defaultWidth) rig.Manager.BFWidth = 3.15f;
        // The handlers are attached before any frame is pumped, so events raised during set-up are
        // logged too.
        var log = new List<string>();
        BattleManager m = rig.Manager;
        m.OnStart += () => log.Add("start");
        m.OnSurge += () => log.Add("surge");
        m.OnSuddenDeath += () => log.Add("sudden death");
        m.OnLocalSwapLane += (a, b) => log.Add($"local swap {a} {b}");
        m.OnRemoteSwapLane += (a, b) => log.Add($"remote swap {a} {b}");
        m.OnLocalTokensUpdated += t => log.Add($"local tokens {t}");
        m.OnRemoteTokensUpdated += t => log.Add($"remote tokens {t}");
        try
        {
            // Message 48 is the client's report that the field stands; before it, the heroes are
            // still entering.
            rig.PumpUntil(() => rig.Battle.Count(48) == 1, "the field-ready report");
        }
        catch
        {
            foreach (string line in rig.Services.Harness.Lines(Korvale.Engine.LogLevel.Error)) Console.WriteLine(line);
            // On failure the caller never receives the rig, so its using statement cannot dispose
            // of it; that has to happen here before the exception goes on.
            rig.Dispose();
            throw;
        }
        events = log;
        return rig;
    }

    /// <summary>
    /// The order of the indexes is the lane order: Local(1, 0, 2, 1, 3) puts hero 2 in lane 0. The
    /// last value of each entry holds the hero's status effects, none here.
    /// </summary>
    private static ScriptedBattle.Side Local(int ap, int tokens, params int[] idxs) =>
        new(1, ap, tokens, [.. idxs.Select(i => (i, 1000, 0))]);

    private static ScriptedBattle.Side Rival(int tokens, params int[] idxs) =>
        new(2, 0, tokens, [.. idxs.Select(i => (i, 1000, 0))]);

    private static void ApplyState(BattleRig rig, byte[] state)
    {
        // The unreadable-state test shows that UpdateBattlefield logs bad states instead of
        // throwing, so the error count is compared before and after to catch a rejected state.
        var before = rig.Services.Harness.Lines(Korvale.Engine.LogLevel.Error).Count;
        rig.Manager.UpdateBattlefield(state);
        Assert.Equal(before, rig.Services.Harness.Lines(Korvale.Engine.LogLevel.Error).Count);
    }

    [Fact]
    public void TheSceneShowsSlot0OnTheLeftAndBothRowsBetweenTheHudBars()
    {
        using var rig = StandingField(out _);
        BattleManager m = rig.Manager;
        Camera camera = Camera.Main!;
        // Positions are projected to a 1920 by 1080 screen, where Y grows downwards; the nearer
        // local row therefore has the larger values.
        Vector3[] local = [.. Enumerable.Range(0, 3).Select(s => camera.WorldToScreenPoint(m.GetLanePosition(s, false), 1920, 1080))];
        Vector3[] rival = [.. Enumerable.Range(0, 3).Select(s => camera.WorldToScreenPoint(m.GetLanePosition(s, true), 1920, 1080))];
        Assert.True(local[0].X < local[1].X && local[1].X < local[2].X, "local slots left to right");
        Assert.True(rival[0].X < rival[1].X && rival[1].X < rival[2].X, "rival slots left to right");
        // Feet of the local row above the ability panels; the rival row below the top bar and behind the local row.
        Assert.All(local, p => Assert.InRange(p.Y, 540f, 800f));
        Assert.All(rival, p => Assert.InRange(p.Y, 250f, 540f));
        // A margin of 150 pixels is kept on both sides.
        Assert.All(local.Concat(rival), p => Assert.InRange(p.X, 150f, 1770f));
    }

    [Fact]
    public void TheFieldStandsAtTheDocumentedSlotsWithTheRivalTeamMirrored()
    {
        using var rig = StandingField(out _, defaultWidth: true);
        BattleManager m = rig.Manager;
        Vector3 p = m.Transform.Position;

        Assert.Equal(s_LocalTeam, m.LocalHeroes.Select(h => h.Id));
        // The rival list is held in reverse, so RemoteHeroes[0] is the third hero of the team and
        // list order matches slots from left to right.
        Assert.Equal(s_RivalTeam.Reverse(), m.RemoteHeroes.Select(h => h.Id));
        // The slots lie one field width of 3.15 apart: -2.71 + 3.15 = 0.44, and 0.44 + 3.15 =
        // 3.59.
        float[] xs = [-2.71f, 0.44f, 3.59f];
        for (int slot = 0; slot < 3; slot++)
        {
            AssertNear(p + new Vector3(xs[slot], 1.03f, -3.455f), m.GetLanePosition(slot, false));
            AssertNear(p + new Vector3(xs[slot], 1.03f, 3.095f), m.GetLanePosition(slot, true));
            Assert.Equal(slot, m.LocalHeroes[slot].CurrentLane);
        }
        // The rival's last hero stands at slot 0, on the local player's left.
        Entity last = m.GetEntityAtLane(m.RemotePlayerId, 2)!;
        // Lane 2 on the rival side maps to slot 2 - 2 = 0.
        Assert.Equal(s_RivalTeam[2], last.Id);
        AssertNear(m.GetLanePosition(0, true), last.EntityTransform.Position);
        Assert.StartsWith("local_", m.LocalHeroes[0].SceneObject.Name, StringComparison.Ordinal);
        Assert.StartsWith("remote_", m.RemoteHeroes[0].SceneObject.Name, StringComparison.Ordinal);
        Assert.Same(m.LocalHeroes[1], m.GetEntityAtLane(ELane.Center, false));
        // Hero number 1 is the first of the rival team, which the reversed list keeps at index 2.
        Assert.Same(m.RemoteHeroes[2], m.GetEntity(m.RemotePlayerId, 1));
        // An unknown player gives null and not an exception.
        Assert.Null(m.GetEntity(Guid.NewGuid(), 1));

        // The two rows face each other: every rival is turned half round from the local row.
        Vector3 ahead = Vector3.UnitZ;
        // Turning the forward axis by each hero's rotation shows where it looks: along +Z for the
        // local row, along -Z for the rivals.
        foreach (Entity own in m.LocalHeroes)
            AssertNear(ahead, Vector3.Transform(ahead, own.EntityTransform.Rotation));
        foreach (Entity rival in m.RemoteHeroes)
            AssertNear(-ahead, Vector3.Transform(ahead, rival.EntityTransform.Rotation));
    }

    [Fact]
    public void HeroesEnterTheFieldOneByOne200MsApart()
    {
        // StandingField is not used here because it would pump past the entrances that this test
        // has to time.
        using var rig = new BattleRig((r, _) => ScriptedBattle.Setup((r.LocalId, 1, s_LocalTeam), (r.RivalId, 2, s_RivalTeam)));
        BattleManager m = rig.Manager;
        int Count() => m.LocalHeroes.Count + m.RemoteHeroes.Count;
        var entered = new List<double>();
        // The cap of 4000 frames of 10 ms, 40 s in all, ends the loop if the report never comes;
        // the count below then shows how far the entrances got.
        for (int frame = 0; frame < 4000 && rig.Battle.Count(48) == 0; frame++)
        {
            rig.Services.Harness.StepDelta(0.01);
            while (entered.Count < Count()) entered.Add(Korvale.Engine.Clock.Time);
        }

        Assert.Equal(6, entered.Count);
        // Steps of 10 ms mean that a 200 ms wait can end slightly late, hence the range. Six
        // heroes give five gaps.
        for (int i = 1; i < 6; i++) Assert.InRange(entered[i] - entered[i - 1], 0.19, 0.22);
    }

    [Fact]
    public void StatesDriveThePhasesTokensAndSwaps()
    {
        using var rig = StandingField(out var events);
        BattleManager m = rig.Manager;

        // A negative time is still before the start, so the state is accepted but raises no event.
        ApplyState(rig, ScriptedBattle.State(-3, Local(1, 0, 1, 2, 3), Rival(0, 1, 2, 3)));
        Assert.Empty(events);
        // The first state with positive time starts the battle. At 61 the surge has not begun; the
        // next state, at 60, triggers it.
        ApplyState(rig, ScriptedBattle.State(61, Local(2, 0, 1, 2, 3), Rival(0, 1, 2, 3)));
        Assert.Equal(["start"], events);
        Assert.True(m.IsRunning);

        // Local lanes 0 and 1 traded places: entry 0 is the hero that stood in lane 1.
        ApplyState(rig, ScriptedBattle.State(60, Local(3, 1, 2, 1, 3), Rival(1, 1, 3, 2)));
        // The order is part of the check: phase first, then tokens and swap for the local side,
        // then the same for the rival.
        Assert.Equal(["start", "surge", "local tokens 1", "local swap 1 0", "remote tokens 1", "remote swap 2 1"], events);
        Assert.Equal(3, m.CurrentAp);
        // Lookup by lane follows the swap at once, without a frame being pumped.
        Assert.Equal(s_LocalTeam[1], m.GetEntityAtLane(m.LocalPlayerId, 0)!.Id);
        Assert.Equal(s_LocalTeam[0], m.GetEntityAtLane(m.LocalPlayerId, 1)!.Id);
        // Rival lanes 1 and 2 trade the positions of slots 1 and 0.
        Entity movedRival = m.GetEntityAtLane(m.RemotePlayerId, 2)!;
        Assert.Equal(s_RivalTeam[1], movedRival.Id);
        // The hero's lane has already changed, but the figure needs some frames to walk there.
        // Lane 2 is slot 0 for the rival.
        rig.PumpUntil(() => Vector3.Distance(movedRival.EntityTransform.Position, m.GetLanePosition(0, true)) < 1e-3f, "the rival hero to reach slot 0", 300);

        // Time runs out with the tokens tied in the stored state: sudden death, even though this state breaks the tie.
        events.Clear();
        ApplyState(rig, ScriptedBattle.State(0, Local(3, 2, 2, 1, 3), Rival(1, 1, 3, 2)));
        // The rival's tokens stay at 1 and neither lane order changes, so no other event may
        // appear.
        Assert.Equal(["sudden death", "local tokens 2"], events);
        Assert.True(m.IsSuddenDeath);
    }

    [Fact]
    public void ThreeUnreadableStatesInARowEndInTheStatePromptAndAGoodOneResetsTheCount()
    {
        using var rig = StandingField(out _);
        BattleManager m = rig.Manager;
        byte[] good = ScriptedBattle.State(100, Local(1, 0, 1, 2, 3), Rival(0, 1, 2, 3));
        // This state decodes but lists only two local heroes where the field has three.
        byte[] shortList = ScriptedBattle.State(100, Local(1, 0, 1, 2), Rival(0, 1, 2, 3));
        m.UpdateBattlefield(shortList);
        m.UpdateBattlefield([1, 2]);
        // Two failures have been counted by now, and this readable state sets the count back to
        // zero.
        m.UpdateBattlefield(good);
        // Hero 9 is not in the team, which makes this the first failure of a new run.
        m.UpdateBattlefield(ScriptedBattle.State(100, Local(1, 0, 1, 2, 9), Rival(0, 1, 2, 3)));
        m.UpdateBattlefield(shortList);
        // There have been four failures in all but only two in a row, so the prompt must not be up
        // yet.
        Assert.False(rig.Services.Popup.IsActive && rig.Services.Popup.promptMessage!.Text!.StartsWith("An issue occurred while reading", StringComparison.Ordinal));
        // The third failure in a row brings the prompt.
        m.UpdateBattlefield(shortList);
        rig.PumpUntil(() => rig.Services.Popup.IsActive && rig.Services.Popup.promptMessage!.Text
            == "An issue occurred while reading the battle state. Please check your connection and try again.", "the state failure prompt");
        var errors = rig.Services.Harness.Lines(Korvale.Engine.LogLevel.Error);
        Assert.Contains(errors, l => l.Contains("State.Player.Heroes size is different from m_localHeroes.Count", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("State.Players is empty", StringComparison.Ordinal));
        // Each bad state is logged, whether or not it leads to the prompt: two before the good
        // state and three after it.
        Assert.Equal(5, errors.Count(l => l.StartsWith("It was not possible to read the battle state: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void RequestsAreCheckedBeforeTheyLeaveAndNoticesMeasureTheLatency()
    {
        using var rig = StandingField(out _);
        BattleManager m = rig.Manager;
        // The sign of effect_amount decides the kind of ability: positive harms a rival, negative
        // heals an own hero.
        var damage = new Ability { id = Guid.NewGuid(), effect_amount = 50 };
        var heal = new Ability { id = Guid.NewGuid(), effect_amount = -50 };
        const int safe = (int)EStatusEffect.safe_from_target, exclusive = (int)EStatusEffect.exclusive_target;
        const int noHeal = (int)EStatusEffect.prevents_get_healed, noSwap = (int)EStatusEffect.prevents_swap;
        // The state gives 1 AP and puts one restriction on each hero that matters below, so each
        // refused request has its own cause.
        ApplyState(rig, ScriptedBattle.State(100, new ScriptedBattle.Side(1, 1, 0, (1, 1000, noHeal), (2, 1000, 0), (3, 1000, noSwap)),
            new ScriptedBattle.Side(2, 0, 0, (1, 1000, safe), (2, 1000, exclusive), (3, 1000, 0))));

        m.RequestCastAbility(s_LocalTeam[0], damage, 0);   // safe from target
        m.RequestCastAbility(s_LocalTeam[0], damage, 2);   // another rival must be targeted
        m.RequestCastAbility(s_LocalTeam[0], heal, 0);     // cannot be healed
        m.RequestSwapHero(0, 1);                         // 1 AP only
        m.RequestCastAbility(s_LocalTeam[0], damage, 1);
        m.RequestCastAbility(s_LocalTeam[1], heal, 1);
        // The first four calls must send nothing. The contents checked next show that the two
        // messages are the two valid casts.
        rig.PumpUntil(() => rig.Battle.Count(53) == 2, "two cast requests");
        var casts = rig.Battle.Texts(53).Select(t => JsonDocument.Parse(t).RootElement).ToList();
        Assert.Equal(damage.id, casts[0].GetProperty("a").GetGuid());
        // The target goes out as a hero number: the rival in lane 1 is hero 2.
        Assert.Equal(2, casts[0].GetProperty("t").GetInt32());
        Assert.Equal(s_LocalTeam[1], casts[1].GetProperty("h").GetGuid());

        // Only the rival with exclusive_target stays open to attack. It stands in the centre,
        // where lane and slot agree.
        Assert.Equal([false, true, false], m.ValidateTargets([true, true, true], AbilityType.Attack));
        // The own hero in lane 0 cannot be healed; the swap block on the third has no bearing on
        // heals.
        Assert.Equal([false, true, true], m.ValidateTargets([true, true, true], AbilityType.Support));

        // An own hero that draws every cast holds heals too, though the popup still offers the others;
        // the attack mask runs by slot, so the rival in its own lane 0 stands in slot 2.
        ApplyState(rig, ScriptedBattle.State(99, new ScriptedBattle.Side(1, 1, 0, (1, 1000, 0), (2, 1000, 0), (3, 1000, exclusive)),
            new ScriptedBattle.Side(2, 0, 0, (1, 1000, safe), (2, 1000, 0), (3, 1000, 0))));
        Assert.Equal([true, true, true], m.ValidateTargets([true, true, true], AbilityType.Support));
        // The safe rival stands in lane 0, which is slot 2, so the last entry is closed.
        Assert.Equal([true, true, false], m.ValidateTargets([true, true, true], AbilityType.Attack));
        m.RequestCastAbility(s_LocalTeam[0], heal, 1);
        // Of these two heals only the one on lane 2 may leave, because the hero there draws every
        // cast.
        m.RequestCastAbility(s_LocalTeam[0], heal, 2);
        rig.PumpUntil(() => rig.Battle.Count(53) == 3, "the heal on the drawing hero");
        Assert.Equal(3, JsonDocument.Parse(rig.Battle.Texts(53)[2]).RootElement.GetProperty("t").GetInt32());

        // With 2 AP a swap can be paid for, so the refusal that follows comes from the status
        // effect alone.
        ApplyState(rig, ScriptedBattle.State(99, new ScriptedBattle.Side(1, 2, 0, (1, 1000, 0), (2, 1000, 0), (3, 1000, noSwap)), Rival(0, 1, 2, 3)));
        m.RequestSwapHero(1, 2);                         // the hero in lane 2 is held in place
        m.RequestSwapHero(0, 1);
        rig.PumpUntil(() => rig.Battle.Count(56) == 1, "the swap request");
        JsonElement swap = JsonDocument.Parse(rig.Battle.Texts(56)[0]).RootElement;
        Assert.Equal(rig.LocalId, swap.GetProperty("p").GetGuid());
        Assert.Equal(s_LocalTeam[0], swap.GetProperty("h").GetGuid());
        // Lanes 0 and 1 are sent counted from 1, and the hero named is the one that stood in the
        // first lane.
        Assert.Equal((1, 2), (swap.GetProperty("i").GetInt32(), swap.GetProperty("t").GetInt32()));

        // The cast notice after the request measures the time since it, at least 100 ms; a later one sets 100.
        rig.StepSeconds(0.5);
        var casters = new List<Entity>();
        foreach (Entity hero in m.LocalHeroes.Concat<Entity>(m.RemoteHeroes)) hero.OnCastStarted += _ => casters.Add(hero);
        // The notice lists the casting player, the hero, the ability and the target, separated by
        // commas.
        rig.Battle.Push(53, $"{rig.RivalId:D},{s_RivalTeam[1]:D},{damage.id:D},2");
        rig.PumpUntil(() => m.ServerLatency > 0, "the cast notice");
        // Half a second was stepped after the swap request, so the measured time cannot be below
        // 500 ms.
        Assert.True(m.ServerLatency >= 500, "latency " + m.ServerLatency);
        rig.Battle.Push(53, $"{rig.LocalId:D},{s_LocalTeam[2]:D},{heal.id:D},1");
        rig.PumpUntil(() => casters.Count == 2, "both notices to start their casts");
        // The casters must match in order as well, which shows that each notice was resolved to
        // the right hero on the right side.
        Assert.Equal([m.GetEntity(rig.RivalId, s_RivalTeam[1])!, m.GetEntity(rig.LocalId, s_LocalTeam[2])!], casters);
        m.CalculateLatency();
        Assert.Equal(100, m.ServerLatency);
    }

    [Fact]
    public void TheEndMessageSlowsTimeLeavesTheRoomAndFinishesWithTheResult()
    {
        using var rig = StandingField(out _);
        BattleManager m = rig.Manager;
        BattleResult? result = null;
        m.OnFinish += r => result = r;
        // The battle is set running first, so that IsRunning turning false at the end means
        // something.
        ApplyState(rig, ScriptedBattle.State(100, Local(1, 0, 1, 2, 3), Rival(0, 1, 2, 3)));

        // The doubled dollar sign makes double braces the interpolation marks, so the single
        // braces stay part of the JSON.
        rig.Battle.Push(52, $$"""{"r":3,"w":["{{rig.LocalId:D}}"],"c":[]}""");
        rig.PumpUntil(() => Korvale.Engine.Clock.TimeScale < 1, "the slow motion");
        Assert.Equal(0.4, Korvale.Engine.Clock.TimeScale, 3);
        // The generous limit leaves room for the slow-motion phase and the steps that follow it
        // before OnFinish is raised.
        rig.PumpUntil(() => result != null, "the end of the battle", 8000);
        // Time must be back at full speed, since the scale is shared by the whole process and
        // would slow later tests.
        Assert.Equal(1.0, Korvale.Engine.Clock.TimeScale);
        Assert.False(m.IsRunning);
        Assert.Equal([rig.LocalId.ToString("D")], result!.Value.w!);
        // The reason code 3 in the message must arrive as this enum value.
        Assert.Equal(EMatchEndReason.opponent_defeated, result.Value.r);
    }

    [Theory]
    [InlineData(0.25, 250)]
    [InlineData(0.05, 100)]
    public void ANoticeAfterARequestMeasuresWholeMillisecondsAndAtLeast100(double after, int latency)
    {
        using var rig = new BattleRig();
        BattleManager m = rig.Manager;
        // The clock is moved well past zero first, so the result has to be a difference: 10.25 s
        // less 10 s is 250 ms. In the second case 50 ms is raised to 100.
        rig.Services.Harness.StepDelta(10.0);
        m.RecordRequestTime();
        rig.Services.Harness.StepDelta(after);
        m.CalculateLatency();
        Assert.Equal(latency, m.ServerLatency);
        m.CalculateLatency();   // nothing pending any more
        Assert.Equal(100, m.ServerLatency);
    }

    [Fact]
    public void KnockdownsBecomeKillTextsOnTheSideThatSufferedThem()
    {
        using var rig = StandingField(out _);
        BattleManager m = rig.Manager;
        var local = new List<string>();
        var remote = new List<string>();
        m.OnLocalKO += local.Add;
        m.OnRemoteKO += remote.Add;
        // The argument true means that the rival side lost a hero, so the text is raised through
        // OnRemoteKO.
        m.RegisterKO(true);
        m.RegisterKO(true);
        // The first knockdown of the battle is announced at once, while the second waits for its
        // window to close so that knockdowns can be counted together.
        Assert.Equal(["FIRST BLOOD"], remote);
        rig.PumpUntil(() => remote.Count == 2, "the window to close", 60);
        Assert.Equal(["FIRST BLOOD", "DOUBLE KILL"], remote);
        m.RegisterKO(false);
        rig.PumpUntil(() => local.Count == 1, "the local knockdown text", 60);
        // First blood is already spent, and the rival's knockdowns do not add to this side's
        // count, so a single one gives the plain text.
        Assert.Equal(["KNOCKDOWN"], local);
    }

    /// <summary>
    /// Positions pass through float arithmetic, so a distance under 0.001 counts as equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
