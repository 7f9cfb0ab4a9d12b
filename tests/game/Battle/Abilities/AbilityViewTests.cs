/*
 * Drives single ability views through charge, flight and impact without a battle around them. View
 * builds a view under a shared rig with three hidden placeholder effects; a test then calls
 * StartCasting, steps the harness frame by frame until CanShoot, and calls FinishCasting. Results
 * are read from which effects are active, where they stand, and the view's state flags. Frame
 * counts and distances carry small tolerances because timers advance in whole frames.
 */
using System.Numerics;
using Korvale.Api.Data;
using Korvale.Battle;
using Korvale.Battle.Abilities.Vazevodo;
using Korvale.Engine;
using Korvale.Enums;
using Korvale.Tests.Battle.Entities;

namespace Korvale.Tests.Battle.Abilities;

/// <summary>The views driven directly, as the hero drives them, on a figure standing at the origin.</summary>
public sealed class AbilityViewTests : IDisposable
{
    private static readonly Vector3 s_Target = new(0f, 0f, 6f);
    private readonly HeroFixture m_Fx = new();
    private readonly EntityReference m_Rig;

    /// <summary>
    /// Field initializers run before this body, so the fixture and its engine already exist when
    /// the hero is built.
    /// </summary>
    public AbilityViewTests()
    {
        SceneObject hero = HeroModelFactory.Build(null, "views", []);
        m_Rig = hero.GetComponent<EntityReference>()!;
    }

    public void Dispose() => m_Fx.Dispose();

    private T View<T>(Action<T>? configure = null) where T : VazevodoAbility, new()
    {
        var obj = new SceneObject(m_Fx.Harness.Engine, "view", m_Rig.SceneObject);
        var view = obj.AddComponent<T>();
        view.Charge = Effect("charge", obj);
        view.Projectile = Effect("projectile", obj);
        view.Explosion = Effect("explosion", obj);
        view.ExplosionOffset = new Vector3(0f, 0.5f, 0f);
        // The caller's settings come after the defaults, so they can replace them, and before
        // Setup, so the view is complete when it is bound to the rig.
        configure?.Invoke(view);
        view.Setup(m_Rig);
        return view;
    }

    private Transform Effect(string name, SceneObject parent)
    {
        var obj = new SceneObject(m_Fx.Harness.Engine, name, parent);
        // Effects start hidden, so one that is shown later was switched on by the view.
        obj.SetActive(false);
        return obj.Transform;
    }

    private static bool Shown(Transform? t) => t!.SceneObject.ActiveSelf;

    [Fact]
    public void AProjectileChargesOnTheHandThenFliesToTheAimPointInItsTravelTime()
    {
        var view = View<VazevodoProjectileAbility>(v => v.OriginPoint = VazevodoProjectileAbility.Origin.RightHand);
        Transform hand = m_Rig.RightHand!;

        view.StartCasting(true, ELane.Center, s_Target, 800, 0.5f);
        Assert.True(Shown(view.Charge) && view.IsCasting);
        m_Rig.Transform.Position = new Vector3(1f, 0f, 0f);       // the hand moves: the charge follows
        m_Fx.Harness.Step();
        Assert.Equal(hand.Position, view.Charge!.Position);

        int frames = m_Fx.Harness.StepUntil(() => view.CanShoot, 120, "charged");
        // At 60 frames a second a charge of 800 ms takes 48 frames. One was stepped above, which
        // leaves about 47.
        Assert.InRange(frames, 46, 49);
        Assert.False(Shown(view.Charge));

        // The hero moves between charge and release. The flight must start where the hand is now,
        // not where the charge ended.
        m_Rig.Transform.Position = new Vector3(2f, 0f, 0f);
        Vector3 start = hand.Position;
        view.FinishCasting();
        Assert.True(Shown(view.Projectile));
        // About 6 units in 30 frames is roughly 0.2 a frame, so the limit of 0.35 leaves room for
        // one step but not for two.
        Assert.True(Vector3.Distance(start, view.Projectile!.Position) < 0.35f);   // one frame of flight

        frames = m_Fx.Harness.StepUntil(() => Shown(view.Explosion), 120, "exploded");
        // A travel time of 0.5 s is 30 frames, with a little room for where the first and last
        // steps fall.
        Assert.InRange(frames, 28, 31);
        Assert.False(Shown(view.Projectile));
        // The impact stands at the aim point plus the ExplosionOffset that View sets.
        Assert.Equal(s_Target + new Vector3(0f, 0.5f, 0f), view.Explosion!.Position);
        Assert.False(view.CanShoot || view.IsShooting);
    }

