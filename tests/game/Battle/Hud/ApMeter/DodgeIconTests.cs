/*
 * Checks the arrow icon that offers a dodge and shows its AP cost. One object holds a plain arrow,
 * a glowing arrow, a cross and a cost text, and each call decides which of them are enabled; the
 * Shown helper reads the four flags together. Hiding works on the whole object instead, apart from
 * those flags.
 */
using System.Numerics;
using Korvale.Battle.UI;

namespace Korvale.Tests.Battle.Hud;

public sealed class DodgeIconTests
{
    private static (bool valid, bool glow, bool invalid, bool ap) Shown(DodgeIcon i) =>
        (i.validIconImg!.Enabled, i.glowingIconImg!.Enabled, i.invalidIconImg!.Enabled, i.apText!.Enabled);

    /// <summary>
    /// Reads the angle of a turn about Z alone: Z = 1 and W = 0 give 2 × 90 = 180 degrees. Rounding
    /// removes float noise, and as a half turn may come out as 180 or -180, the test compares its
    /// absolute value.
    /// </summary>
    private static float ZDegrees(Quaternion q) =>
        MathF.Round(2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI);

    [Fact]
    public void AValidArrowShowsItsCostPointsTheAskedWayAndGlowsOnRequest()
    {
        using var rig = new HudWidgetRig();
        DodgeIcon icon = DodgeIconBuilder.Build(rig.Canvas, "SwapLeft");
        Assert.False(icon.SceneObject.ActiveSelf);

        icon.ShowValidIcon(3, true);
        Assert.True(icon.SceneObject.ActiveInHierarchy);
        Assert.Equal("3AP", icon.apText!.Text);
        Assert.Equal((true, false, false, true), Shown(icon));
        Assert.Equal(180f, MathF.Abs(ZDegrees(icon.validIconImg!.Transform.LocalRotation)));
        // Both arrows are turned although one is hidden, because the glow only swaps which is
        // enabled and the direction must already match.
        Assert.Equal(180f, MathF.Abs(ZDegrees(icon.glowingIconImg!.Transform.LocalRotation)));

        icon.ToggleGlow(true);
        Assert.Equal((false, true, false, true), Shown(icon));
        icon.ToggleGlow(false);
        Assert.Equal((true, false, false, true), Shown(icon));

        icon.ShowValidIcon(2, false);
        Assert.Equal("2AP", icon.apText.Text);
        Assert.Equal(0f, ZDegrees(icon.validIconImg.Transform.LocalRotation));
        Assert.Equal(0f, ZDegrees(icon.glowingIconImg.Transform.LocalRotation));
    }

    [Fact]
    public void AnInvalidArrowShowsOnlyItsCrossAndAHiddenIconStaysHiddenWhenGlowChanges()
    {
        using var rig = new HudWidgetRig();
        DodgeIcon icon = DodgeIconBuilder.Build(rig.Canvas, "SwapRight");
        icon.ShowValidIcon(1, false);
        // The glow is on beforehand, so the cross has to clear the glowing arrow as well as the
        // plain one.
        icon.ToggleGlow(true);

        icon.ShowInvalidIcon();
        Assert.True(icon.SceneObject.ActiveInHierarchy);
        Assert.Equal((false, false, true, false), Shown(icon));

        icon.Hide();
        icon.ToggleGlow(true);
        Assert.False(icon.SceneObject.ActiveSelf);
        // The glow flag is still set on a hidden icon; the inactive object is what keeps it out of
        // sight.
        Assert.True(icon.glowingIconImg!.Enabled);
    }
}
