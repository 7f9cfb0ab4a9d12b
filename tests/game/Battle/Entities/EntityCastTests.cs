using System.Numerics;
using Korvale.Battle;
using Korvale.Battle.Abilities.Vazevodo;
using Korvale.Enums;
using static Korvale.Tests.Battle.Entities.HeroFixture;

namespace Korvale.Tests.Battle.Entities;

public sealed class EntityCastTests : IDisposable
{
    private readonly HeroFixture m_Fx = new();

    public void Dispose() => m_Fx.Dispose();

    private VazevodoAbility View(Entity hero, int idx) => (VazevodoAbility)hero.EntityReferences.GetAbility(idx)!;

    /// <summary>Steps until the cast is over and gives the unscaled seconds it took from now.</summary>
    private double TimeCast(Entity hero)
    {
        double start = m_Fx.Harness.Engine.UnscaledTime;
        m_Fx.Harness.StepUntil(() => !hero.IsCasting, 400, "cast finished");
        return m_Fx.Harness.Engine.UnscaledTime - start;
    }

    [Fact]
    public void ALocalCastIsShortenedByTheTimeSinceItsRequest()
    {
        var hero = m_Fx.Hero<LocalHero>();
        m_Fx.Harness.StepSeconds(0.5);
        hero.CastAbility(Bolt, 1);
        m_Fx.Harness.StepSeconds(0.25);

        hero.StartCastingAbility(Notice(BoltId, ELane.Center));

        Assert.Equal(["cast " + Bolt], m_Fx.Events);
        Assert.True(hero.IsCasting);
        Assert.Equal(1.25, TimeCast(hero), 1);
        Assert.True(View(hero, Bolt).IsShooting);
    }

    [Fact]
    public void ACastWaitsInUnscaledTimeAndWithoutAnyRequestIsNotShortened()
    {
        var hero = m_Fx.Hero<RemoteHero>(remote: true);
        m_Fx.Harness.StepSeconds(3);
        m_Fx.Harness.Engine.TimeScale = 0.4;

        hero.StartCastingAbility(Notice(BoltId, ELane.Left));

        Assert.Equal(1.5, TimeCast(hero), 1);
    }

    [Fact]
    public void AStatusThatForbidsTheKindOfAbilityDropsTheTap()
    {
        var hero = m_Fx.Hero<LocalHero>();
        hero.UpdateEntity(State(1000, status: (int)EStatusEffect.prevents_cast_damage));
        m_Fx.Harness.StepSeconds(1);
        hero.CastAbility(Bolt, 0);     // dropped: the request time stays unset
        hero.CastAbility(Mend, 0);     // support is still allowed
        m_Fx.Harness.StepSeconds(0.3);

        hero.StartCastingAbility(Notice(MendId, ELane.Left));

        Assert.Equal(0.5, TimeCast(hero), 1);
    }

    [Fact]
    public void ANewNoticeInterruptsTheRunningCastThenStartsItsOwn()
    {
        var hero = m_Fx.Hero<LocalHero>();
        hero.StartCastingAbility(Notice(BoltId, ELane.Left));
        m_Fx.Harness.StepSeconds(0.3);
        m_Fx.Events.Clear();

        hero.StartCastingAbility(Notice(QuickId, ELane.Right));

        Assert.Equal(["interrupted", "cast " + Quick], m_Fx.Events);
        Assert.Equal([EUIStatusEffect.INTERRUPT], m_Fx.Labels);
        Assert.False(View(hero, Bolt).IsCasting);
        Assert.True(View(hero, Quick).IsCasting);
        // The first cast's wait is cancelled: the hero stays casting until the second one ends.
        Assert.Equal(0.8, TimeCast(hero), 1);
        Assert.True(View(hero, Quick).IsShooting);
        Assert.False(View(hero, Bolt).IsShooting);
    }

    [Fact]
    public void AnInterruptingStatusShowsTheLabelTwiceOnARunningCast()
    {
        var hero = m_Fx.Hero<LocalHero>();
        hero.StartCastingAbility(Notice(BoltId, ELane.Left));
        m_Fx.Harness.Step(2);

        hero.UpdateEntity(State(1000, status: (int)EStatusEffect.interrupts));

        Assert.Equal([EUIStatusEffect.INTERRUPT, EUIStatusEffect.INTERRUPT], m_Fx.Labels);
        Assert.Equal(EEntityState.Idle, hero.CurrentState);
        m_Fx.Harness.StepSeconds(2);
        Assert.False(View(hero, Bolt).CanShoot || View(hero, Bolt).IsShooting);
    }