    [Fact]
    public void TheFlightEndsAtTheAimPoint()
    {
        var view = View<HexProjectileAbility>(v => v.ShootTargetOffset = new Vector3(0f, 1f, 0f));
        // With a charge of 0 the view is ready to release after a single frame.
        view.StartCasting(true, ELane.Left, s_Target, 0, 0.5f);
        m_Fx.Harness.Step();
        view.FinishCasting();
        Vector3 last = default;
        m_Fx.Harness.StepUntil(() =>
        {
            // The position is recorded only while the projectile is visible, so the last value
            // kept is the one just before the impact replaced it.
            if (Shown(view.Projectile)) last = view.Projectile!.Position;
            return Shown(view.Explosion);
        }, 120, "exploded");

        // The expected end is the target raised by ShootTargetOffset. The last visible position
        // may still be one step short, about 0.2 units.
        Assert.True(Vector3.Distance(s_Target + Vector3.UnitY, last) < 0.35f, "last flight position " + last);
    }

    // A view whose loop timers the test can read.
    private sealed class TimedView : VazevodoProjectileAbility
    {
        public float Charged => m_castingTimer;
        public float Flown => m_travelTimer;
    }

    // Casts from its first-frame hook, which runs before the frame's per-frame hooks (the view's among them).
    private sealed class Caster : Component
    {
        public Action? Cast;

        protected override void OnFirstFrame() => Cast?.Invoke();
    }

    /// <summary>
    /// Cast is assigned after AddComponent returns, so this works only because the first-frame hook
    /// waits for the next step.
    /// </summary>
    private void CastEarlyInTheNextFrame(Action cast) =>
        new SceneObject(m_Fx.Harness.Engine, "caster").AddComponent<Caster>().Cast = cast;

    [Fact]
    public void ALoopStartedEarlierInAFrameTakesOneStepInThatFrame()
    {
        var view = View<TimedView>();
        float dt = (float)m_Fx.Harness.Clock.Delta;

        CastEarlyInTheNextFrame(() => view.StartCasting(true, ELane.Center, s_Target, 800, 0.5f));
        m_Fx.Harness.Step();
        // A loop that advanced once on starting and again in the view's own frame hook would read
        // two deltas here.
        Assert.Equal(dt, view.Charged, 5);

        m_Fx.Harness.StepUntil(() => view.CanShoot, 120, "charged");
        // The release is tested the same way, since the flight has a timer of its own.
        CastEarlyInTheNextFrame(view.FinishCasting);
        m_Fx.Harness.Step();
        Assert.Equal(dt, view.Flown, 5);
    }

    [Fact]
    public void AReleaseBeforeTheChargeIsCompleteShowsNothing()
    {
        var view = View<PulseProjectileAbility>();
        view.StartCasting(true, ELane.Left, s_Target, 1000, 0.2f);
        // Half of the 1000 ms charge has passed, so the view is not yet ready to shoot.
        m_Fx.Harness.StepSeconds(0.5);

        view.FinishCasting();
        // The wait outlasts the remaining 0.5 s of charge and the 0.2 s flight, so a release that
        // was merely postponed would show up.
        m_Fx.Harness.StepSeconds(1.5);

        Assert.False(Shown(view.Projectile) || Shown(view.Explosion));
        Assert.False(view.IsShooting);
    }

    [Fact]
    public void AnInterruptedChargeStaysStillAndANewCastBringsItBackToTheHand()
    {
        var view = View<IrisProjectileAbility>();
        view.StartCasting(true, ELane.Left, s_Target, 1000, 0.2f);
        m_Fx.Harness.Step(5);

        view.InterruptCasting();
        // The position is noted after the interrupt and before the hero moves, to show that the
        // charge no longer follows.
        Vector3 left = view.Charge!.Position;
        m_Rig.Transform.Position = new Vector3(3f, 0f, 0f);
        m_Fx.Harness.Step(5);
        Assert.True(Shown(view.Charge));
        Assert.Equal(left, view.Charge.Position);
        Assert.False(view.IsCasting || view.CanShoot);

        view.StartCasting(true, ELane.Left, s_Target, 1000, 0.2f);
        // No frame is stepped after the new cast, so StartCasting itself must put the charge back.
        // For this view it sits at the gun muzzle.
        Assert.Equal(m_Rig.GunMuzzle!.Position, view.Charge.Position);
    }

    [Fact]
    public void AnInterruptDuringTheFlightDoesNotStopTheHit()
    {
        var view = View<CableBlastAbility>(v => v.GroundCrack = m_Rig.Root);
        view.StartCasting(true, ELane.Left, s_Target, 0, 0.3f);
        m_Fx.Harness.Step();
        view.FinishCasting();
        // A flight of 0.3 s lasts about 18 frames, so three steps leave the projectile well on its
        // way.
        m_Fx.Harness.Step(3);

        view.InterruptCasting();

        // This wait is the check itself: the impact has to appear although the cast was
        // interrupted.
        m_Fx.Harness.StepUntil(() => Shown(view.Explosion), 60, "exploded");
    }

