/*
 * Runs heroes inside a whole battle fed by a scripted room and checks casts, panels, dodges,
 * ability placement and knockdowns. The constructor starts a BattleRig with three hero ids a side,
 * loads one ability, waits for the field-ready report and applies a first state with every hero at
 * 1000 health, so each test begins on a standing field. Tests then push room messages or call the
 * manager, entities or ability views directly, and step or pump the rig until the effect shows.
 */
using System.Numerics;
using Korvale.Battle;
using Korvale.Battle.Abilities.Vazevodo;
using Korvale.Battle.UI;
using Korvale.Engine;
using Korvale.Enums;
using Korvale.Managers;
using Korvale.Tests.Battle;

namespace Korvale.Tests.Battle.Entities;

/// <summary>Heroes built by the battle scene and fed by the battle manager, against the scripted room.</summary>
public sealed class HeroesOnTheFieldTests : IDisposable
{
    private static readonly Guid[] s_LocalTeam = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];
    private static readonly Guid[] s_RivalTeam = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];
    /// <summary>
    /// The ability row loaded in the constructor ties this index to s_BoltId; the cast notice names
    /// the ability by the Guid instead.
    /// </summary>
    private const int Bolt = 11;
    private static readonly Guid s_BoltId = new("a1a1a1a1-0000-4000-8000-000000000011");

    private readonly BattleRig m_Rig;
    private readonly BattleManager m_Battle;

    public HeroesOnTheFieldTests()
    {
        m_Rig = new BattleRig((r, _) => ScriptedBattle.Setup((r.LocalId, 1, s_LocalTeam), (r.RivalId, 2, s_RivalTeam)));
        try
        {
            // The 1.5 in this row is the full cast length in seconds that the latency test
            // subtracts from, so the two must change together.
            m_Rig.Services.Data.LoadAbilities($"{s_BoltId}[{Bolt}|2|120|N|1|1|1.5|0.5|0|bolt|0|#");
            m_Rig.PumpUntil(() => m_Rig.Battle.Count(48) == 1, "the field-ready report");
            m_Battle = m_Rig.Manager;
            m_Battle.UpdateBattlefield(ScriptedBattle.State(100, Side(1), Side(2)));
        }
        catch
        {
            // xUnit does not call Dispose on a test class whose constructor threw, so a set-up
            // that fails after the rig exists has to release it here.
            m_Rig.Dispose();
            throw;
        }
    }

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Gives heroes 1 to 3 the same health; the knockdown test writes its rival side out because
    /// one hero must differ there.
    /// </summary>
    private static ScriptedBattle.Side Side(int idx, int health = 1000) =>
        new(idx, 3, 0, (1, health, 0), (2, health, 0), (3, health, 0));

    [Fact]
    public void ARivalCastIsShortenedByTheMeasuredLatency()
    {
        Entity caster = m_Battle.GetEntity(m_Battle.RemotePlayerId, s_RivalTeam[0])!;
        // Starts the latency measurement. The 0.25 s stepped before the notice is pushed puts a
        // floor of 250 ms under the result.
        m_Battle.RecordRequestTime();
        m_Rig.StepSeconds(0.25);

        m_Rig.Battle.Push(53, $"{m_Rig.RivalId:D},{s_RivalTeam[0]:D},{s_BoltId:D},2");
        m_Rig.PumpUntil(() => caster.IsCasting, "the cast notice");
        double start = Clock.UnscaledTime;
        int latency = m_Battle.ServerLatency;
        m_Rig.PumpUntil(() => !caster.IsCasting, "the end of the cast");

        Assert.InRange(latency, 250, 1400);   // loopback delivery adds a few frames
        // The rival began casting before the notice arrived, so only the rest is played here. A
        // latency of 300 ms leaves 1.5 - 0.3 = 1.2 s, accepted from 1.18 to 1.25 s.
        double expected = 1.5 - latency / 1000.0;
        Assert.InRange(Clock.UnscaledTime - start, expected - 0.02, expected + 0.05);   // a frame or two of granularity
    }

    /// <summary>
    /// Going from a hero to its panel and back must return the same hero, so a panel bound to
    /// another lane's hero fails.
    /// </summary>
    [Fact]
    public void EachLocalHeroFillsItsPanelOnceTheFieldStands()
    {
        Assert.Equal(3, m_Battle.LocalHeroes.Count);
        foreach (LocalHero hero in m_Battle.LocalHeroes)
            Assert.Same(hero, hero.UiAbilities!.Hero);
    }

    [Fact]
    public void AHitOnAHeroInsideItsSwapWindowShowsTheDodge()
    {
        LocalHero caster = m_Battle.LocalHeroes[0];
        Entity moved = m_Battle.GetEntityAtLane(ELane.Left, true)!;
        Entity other = m_Battle.GetEntityAtLane(ELane.Center, true)!;
        var labels = new List<string>();
        moved.OnUIStatusEffect += l => labels.Add("moved " + l);
        other.OnUIStatusEffect += l => labels.Add("other " + l);
        var view = new SceneObject("view", caster.SceneObject).AddComponent<HexProjectileAbility>();
        view.Explosion = new SceneObject("boom", view.SceneObject).Transform;
        view.Setup(caster.EntityReferences);
        // Casts at the centre lane with one frame between start and finish, then runs 0.1 s so the
        // hit has resolved before the labels are read.
        void HitCentre()
        {
            view.StartCasting(true, ELane.Center, other.EntityTransform.Position, 0, 0.05f);
            m_Rig.Services.Harness.Step();
            view.FinishCasting();
            m_Rig.StepSeconds(0.1);
        }

        // The two rivals trade lanes, as the manager has them do.
        Vector3 left = moved.EntityTransform.Position, centre = other.EntityTransform.Position;
        moved.Swap(other.CurrentLane, ELane.Center, centre);
        other.Swap(0, ELane.Left, left);
        HitCentre();
        // The second cast comes about 0.6 s after the swap, when the window has closed, so it must
        // add no second label.
        m_Rig.StepSeconds(0.5);
        HitCentre();

        Assert.Equal(["moved DODGE"], labels);
    }

    /// <summary>
    /// The lane and position passed to StartCasting are deliberately far from the result: the glow
    /// must ignore both and land on local hero 1. The caster is hero 2, so following the caster
    /// would fail too.
    /// </summary>
    [Fact]
    public void TheDanceFloorLandsUnderTheCastersCentreHero()
    {
        LocalHero caster = m_Battle.LocalHeroes[2];
        var view = new SceneObject("floor", caster.SceneObject).AddComponent<DanceFloorAbility>();
        view.Charge = new SceneObject("glow", view.SceneObject).Transform;
        view.Setup(caster.EntityReferences);

        view.StartCasting(false, ELane.Right, new Vector3(50f, 0f, 50f), 500, 0f);

        Vector3 centre = m_Battle.LocalHeroes[1].EntityReferences.Root!.Position;
        Assert.Equal(centre, view.Charge!.Position);
    }

    [Fact]
    public void AKnockdownCountsForTheRival()
    {
        var kills = new List<string>();
        m_Battle.OnRemoteKO += kills.Add;
        Entity rival = m_Battle.RemoteHeroes[0];

        // Rival hero 1 alone falls from the constructor's 1000 health to 0, so one kill text is
        // due.
        m_Battle.UpdateBattlefield(ScriptedBattle.State(99, Side(1), new ScriptedBattle.Side(2, 3, 0, (1, 0, 0), (2, 1000, 0), (3, 1000, 0))));
        m_Rig.PumpUntil(() => kills.Count > 0, "the kill text");

        Assert.True(m_Battle.GetEntity(m_Battle.RemotePlayerId, 1)!.IsDead);
        Assert.Single(kills);
        Assert.NotNull(rival);
    }
}