    [Fact]
    public void ACastWithoutAViewStillRunsWithAbilityIdZero()
    {
        var hero = m_Fx.Hero<RemoteHero>(remote: true);
        var animator = hero.GetComponent<Korvale.Engine.Animation.Animator>()!;
        hero.StartCastingAbility(Notice(BoltId, ELane.Left));
        Assert.Equal(1, animator.GetInteger(Korvale.Engine.Animation.Animator.StringToHash("Ability_Id")));

        hero.StartCastingAbility(Notice(NoViewId, ELane.Left));

        Assert.True(hero.IsCasting);
        Assert.Equal(0, animator.GetInteger(Korvale.Engine.Animation.Animator.StringToHash("Ability_Id")));
        Assert.Equal(0.5, TimeCast(hero), 1);
        m_Fx.Harness.AssertNoErrors();
    }

    [Fact]
    public void ADamageCastTurnsTheHeroToItsTargetAndBackWhenTheAnimationIsIdleAgain()
    {
        var hero = m_Fx.Hero<LocalHero>(lane: 0, position: new Vector3(-3f, 0f, -3f));
        hero.StartCastingAbility(Notice(QuickId, ELane.Right));   // aimed at the rival row, here at the origin
        m_Fx.Harness.StepSeconds(0.3);
        Vector3 facing = hero.EntityTransform.Forward;
        Assert.True(facing.X > 0.5f, "turned toward the target, facing " + facing);

        TimeCast(hero);
        m_Fx.Harness.StepUntil(() => Vector3.Distance(hero.EntityTransform.Forward, Vector3.UnitZ) < 1e-3f, 200, "turned back");
    }

    [Fact]
    public void AFinishedCastRunsTheCastAnimationToIdle()
    {
        var hero = m_Fx.Hero<LocalHero>();
        hero.StartCastingAbility(Notice(MendId, ELane.Left));
        m_Fx.Harness.StepSeconds(0.3);
        Assert.True(InState(hero, "Casting"));

        TimeCast(hero);
        m_Fx.Harness.Step(3);
        Assert.True(InState(hero, "Finish"));
        m_Fx.Harness.StepSeconds(0.8);
        Assert.True(InState(hero, "Idle"));
    }

    [Fact]
    public void DeactivatingEndsTheCastAndFreesTheIdleWait()
    {
        var hero = m_Fx.Hero<LocalHero>();
        hero.StartCastingAbility(Notice(BoltId, ELane.Left));
        m_Fx.Harness.Step(2);

        hero.Deactivate();

        Assert.Equal(EEntityState.Idle, hero.CurrentState);
        Assert.Contains(EUIStatusEffect.INTERRUPT, m_Fx.Labels);
        m_Fx.Harness.StepSeconds(2);
        Assert.False(View(hero, Bolt).IsShooting);
    }

    [Fact]
    public void ASwapMovesTheHeroInAFifthOfASecondWithItsTrailAndCutsTheCastShort()
    {
        var hero = m_Fx.Hero<LocalHero>(lane: 1, position: new Vector3(0f, 0f, -3f));
        hero.StartCastingAbility(Notice(BoltId, ELane.Left));
        m_Fx.Harness.Step(2);
        m_Fx.Labels.Clear();
        var target = new Vector3(3f, 0f, -3f);

        hero.Swap(2, ELane.Right, target);

        Assert.Equal([EUIStatusEffect.INTERRUPT], m_Fx.Labels);
        Assert.Equal((2, ELane.Right, EEntityState.Idle), (hero.CurrentLane, hero.CurrentLaneEnum, hero.CurrentState));
        Assert.True(hero.IsMoving);
        Assert.True(hero.EntityReferences.VFX_DodgeTrail!.SceneObject.ActiveSelf);
        m_Fx.Harness.StepSeconds(0.1);
        Assert.InRange(hero.EntityTransform.Position.X, 1f, 2.5f);
        m_Fx.Harness.StepSeconds(0.15);

        Assert.False(hero.IsMoving);
        Assert.Equal(target, hero.EntityTransform.Position);
        Assert.False(hero.EntityReferences.VFX_DodgeTrail.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASwapToTheHeldLaneDoesNothing()
    {
        var hero = m_Fx.Hero<LocalHero>(lane: 1);
        hero.StartCastingAbility(Notice(BoltId, ELane.Left));

        hero.Swap(1, ELane.Center, new Vector3(9f, 0f, 9f));

        Assert.True(hero.IsCasting);
        Assert.False(hero.IsMoving);
        Assert.False(hero.IsInvulnerable);
        Assert.Empty(m_Fx.Labels);
    }

    [Fact]
    public void AHitWithinHalfASecondOfASwapIsDodged()
    {
        var hero = m_Fx.Hero<LocalHero>(lane: 0);
        hero.Swap(1, ELane.Center, new Vector3(0f, 0f, -3f));
        m_Fx.Harness.StepSeconds(0.45);

        hero.ReceiveAbilityHitWhileInvulnerable();
        Assert.True(hero.IsInvulnerable);
        m_Fx.Harness.StepSeconds(0.1);
        hero.ReceiveAbilityHitWhileInvulnerable();

        Assert.False(hero.IsInvulnerable);
        Assert.Equal([EUIStatusEffect.DODGE], m_Fx.Labels);
    }
}