    [Fact]
    public void ANewCastDuringAFlightRestartsTheFlightAtOnceAndChargesAgain()
    {
        var view = View<VazevodoProjectileAbility>();
        view.StartCasting(true, ELane.Left, s_Target, 0, 0.5f);
        m_Fx.Harness.Step();
        view.FinishCasting();
        // Fifteen frames are about half of the 0.5 s flight.
        m_Fx.Harness.Step(15);
        Vector3 midway = view.Projectile!.Position;

        var second = new Vector3(4f, 0f, 6f);
        // Nothing calls FinishCasting for this cast. The running flight alone must return to the
        // arm and take the new target, while the new charge runs beside it.
        view.StartCasting(true, ELane.Right, second, 1000, 0.5f);
        m_Fx.Harness.Step();

        Assert.True(Shown(view.Projectile) && Shown(view.Charge));
        Assert.True(Vector3.Distance(view.Projectile.Position, m_Rig.RightLowerArm!.Position) < 0.5f, "restarted at the arm");
        Assert.True(view.IsCasting && view.IsShooting);
        // The limit of 60 frames leaves room for a whole new flight of 30.
        m_Fx.Harness.StepUntil(() => Shown(view.Explosion), 60, "exploded");
        Assert.Equal(second + new Vector3(0f, 0.5f, 0f), view.Explosion!.Position);
        Assert.NotEqual(midway, view.Projectile.Position);
    }

    [Fact]
    public void AChargeOfZeroOrLessCompletesAtOnce()
    {
        var view = View<BeatDropAbility>();

        view.StartCasting(true, ELane.Left, s_Target, -250, 0f);

        // Checked without stepping a frame: a negative charge must complete inside StartCasting.
        Assert.True(view.CanShoot);
        Assert.False(view.IsCasting);
        // The beat drop leaves its marker on the target at the end of the charge.
        Assert.True(Shown(view.Projectile));
        Assert.Equal(s_Target + new Vector3(0f, 0.5f, 0f), view.Projectile!.Position);
    }

    [Theory]
    [InlineData(typeof(BeatDropAbility))]
    [InlineData(typeof(VazevodoHealAbility))]
    [InlineData(typeof(DanceFloorAbility))]
    public void AnImmediateReleaseShowsTheImpactOnTheTargetInOneStep(Type kind)
    {
        // View needs its type at compile time, so the theory's Type value is matched to a generic
        // call by hand.
        VazevodoAbility view = kind == typeof(BeatDropAbility) ? View<BeatDropAbility>()
            : kind == typeof(VazevodoHealAbility) ? View<VazevodoHealAbility>()
            : View<DanceFloorAbility>();
        view.StartCasting(false, ELane.Left, s_Target, 100, 0f);
        // 0.2 s is twice the 100 ms charge, so the view is ready before the release.
        m_Fx.Harness.StepSeconds(0.2);

        view.FinishCasting();

        // No frame runs between the release and these checks, so the impact and the cleared flags
        // must come from FinishCasting itself.
        Assert.True(Shown(view.Explosion));
        Assert.Equal(s_Target + new Vector3(0f, 0.5f, 0f), view.Explosion!.Position);
        Assert.False(view.CanShoot || view.IsShooting || view.IsCasting);
    }

    [Fact]
    public void InterruptingADanceFloorHidesItsEffectsWhileAHealKeepsThem()
    {
        var floor = View<DanceFloorAbility>();
        var heal = View<VazevodoHealAbility>();
        floor.StartCasting(false, ELane.Left, s_Target, 1000, 0f);
        heal.StartCasting(false, ELane.Left, s_Target, 1000, 0f);
        // Three frames into a charge of 1000 ms, both views are still charging when they are
        // interrupted.
        m_Fx.Harness.Step(3);

        floor.InterruptCasting();
        heal.InterruptCasting();

        Assert.False(Shown(floor.Charge));
        Assert.True(Shown(heal.Charge));
        Assert.False(floor.IsCasting || heal.IsCasting);
    }

    [Fact]
    public void DisableAllHidesEveryEffect()
    {
        var view = View<VazevodoProjectileAbility>();
        view.StartCasting(true, ELane.Left, s_Target, 0, 0.1f);
        m_Fx.Harness.Step();
        view.FinishCasting();
        m_Fx.Harness.StepSeconds(0.3);
        // Confirms that an effect is visible first; otherwise the check after DisableAll could
        // pass with nothing to hide.
        Assert.True(Shown(view.Explosion));

        view.DisableAll();

        Assert.False(Shown(view.Charge) || Shown(view.Projectile) || Shown(view.Explosion));
    }

    [Fact]
    public void TheFactoryPicksHealsForSupportAndFlightsForDamage()
    {
        var data = m_Fx.Data;
        SceneObject hero = HeroModelFactory.Build(null, "pick", [data.GetAbilityByIdx(HeroFixture.Mend), data.GetAbilityByIdx(HeroFixture.Bolt)]);
        var rig = hero.GetComponent<EntityReference>()!;

        Assert.IsType<VazevodoHealAbility>(rig.GetAbility(HeroFixture.Mend));
        // The heal must be exactly this type, while any kind of projectile view will do for the
        // damage ability.
        Assert.IsAssignableFrom<ProjectileAbility>(rig.GetAbility(HeroFixture.Bolt));
        Assert.All(rig.Abilities!, v => Assert.Equal(HeroModelFactory.HitSfxRef, v.HitSfxRef));
    }
}
