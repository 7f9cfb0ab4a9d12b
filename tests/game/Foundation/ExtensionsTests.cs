/*
 * Pins down the exact results of the extension helpers for stepping, text checks, enumerations,
 * number packing, geometry and object activation, with edge values such as overflow, null and
 * range ends. Only the timed steps and the activation test need an engine harness; the rest are
 * plain calls.
 */
using System.Globalization;
using System.Numerics;
using Korvale.Enums;
using Korvale.Testing;

namespace Korvale.Tests.Foundation;

public class ExtensionsTests
{
    /// <summary>
    /// A step may overshoot, and a value already at or past the target goes to the target: 0.9 +
    /// 0.25 gives 1.15, and 1.15 then gives 1. Decrease is checked with the same numbers mirrored
    /// around 1.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 1f, 0.25f, 1.15f)]
    [InlineData(1.15f, 1f, 0.25f, 1f)]
    [InlineData(1f, 1f, 0.25f, 1f)]
    public void IncreaseStepsUnclampedThenReturnsToTheTarget(float current, float target, float speed, float expected)
    {
        Assert.Equal(expected, current.Increase(target, speed, false));
        Assert.Equal(2f - expected, (2f - current).Decrease(2f - target, speed, false), 5);
    }

    [Fact]
    public void TimedStepsUseTheScaledFrameTime()
    {
        using var h = new EngineHarness(0.5);
        // A 0.5 second frame at half speed counts as 0.25 seconds, which gives the 0.25 and 2.5
        // below.
        h.Engine.TimeScale = 0.5;
        h.Step();
        Assert.Equal(0.25f, 0f.Increase(10f, 1f, true));
        // A gap this small is closed at once; a quarter of the way would leave the value short of
        // the target.
        Assert.Equal(1.00005f, 1f.Lerp(1.00005f, 1f));
        Assert.Equal(2.5f, 0f.Lerp(10f, 1f));
    }

    /// <summary>
    /// Empty text passes both checks. Letters outside ASCII fail, even the full-width A.
    /// </summary>
    [Theory]
    [InlineData("", true, true)]
    [InlineData("Player1", true, true)]
    [InlineData("Player_1", false, true)]
    [InlineData("_", false, true)]
    [InlineData("Andr\u00e9", false, false)]
    [InlineData("a b", false, false)]
    [InlineData("\uff21", false, false)]
    public void AsciiCharacterChecks(string text, bool alnum, bool alnumUnderscore)
    {
        Assert.Equal(alnum, text.IsAlphanumeric());
        Assert.Equal(alnumUnderscore, text.IsAlnumUnderscore());
    }

    [Fact]
    public void CharacterChecksRefuseNull()
    {
        Assert.Throws<ArgumentNullException>(() => ((string)null!).IsAlnumUnderscore());
        Assert.Throws<ArgumentNullException>(() => ((string)null!).IsAlphanumeric());
    }

    [Fact]
    public void FormatWithReplacesPlaceholdersInTheCurrentCulture()
    {
        Assert.Null(((string?)null).FormatWith(1));
        Assert.Equal("3 : x", "{0} : {1}".FormatWith(3, "x"));
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // The decimal separator depends on the culture, so it is fixed here and restored
            // afterwards for other tests.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("1.5%", "{0}%".FormatWith(1.5));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The second argument is no fallback for undefined numbers: 99 and -3 come back as they are,
    /// not as Back.
    /// </summary>
    [Theory]
    [InlineData(99, 99)]
    [InlineData(5, (int)EInputButtons.UISubmit)]
    [InlineData(-3, -3)]
    public void ToEnumTakesAnyNumberAsTheEnumeration(int value, int expected)
    {
        Assert.Equal((EInputButtons)expected, value.ToEnum(EInputButtons.Back));
    }

    /// <summary>
    /// The value is multiplied by 256 and kept in 16 bits: 1.5 gives 384, -1 gives 65536 - 256 =
    /// 65280, and 256 gives 65536, which wraps to 0. Unpacking is unsigned, so -1 comes back as
    /// 255.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 384)]
    [InlineData(-1f, 65280)]
    [InlineData(256f, 0)]
    public void CompressIs88FixedPointThatWraps(float value, int packed)
    {
        Assert.Equal((ushort)packed, value.Compress());
        Assert.Equal(packed * 0.00390625f, ((ushort)packed).Decompress());
    }

    /// <summary>
    /// Scaled by 127, then limited to the sbyte range: -2 gives -254 and so -128, while 0.5 gives
    /// 63.5 and so 63.
    /// </summary>
    [Theory]
    [InlineData(1f, 127)]
    [InlineData(-2f, -128)]
    [InlineData(0.5f, 63)]
    [InlineData(-0.5f, -63)]
    public void SbytePackingClampsAndTruncatesTowardZero(float value, int packed)
    {
        Assert.Equal((sbyte)packed, value.CompressToSbyte());
        new Vector2(value, 0f).CompressInput(out sbyte x, out sbyte y);
        Assert.Equal((sbyte)packed, x);
        Assert.Equal(0, y);
    }

    [Fact]
    public void SmallNumericHelpers()
    {
        Assert.Equal(5f, new Vector3(0, 0, 0).FastDistance(new Vector3(3, 4, 0)));
        Assert.Equal(3f, new Vector3(0, 10, 0).FastDistanceIgnoreHeight(new Vector3(3, 0, 0)));
        Assert.True(1f.AlmostEqual(1f));
        // The literal is the next float above 1, so even the smallest difference counts as
        // unequal.
        Assert.False(1f.AlmostEqual(1.0000001f));
        Assert.True(2f.Between(1f, 3f));
        // The float form leaves out the upper end; the integer form lets its last argument decide.
        Assert.False(3f.Between(1f, 3f));
        Assert.True(3.Between(1, 3, true));
        Assert.False(3.Between(1, 3, false));
        Assert.Equal(10f, Extensions.ClampAngle(370f, -90f, 90f));
        // 370 is first brought back by a full turn to 10, but -200 is clamped as it stands.
        // Turning it to 160 would give 90 instead.
        Assert.Equal(-90f, Extensions.ClampAngle(-200f, -90f, 90f));
        // Damage falls off with distance, half being left at half the radius, and stops at 0
        // beyond it.
        Assert.Equal(5f, Vector3.Zero.CalculateAreaDamage(new Vector3(5, 0, 0), 10f, 10f));
        Assert.Equal(0f, Vector3.Zero.CalculateAreaDamage(new Vector3(50, 0, 0), 10f, 10f));
        Assert.Equal(123, "123".ToInt());
        Assert.Equal("1.5,2,-3", new Vector3(1.5f, 2f, -3f).GetString());
        var list = new List<int> { 1, 2, 3 };
        list.Swap(0, 2);
        Assert.Equal([3, 2, 1], list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Swap(0, 3));
    }

    [Fact]
    public void EnableAndDisableActOnTheOwnFlagOnly()
    {
        using var h = new EngineHarness();
        var parent = h.CreateObject("parent");
        var child = h.CreateObject("child", parent);
        parent.SetActive(false);
        // The child's own flag changes although its inactive parent keeps it inactive in the
        // hierarchy.
        child.Enable();
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        child.Disable();
        Assert.False(child.ActiveSelf);
        new[] { parent, child }.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }
}
