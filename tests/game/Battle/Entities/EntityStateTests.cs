using Korvale.Battle;
using Korvale.Enums;
using static Korvale.Tests.Battle.Entities.HeroFixture;

namespace Korvale.Tests.Battle.Entities;

public sealed class EntityStateTests : IDisposable
{
    private readonly HeroFixture m_Fx = new();

    public void Dispose() => m_Fx.Dispose();

    [Fact]
    public void TheFirstStateHealsToFullAndRaisesEachValueOnce()
    {
        var hero = m_Fx.Hero<LocalHero>();

        hero.UpdateEntity(State(1000, ultimate: 20, shield: 50, ap: -1));
        hero.UpdateEntity(State(1000, ultimate: 20, shield: 50, ap: -1));
        m_Fx.Harness.Step(3);

        Assert.Equal(["health 1000", "heal 1000", "ultimate 20", "ap -1", "shield 50"], m_Fx.Events);
        Assert.False(InState(hero, "Take_damage"));
        Assert.Equal((1000, 20, 50, -1), (hero.CurrentHealth, hero.CurrentUltimate, hero.CurrentShield, hero.CurrentApModifier));
    }

    [Fact]
    public void AHitThatLeavesHealthFlinchesTheHero()
    {
        var hero = m_Fx.Hero<LocalHero>();
        hero.UpdateEntity(State(1000));
        m_Fx.Events.Clear();

        hero.UpdateEntity(State(700));
        m_Fx.Harness.Step(6);

        Assert.Equal(["health 700", "damage 300"], m_Fx.Events);
        Assert.True(InState(hero, "Take_damage"));
        Assert.Equal(EEntityState.Idle, hero.CurrentState);
    }

    [Fact]
    public void HealthFallingToZeroKnocksTheHeroDownAndHidesItsVisuals()
    {
        var hero = m_Fx.Hero<LocalHero>();
        hero.UpdateEntity(State(300, status: (int)EStatusEffect.exclusive_target));
        Assert.True(hero.EntityReferences.VFX_TauntGO!.ActiveSelf);
        m_Fx.Events.Clear();

        hero.UpdateEntity(State(0, status: (int)EStatusEffect.exclusive_target));
        m_Fx.Harness.StepSeconds(0.5);

        // The knockdown cuts any cast short, so a local hero also reports an interruption.
        Assert.Equal(["health 0", "damage 300", "interrupted", "die"], m_Fx.Events);
        Assert.True(hero.IsDead);
        Assert.True(InState(hero, "Dead"));
        Assert.False(hero.EntityReferences.VFX_TauntGO!.ActiveSelf);
    }

    [Fact]
    public void AHitAndAKnockdownInOneFrameLeaveTheHeroDown()
    {
        var hero = m_Fx.Hero<RemoteHero>(remote: true);
        hero.UpdateEntity(State(1000));
        hero.StartCastingAbility(Notice(HeroFixture.BoltId, ELane.Left));

        hero.UpdateEntity(State(300));
        hero.UpdateEntity(State(0));
        m_Fx.Harness.StepSeconds(1.5);

        Assert.True(InState(hero, "Dead"));
    }

    [Fact]
    public void ADownedHeroGivenHealthRevivesWithoutHealthEventsAndStandsAfterASecond()
    {
        var hero = m_Fx.Hero<LocalHero>();
        hero.UpdateEntity(State(300));
        hero.UpdateEntity(State(0));
        m_Fx.Events.Clear();

        hero.UpdateEntity(State(500));
        Assert.Equal(["revive"], m_Fx.Events);
        Assert.Equal(EEntityState.Revive, hero.CurrentState);

        hero.Revive();   // a late revive notice
        m_Fx.Harness.StepSeconds(0.95);
        Assert.Equal(EEntityState.Revive, hero.CurrentState);
        m_Fx.Harness.StepSeconds(0.1);

        Assert.Equal(["revive"], m_Fx.Events);
        Assert.Equal(EEntityState.Idle, hero.CurrentState);
        Assert.Equal(500, hero.CurrentHealth);
    }

    [Fact]
    public void AHeroKnockedDownDuringItsReviveWaitStaysDownUntilTheNextRevival()
    {
        var hero = m_Fx.Hero<LocalHero>();
        hero.UpdateEntity(State(300));
        hero.UpdateEntity(State(0));
        hero.UpdateEntity(State(500));
        m_Fx.Harness.StepSeconds(0.3);
        hero.UpdateEntity(State(0));   // knocked down again inside the wait
        m_Fx.Events.Clear();

        m_Fx.Harness.StepSeconds(0.9);
        Assert.Equal(EEntityState.Dead, hero.CurrentState);

        hero.Revive();
        Assert.Equal(["revive"], m_Fx.Events);
        m_Fx.Harness.StepSeconds(0.5);   // past the first revival's second, inside the second one's
        Assert.Equal(EEntityState.Revive, hero.CurrentState);
        m_Fx.Harness.StepSeconds(0.6);
        Assert.Equal(EEntityState.Idle, hero.CurrentState);
        Assert.False(InState(hero, "Dead"));
    }

