/*
 * Checks tweens on transforms and UI graphics by stepping a harness and reading the animated value
 * at known times. Most tests use steps of 0.1 s, so ten steps are one second of unscaled time.
 * Where a value is read midway the ease is linear, which lets the expected number be worked out by
 * hand.
 */
using System.Numerics;
using Korvale.Engine.Tweens;
using Korvale.Engine.UI;
using Korvale.Testing;

namespace Korvale.Engine.Tests.Presentation;

public class TweenTests
{
    [Theory]
    [MemberData(nameof(EasingTests.AllEases), MemberType = typeof(EasingTests))]
    public void AMoveStartsWhereTheObjectIsAndEndsExactlyAtTheTarget(Ease ease)
    {
        using var h = new EngineHarness(0.1);
        var obj = h.CreateObject("Mover");
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        var tween = obj.Transform.TweenMove(new Vector3(11, -2, 3), 1f).SetEase(ease);

        // A frame of zero length updates the tween at progress 0, where no ease may move the
        // object. The end is compared without tolerance as well, so the last update has to land on
        // the target itself.
        h.StepDelta(0);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        h.Step(10);
        Assert.Equal(new Vector3(11, -2, 3), obj.Transform.Position);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void DelayWaitsThenTakesTheStartValueAndTheCallbackRunsOnce()
    {
        using var h = new EngineHarness(0.1);
        var obj = h.CreateObject("Panel");
        int done = 0;
        obj.Transform.TweenScale(Vector3.One * 3f, 0.5f).SetDelay(0.3f).SetEase(Ease.Linear).OnComplete(() => done++);

        h.Step(2); // 0.2 s: still waiting
        obj.Transform.LocalScale = new Vector3(2f); // changed during the delay: the tween starts from here
        h.Step(1); // 0.3 s: delay over
        Assert.Equal(2f, obj.Transform.LocalScale.X, 3);
        // The tween has run 0.2 of its 0.5 s, so the scale is 2 + 0.4 * (3 - 2) = 2.4. Had it
        // taken its start value when it was created, it would be 1.8.
        h.Step(2); // 0.5 s: 40%
        Assert.Equal(2.4f, obj.Transform.LocalScale.X, 3);
        h.Step(10);
        Assert.Equal(3f, obj.Transform.LocalScale.X, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ATweenOnADestroyedTargetStopsQuietlyWithoutItsCallback()
    {
        using var h = new EngineHarness(0.1);
        var obj = h.CreateObject("Doomed");
        bool done = false;
        var tween = obj.Transform.TweenLocalMove(new Vector3(5, 0, 0), 1f).OnComplete(() => done = true);
        h.Step(2);
        obj.Destroy();
        // Runs well past the tween's normal end at 1 s, so a callback that was merely late would
        // still be caught.
        h.Step(20);
        Assert.False(tween.IsActive);
        Assert.False(done);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void SpeedBasedTweensTakeDistanceOverSpeedAndUnscaledIgnoreTheTimeScale()
    {
        using var h = new EngineHarness(0.1);
        var a = h.CreateObject("A");
        var b = h.CreateObject("B");
        // With SetSpeedBased the second argument is units per second: 10 / 5 = 2 s. Half a second
        // of game time is a quarter of that, hence 2.5.
        a.Transform.TweenMove(new Vector3(10, 0, 0), 5f).SetSpeedBased().SetEase(Ease.Linear); // 2 s
        b.Transform.TweenMove(new Vector3(10, 0, 0), 1f).SetUnscaled().SetEase(Ease.Linear);
        h.Engine.TimeScale = 0.5;
        h.Step(10); // 1 s real, 0.5 s game
        Assert.Equal(2.5f, a.Transform.Position.X, 3);
        Assert.Equal(10f, b.Transform.Position.X, 3);
    }

    [Fact]
    public void RotationsReachTheirTargetAndSpeedBasedOnesTurnInDegreesPerSecond()
    {
        using var h = new EngineHarness(0.1);
        var a = h.CreateObject("A");
        var b = h.CreateObject("B");
        a.Transform.TweenLocalRotate(new Vector3(0, 0, -90), 0.5f).SetEase(Ease.InOutCirc);
        b.Transform.TweenRotate(new Vector3(0, 90, 0), 45f).SetSpeedBased().SetEase(Ease.Linear); // 2 s
        h.Step(10);
        var expected = TweenExtensions.FromEuler(new Vector3(0, 0, -90));
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, a.Transform.LocalRotation)) > 0.9999f);
        // W is the cosine of half the angle, about 0.924 for 45 degrees, which is 1 s of the 2 s
        // turn. The clamp keeps rounding just outside -1 to 1 from giving NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(b.Transform.Rotation.W, -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(45f, angle, 1);
    }

    [Fact]
    public void FadesDriveImagesLabelsAndGroupsAndKillStopsThem()
    {
        using var f = new UiFixture();
        var image = UIBuilder.CreateImage(f.Root, "Img", new Vector2(10, 10));
        var label = UIBuilder.CreateLabel(f.Root, "Lbl", "x", new Vector2(10, 10));
        var group = f.Root.AddComponent<CanvasGroup>();
        image.TweenFade(0f, 0.5f);
        label.TweenFade(0.5f, 0.5f);
        var g = group.TweenFade(0f, 0.5f);
        f.H.Step(10);
        // Killed midway, the group must keep the alpha it had. This needs ten harness steps to be
        // shorter than the 0.5 s fade, and all fifty to cover it for the other two.
        g.Kill();
        f.H.Step(40);
        Assert.Equal(0f, image.Alpha, 3);
        Assert.Equal(0.5f, label.Alpha, 3);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
    }
}
