/*
 * Checks the easing curves as plain functions of time, with no engine behind them. Rules shared by
 * the whole Ease enum run over all its values, while chosen points and the elastic overshoot pin
 * the shape of single curves.
 */
using Korvale.Engine.Tweens;

namespace Korvale.Engine.Tests.Presentation;

public class EasingTests
{
    /// <summary>
    /// Reads the values from the enum, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // Compared without a tolerance: a tween has to land exactly on its end values.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // outside the range the ends hold, and NaN does not leak out
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// The points can be worked out by hand. InOutQuad at 0.25 is 2 x 0.25 x 0.25 = 0.125, and
    /// InOutCirc at 0.25 is (1 - sqrt(1 - 0.25)) / 2 = 0.0669873.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void CurvesHaveTheirStandardShape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void InOutElasticOvershootsPastTheEnds()
    {
        // Each starts at the opposite end of the range, so samples have to move them. The loop
        // leaves out 0 and 1, where the curve is fixed.
        float max = 0f, min = 1f;
        for (int i = 1; i < 100; i++)
        {
            float v = Easing.Evaluate(Ease.InOutElastic, i / 100f);
            max = MathF.Max(max, v);
            min = MathF.Min(min, v);
        }
        Assert.True(max > 1.05f && min < -0.05f, $"min {min}, max {max}");
    }
}
