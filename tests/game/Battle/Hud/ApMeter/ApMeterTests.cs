/*
 * Checks the AP meter without a battle. ApplyAmount sets the amount bar and its text, puts the
 * loading bar at the same fill and starts a loop that creeps one tenth further, at 0.05 of the bar
 * per second or 0.1 in Surge. Tests build a meter, apply amounts and step the harness clock, then
 * compare fills within narrow ranges, because the loop moves frame by frame.
 */
using Korvale.Battle.UI;

namespace Korvale.Tests.Battle.Hud;

public sealed class ApMeterTests
{
    /// <summary>
    /// Ten points make each one a tenth of the bar, which the expected fills rely on: 4 gives 0.4,
    /// and its loading ends at 0.5.
    /// </summary>
    private const int MaxAp = 10;
    // One frame of loading at 1/60 s may overshoot the target.
    private const float Step = 0.1f / 60f + 1e-4f;

    /// <summary>
    /// The caller owns the rig and must dispose it, which is why each test puts it in a using
    /// variable. One frame runs before any amount is applied.
    /// </summary>
    private static (HudWidgetRig rig, ApMeter meter) Build()
    {
        var rig = new HudWidgetRig();
        ApMeter meter = ApMeterBuilder.Build(rig.Canvas);
        rig.H.Step();
        return (rig, meter);
    }

    private static float Loading(ApMeter m) => m.loadingBar!.FillAmount;
    private static float Amount(ApMeter m) => m.apAmountBar!.FillAmount;

    [Fact]
    public void LoadingCreepsATenthTowardTheNextPointAndRestartsFromEachNewAmount()
    {
        var (rig, meter) = Build();
        using var _ = rig;

        meter.ApplyAmount(4, MaxAp);
        Assert.Equal((0.4f, 0.4f, "4"), (Amount(meter), Loading(meter), meter.apAmountText!.Text));

        rig.H.StepSeconds(1.0);
        float halfway = Loading(meter);
        // One second at 0.05 adds half a tenth: 0.4 + 0.05 = 0.45.
        Assert.InRange(halfway, 0.44f, 0.46f);

        // A repeat changes nothing and leaves the running loading alone.
        meter.ApplyAmount(4, MaxAp);
        rig.H.Step(2);
        // Had the repeat restarted the loading, the bar would be back near 0.4.
        Assert.True(Loading(meter) > halfway);
        Assert.Equal(0.4f, Amount(meter));

        rig.H.StepSeconds(1.2);
        // A tenth takes 2 s and about 2.2 s have passed, so the loop has ended, at most one frame
        // beyond 0.5. The further half second proves that it stands still.
        Assert.InRange(Loading(meter), 0.5f, 0.5f + Step);
        float stopped = Loading(meter);
        rig.H.StepSeconds(0.5);
        Assert.Equal(stopped, Loading(meter));

        meter.ApplyAmount(5, MaxAp);
        Assert.Equal((0.5f, 0.5f, "5"), (Amount(meter), Loading(meter), meter.apAmountText.Text));
        rig.H.StepSeconds(1.0);
        Assert.InRange(Loading(meter), 0.54f, 0.56f);
        rig.H.StepSeconds(1.5);
        Assert.InRange(Loading(meter), 0.6f, 0.6f + Step);
    }

    [Fact]
    public void ANewAmountMidLoadingStopsTheOldLoopSoOnlyOneRuns()
    {
        var (rig, meter) = Build();
        using var _ = rig;
        meter.ApplyAmount(4, MaxAp);
        // After 1.5 s the bar is near 0.475 and the first loop is still running when the next
        // amount arrives.
        rig.H.StepSeconds(1.5);

        meter.ApplyAmount(5, MaxAp);
        Assert.Equal(0.5f, Loading(meter));
        rig.H.StepSeconds(1.0);
        // Two loops would fill twice as fast.
        Assert.InRange(Loading(meter), 0.54f, 0.56f);

        // Two states within one frame hand over once.
        meter.ApplyAmount(6, MaxAp);
        // The amount 6 is replaced before a frame has run, so only the loop from 0.7 may count:
        // 0.7 + 0.05 = 0.75 after a second.
        meter.ApplyAmount(7, MaxAp);
        rig.H.StepSeconds(1.0);
        Assert.InRange(Loading(meter), 0.74f, 0.76f);
    }

    [Fact]
    public void AtTheMaximumBothBarsAreFullAndNothingLoadsAboveItTheAmountIsIgnored()
    {
        var (rig, meter) = Build();
        using var _ = rig;

        // 11 of 10 is refused outright and not cut down to 10, so the meter keeps its starting
        // zero.
        meter.ApplyAmount(MaxAp + 1, MaxAp);
        rig.H.Step();
        Assert.Equal((0f, 0f, "0"), (Amount(meter), Loading(meter), meter.apAmountText!.Text));

        meter.ApplyAmount(MaxAp, MaxAp);
        rig.H.StepSeconds(1.0);
        Assert.Equal((1f, 1f, "10"), (Amount(meter), Loading(meter), meter.apAmountText.Text));

        meter.ApplyAmount(MaxAp + 1, MaxAp);
        meter.ApplyAmount(9, MaxAp);
        Assert.Equal((0.9f, "9"), (Amount(meter), meter.apAmountText.Text));
        // The last tenth fills to the top and the loading ends there.
        rig.H.StepSeconds(2.5);
        // From 0.9 the top is reached after 2 s. Exactly 1 is expected, without the one-frame
        // allowance given to the lower stops.
        Assert.Equal(1f, Loading(meter));
    }

    [Fact]
    public void SurgeDoublesTheLoadingSpeedAndShowsItsText()
    {
        var (rig, meter) = Build();
        using var _ = rig;
        Assert.False(meter.surgeText!.Enabled);
        Assert.Equal(0.05f, meter.ApIncrement);

        meter.OnSurge();
        meter.ApplyAmount(2, MaxAp);
        rig.H.StepSeconds(0.5);
        // Half a second at 0.1 gives 0.2 + 0.05 = 0.25; at the ordinary speed it would be only
        // 0.225.
        Assert.InRange(Loading(meter), 0.24f, 0.26f);
        rig.H.StepSeconds(0.6);

        Assert.True(meter.surgeText.Enabled);
        Assert.Equal(0.1f, meter.ApIncrement);
        Assert.InRange(Loading(meter), 0.3f, 0.3f + 2 * Step);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(17)]   // past the first batch of kept texts
    [InlineData(150)]  // past every kept text
    [InlineData(-3)]
    public void EachAmountShowsItsNumberAndARepeatHandsOutTheSameText(int amount)
    {
        string shown = ApMeter.AmountText(amount);
        Assert.Equal(amount.ToString(System.Globalization.CultureInfo.CurrentCulture), shown);
        // From 0 to 99 a repeat must return the very same string object, so showing those amounts
        // again creates no new text. For 150 and -3 only the wording is checked.
        if (amount is >= 0 and < 100) Assert.Same(shown, ApMeter.AmountText(amount));
    }
}
