/*
 * Runs a small hero state machine on an Animator and checks triggers, conditions, blends, state
 * info and name hashes. HeroLike builds a fresh controller for each test that needs one, and the
 * harness is given a frame of 0.1 s, so step counts translate directly into seconds of animation.
 * Parameters set on the animator take effect in the next Step, after which the test reads layer 0.
 */
using Korvale.Engine.Animation;
using Korvale.Testing;

namespace Korvale.Engine.Tests.Presentation;

public class AnimatorTests
{
    /// <summary>
    /// Idle is the first state added and the one the animator starts in. It leads to Hit on the
    /// trigger with a 0.2 s blend, or to Cast without a blend while Casting is true and Ability_Id
    /// is 3. Hit returns to Idle by exit time alone, and Cast has no transition out. The tests
    /// depend on these lengths and durations.
    /// </summary>
    private static AnimatorController HeroLike()
    {
        var c = new AnimatorController("Hero")
            .AddParameter("Take_damage", AnimatorParameterType.Trigger)
            .AddParameter("Ability_Id", AnimatorParameterType.Int)
            .AddParameter("Casting", AnimatorParameterType.Bool);
        var layer = c.AddLayer("Base");
        layer.AddState(new AnimatorState("Idle", 2f, "Idle"))
            .AddTransition(new AnimatorTransition("Hit", 0.2f, new AnimatorCondition("Take_damage", AnimatorConditionMode.If)))
            .AddTransition(new AnimatorTransition("Cast", 0f,
                new AnimatorCondition("Casting", AnimatorConditionMode.If),
                new AnimatorCondition("Ability_Id", AnimatorConditionMode.Equals, 3)));
        layer.AddState(new AnimatorState("Hit", 0.5f, "Hurt", loop: false))
            .AddTransition(new AnimatorTransition("Idle", 0.1f) { ExitTime = 1f });
        layer.AddState(new AnimatorState("Cast", 1f, "Busy"));
        return c;
    }

    [Fact]
    public void ATriggerFiresItsTransitionOnceAndIsUsedUp()
    {
        using var h = new EngineHarness(0.1);
        var animator = h.Create<Animator>("Hero");
        animator.Controller = HeroLike();
        animator.SetTrigger("Take_damage");
        h.Step();
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Hit"));
        // Two frames of 0.1 s cover the 0.2 s blend, so Hit is now the current state.
        h.Step(2);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("Hurt"));
        // the trigger was consumed: after the exit-time transition back, it does not fire again
        h.Step(10);
        // Ten more frames give 1 s, enough for the 0.5 s Hit state to run out and the 0.1 s blend
        // back to end. A trigger still set would have started Hit again from Idle.
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle") && info.IsTag("Idle"));
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void StateInfoReportsTagLengthAndNormalizedTime()
    {
        using var h = new EngineHarness(0.1);
        var animator = h.Create<Animator>("Hero");
        animator.Controller = HeroLike();
        h.Step(5); // 0.5 s of a 2 s state
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("Idle"), info.TagHash);
        // The full path is the layer name, a dot and the state name.
        Assert.Equal(AnimatorHash.Of("Base.Idle"), info.FullPathHash);
        Assert.Equal(2f, info.Length);
        // Normalized time is elapsed time over state length: 0.5 s / 2 s = 0.25. Twenty more
        // frames add 2 s, one whole length, which gives 1.25.
        Assert.Equal(0.25f, info.NormalizedTime, 3);
        h.Step(20); // looped once: whole part counts loops
        Assert.Equal(1.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void AllConditionsMustHoldAndAZeroDurationSwitchesAtOnce()
    {
        using var h = new EngineHarness(0.1);
        var animator = h.Create<Animator>("Hero");
        animator.Controller = HeroLike();
        animator.SetBool("Casting", true);
        // Casting holds but 2 is not 3, so one of the two conditions fails and Idle stays.
        animator.SetInteger("Ability_Id", 2);
        h.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        animator.SetInteger("Ability_Id", 3);
        h.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Cast"));
        // With a duration of 0 there is no blend to wait for: the frame that sees the conditions
        // hold already ends in Cast.
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void HashesAreTheSameInEveryRun()
    {
        // fixed values: a change here would break hashes stored in scene data
        Assert.Equal(AnimatorHash.Of("Idle"), Animator.StringToHash("Idle"));
        // The check above would still pass if both functions changed in the same way; this literal
        // pins the result itself.
        Assert.Equal(-955331831, AnimatorHash.Of("Idle"));
        Assert.NotEqual(AnimatorHash.Of("Die"), AnimatorHash.Of("Idle"));
        Assert.Equal(0, AnimatorHash.Of(""));
    }
}