    [Fact]
    public void ARevivalWaitsInGameTime()
    {
        var hero = m_Fx.Hero<RemoteHero>(remote: true);
        hero.UpdateEntity(State(300));
        hero.UpdateEntity(State(0));
        hero.Revive();
        m_Fx.Harness.Engine.TimeScale = 0.4;

        m_Fx.Harness.StepSeconds(2.4);
        Assert.Equal(EEntityState.Revive, hero.CurrentState);
        m_Fx.Harness.StepSeconds(0.2);
        Assert.Equal(EEntityState.Idle, hero.CurrentState);
    }

    public static TheoryData<int, int, EUIStatusEffect[]> LabelCases => new()
    {
        { 0, 14, [EUIStatusEffect.STUN] },
        { 0, 6, [EUIStatusEffect.ROOT] },
        { 0, 12, [EUIStatusEffect.DISARM] },
        { 4, 12, [] },
        // a stun that completes a block already held is no stun start: its other blocks name themselves
        { 12, 14, [EUIStatusEffect.ROOT] },
        { 2, 14, [EUIStatusEffect.DISARM] },
        { 262144, 262144 | 32, [] },
        { 0, 32 | 262144, [EUIStatusEffect.CURSE] },
        { 0, 32, [EUIStatusEffect.LIFESTEAL] },
        { 0, 128 | 64 | 65536, [EUIStatusEffect.TAUNT, EUIStatusEffect.CLOAK, EUIStatusEffect.DISPEL] },
        { 0, 16 | 32768 | 16384 | 256 | 512 | 131072,
            [EUIStatusEffect.DISEASE, EUIStatusEffect.DOT, EUIStatusEffect.HOT, EUIStatusEffect.HASTE, EUIStatusEffect.SLOW, EUIStatusEffect.CLEANSE] },
        { 0, 1, [EUIStatusEffect.INTERRUPT] },
        { 1024 | 2048 | 4096 | 8192, 0, [] },
        { 128, 128, [] },
    };

    [Theory]
    [MemberData(nameof(LabelCases))]
    public void RisingStatusesRaiseTheirLabelsInOrder(int before, int after, EUIStatusEffect[] labels)
    {
        var hero = m_Fx.Hero<LocalHero>();
        hero.UpdateEntity(State(1000, status: before));
        m_Fx.Labels.Clear();

        hero.UpdateEntity(State(1000, status: after));

        Assert.Equal(labels, m_Fx.Labels);
    }

    [Theory]
    [InlineData(0, 14, true, true)]
    [InlineData(14, 0, false, false)]
    [InlineData(14, 12, true, false)]
    public void TheStunSetShowsStunAndRootAndTheirFallHidesThem(int before, int after, bool stun, bool root)
    {
        var hero = m_Fx.Hero<LocalHero>();
        hero.UpdateEntity(State(1000, status: before));

        hero.UpdateEntity(State(1000, status: after));

        EntityReference rig = hero.EntityReferences;
        Assert.Equal((stun, root), (rig.VFX_StunGO!.ActiveSelf, rig.VFX_RootGO!.ActiveSelf));
    }

    [Fact]
    public void EachStatusVisualFollowsItsFlag()
    {
        var hero = m_Fx.Hero<LocalHero>();
        EntityReference rig = hero.EntityReferences;
        var body = rig.Meshes![0];
        var own = body.Material;

        hero.UpdateEntity(State(1000, status: 128 | 64 | 16 | 256 | 512));
        Assert.True(rig.VFX_TauntGO!.ActiveSelf && rig.VFX_DiseaseGO!.ActiveSelf && rig.VFX_HasteGO!.ActiveSelf && rig.VFX_SlowGO!.ActiveSelf);
        Assert.Same(rig.VFX_CloakMaterial, body.Material);

        hero.UpdateEntity(State(1000, status: 0));
        Assert.False(rig.VFX_TauntGO.ActiveSelf || rig.VFX_DiseaseGO.ActiveSelf || rig.VFX_HasteGO.ActiveSelf || rig.VFX_SlowGO.ActiveSelf);
        Assert.Same(own, body.Material);
    }

    [Fact]
    public void ADownedHeroReportsStatusChangesButShowsNoLabelOrVisual()
    {
        var hero = m_Fx.Hero<LocalHero>();
        hero.UpdateEntity(State(100));
        hero.UpdateEntity(State(0));
        m_Fx.Events.Clear();
        m_Fx.Labels.Clear();

        hero.UpdateEntity(State(0, status: 14 | 128));

        Assert.Equal(["status 142"], m_Fx.Events);
        Assert.Empty(m_Fx.Labels);
        Assert.False(hero.EntityReferences.VFX_StunGO!.ActiveSelf);
        Assert.False(hero.EntityReferences.VFX_TauntGO!.ActiveSelf);
    }

    [Fact]
    public void HalfASecondAfterSetUpEveryVisualAndEffectIsHidden()
    {
        var hero = m_Fx.Hero<LocalHero>();
        hero.UpdateEntity(State(1000, status: 128));
        Assert.True(hero.EntityReferences.VFX_TauntGO!.ActiveSelf);

        m_Fx.Harness.StepSeconds(0.55);

        Assert.False(hero.EntityReferences.VFX_TauntGO.ActiveSelf);
    }
}
