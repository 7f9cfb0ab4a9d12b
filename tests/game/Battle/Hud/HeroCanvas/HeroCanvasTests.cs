/*
 * Drives a HeroCanvas directly through its handlers, without a running battle, and checks its
 * bars, floating numbers, status names, reticule and swap gesture. A HudFixture is opened first,
 * because the swap arrows, the target line and the popup belong to its HUD; the Hero helper then
 * builds a bound hero and canvas. Timed effects advance with StepSeconds, and many checks sit just
 * before and just after the expected moment. Numbers take the texts of damageTexts in index order,
 * so the index in an assertion depends on how many numbers came before it.
 */
using System.Numerics;
using Korvale.Battle;
using Korvale.Battle.UI;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Enums;

namespace Korvale.Tests.Battle.Hud;

public class HeroCanvasTests
{
    /// <summary>A hero figure with its canvas, set up the way the battle sets heroes up.</summary>
    private static (LocalHero hero, HeroCanvas canvas) Hero(HudFixture f, int maxHealth = 1000, int lane = 0)
    {
        SceneObject obj = HeroModelFactory.Build(null, "canvas-hero", []);
        HeroCanvas canvas = HeroCanvasBuilder.Build(obj);
        var hero = obj.AddComponent<LocalHero>();
        // The lane counts from 0 while the ELane value passed is one higher: lane 1 goes in as
        // (ELane)2. The canvas exists before this call, and the assertion after it proves that the
        // two are bound by then.
        hero.SetupEntity(Guid.NewGuid(), 0, Guid.NewGuid(), 1, maxHealth, lane, (ELane)(lane + 1), false);
        Assert.Same(hero, canvas.Hero);
        return (hero, canvas);
    }

    /// <summary>
    /// The bars show their fill through float properties of their material, so this reads the
    /// values the bar is drawn with.
    /// </summary>
    private static float Get(Image bar, string property) => bar.Material!.GetFloat(property);

    [Fact]
    public void DamageLowersTheBarAndTheRecentLossOverlayFadesFasterAfterAKnockdown()
    {
        using var f = new HudFixture();
        var (hero, canvas) = Hero(f);
        Assert.Equal(5f, Get(canvas.healthBar!, "_Steps"));
        canvas.Health = 1000;

        // 300 of 1000 leaves a fill of 0.7 and a loss overlay of 0.3. The overlay is about 0.15
        // after 0.5 s and used up by 1.05 s.
        canvas.OnDamage(hero, 300);
        Assert.Equal(0.7f, Get(canvas.healthBar!, "_Percent"), 3);
        Assert.Equal(0.3f, Get(canvas.healthBar!, "_DamagesPercent"), 3);
        Label number = canvas.damageTexts[0];
        Assert.True(number.Enabled);
        Assert.Equal("-300", number.Text);
        Assert.Equal(HeroCanvas.DamageColor, number.Color);
        f.H.StepSeconds(0.5);
        Assert.Equal(0.15f, canvas.Damage, 1);
        f.H.StepSeconds(0.55);
        Assert.True(canvas.Damage <= 0f);

        // The earlier overlay has run out, so this loss starts from 0.4 by itself, and half a
        // second at the knocked-down rate leaves 0.2.
        canvas.OnDamage(hero, 400);
        canvas.OnHeroDie(hero);
        Assert.False(canvas.hpBarParent!.ActiveSelf);
        f.H.StepSeconds(0.5);
        Assert.Equal(0.2f, canvas.Damage, 1);   // 0.4 per second once knocked down
    }

    [Fact]
    public void HealsAreCappedAtTheMaximumAndShieldChangesShowInTheShieldColour()
    {
        using var f = new HudFixture();
        var (hero, canvas) = Hero(f);
        canvas.Health = 900;
        // 900 + 500 is capped at 1000, yet the number shows the full 500 that was passed in.
        canvas.OnHeal(hero, 500);
        Assert.Equal(1000, canvas.Health);
        Assert.Equal("+500", canvas.damageTexts[0].Text);
        Assert.Equal(HeroCanvas.HealColor, canvas.damageTexts[0].Color);

        canvas.OnShieldupdated(100);
        Assert.True(canvas.shieldBarParent!.ActiveSelf);
        Assert.Equal("+100", canvas.damageTexts[1].Text);
        // Shield values are shares of the maximum health of 1000: going from 100 to 60 gives a
        // loss of 0.04 and leaves a fill of 0.06.
        canvas.OnShieldupdated(60);
        Assert.Equal(0.04f, canvas.ShieldDamage, 3);
        Assert.Equal("+40", canvas.damageTexts[2].Text);
        Assert.Equal(HeroCanvas.ShieldColor, canvas.damageTexts[2].Color);
        Assert.Equal(0.06f, Get(canvas.shieldBar!, "_Percent"), 3);
        canvas.OnShieldupdated(0);
        Assert.False(canvas.shieldBarParent.ActiveSelf);
    }

    [Fact]
    public void EachHeroOwnsItsBarMaterials()
    {
        using var f = new HudFixture();
        var (a, first) = Hero(f);
        var (_, second) = Hero(f);
        first.Health = 1000;
        second.Health = 1000;
        // With a shared material this hit would also lower the second hero's bar, which has to
        // stay at 1.
        first.OnDamage(a, 500);
        Assert.NotSame(first.healthBar!.Material, second.healthBar!.Material);
        Assert.Equal(1f, Get(second.healthBar, "_Percent"));
    }

    [Fact]
    public void AFullPoolReusesItsFirstTextAndTheFirstWaitHidesTheNewerNumber()
    {
        using var f = new HudFixture();
        var (hero, canvas) = Hero(f);
        int pool = canvas.damageTexts.Length;
        canvas.Health = 1000;
        // Using up the whole pool without a step in between leaves no free text, so the next
        // number has to take index 0.
        for (int i = 0; i < pool; i++) canvas.OnDamage(hero, 10 + i);
        f.H.StepSeconds(0.5);
        canvas.OnDamage(hero, 99);
        Assert.Equal("-99", canvas.damageTexts[0].Text);
        Assert.True(canvas.damageTexts[0].Enabled);
        // The first number's wait saw its text turned off and on again: it ends now, and the second 1000 ms never come.
        f.H.StepSeconds(0.6);
        Assert.False(canvas.damageTexts[0].Enabled);
    }

    [Fact]
    public void ANumberTurnedOffElsewhereEndsItsWaitAndTheNextNumberOnItsTextShowsItsOwnSecond()
    {
        using var f = new HudFixture();
        var (hero, canvas) = Hero(f);
        int pool = canvas.damageTexts.Length;
        canvas.Health = 1000;
        for (int i = 0; i < pool; i++) canvas.OnDamage(hero, 10 + i);
        f.H.StepSeconds(0.3);
        // Unlike in the test above, frames pass between turning the text off and reusing it, so
        // the first wait can see it off and end. The new number starts at 0.5 s, is still shown at
        // 1.1 s and is gone at 1.6 s, after its own full second.
        canvas.damageTexts[0].Enabled = false;
        f.H.StepSeconds(0.2);
        canvas.OnDamage(hero, 99);
        Assert.Equal("-99", canvas.damageTexts[0].Text);

        // Past the end of the first number's second: that wait went with its text.
        f.H.StepSeconds(0.6);
        Assert.True(canvas.damageTexts[0].Enabled);
        f.H.StepSeconds(0.5);
        Assert.False(canvas.damageTexts[0].Enabled);
    }

    [Fact]
    public void StatusNamesRaisedTogetherShowOnlyTheLastAndHideWhenItsSecondIsOver()
    {
        using var f = new HudFixture();
        var (_, canvas) = Hero(f);
        // Both names are raised with no step between them, so DODGE replaces STUN on the one text.
        // The checks at 0.9 s and 1.1 s bracket its second.
        canvas.OnUIStatusEffect(EUIStatusEffect.STUN);
        canvas.OnUIStatusEffect(EUIStatusEffect.DODGE);
        Assert.Equal("DODGE", canvas.effectText!.Text);
        Assert.True(canvas.effectText.Enabled);
        f.H.StepSeconds(0.9);
        Assert.True(canvas.effectText.Enabled);
        f.H.StepSeconds(0.2);
        Assert.False(canvas.effectText.Enabled);
    }

    [Fact]
    public void PopupEventsLightTheReticuleOfTheMatchingHeroOnly()
    {
        using var f = new HudFixture();
        var (_, own) = Hero(f, lane: 1);
        f.Popup.SetTargets([false, true, false], true);
        Assert.False(own.targetReticules!.Enabled);   // the rival opposite lane 1, not this own hero
        f.Popup.SetTargets([false, true, false], false);
        Assert.True(own.targetReticules.Enabled);
        // The expected colour borrows the reticule's own alpha, so the check covers red, green and
        // blue and leaves the transparency free.
        Assert.Equal(Color.White.WithAlpha(own.targetReticules.Color.A), own.targetReticules.Color);
        own.OnTarget(1, false);
        Assert.Equal(HeroCanvas.HealColor.WithAlpha(own.targetReticules.Color.A), own.targetReticules.Color);
        Assert.False(f.Hud.targetLine!.Enabled);   // the line only goes to rivals
        own.OnStopTarget(1, false);
        Assert.Equal(Color.White.WithAlpha(own.targetReticules.Color.A), own.targetReticules.Color);
        f.Popup.Hide();
        Assert.False(own.targetReticules.Enabled);
    }

    [Fact]
    public void WithoutTheAPForItAPressOnTheSwapButtonShowsInvalidArrowsUntilRelease()
    {
        using var f = new HudFixture();
        var (_, canvas) = Hero(f, lane: 1);
        // Lane 1 has a neighbour on both sides, which is why both arrows have to show as invalid.
        canvas.OnSwapButtonPress();
        Assert.Equal(SwapInputState.Dragging_Invalid, canvas.SwapState);
        Assert.True(f.Hud.swapIconLeft!.invalidIconImg!.Enabled);
        Assert.True(f.Hud.swapIconRight!.invalidIconImg!.Enabled);
        // The press handler was called directly, so the simulated pointer still has to go down and
        // up, with a frame after each, before the canvas can notice a release.
        f.Input.Press();
        f.H.Step();
        f.Input.Release();
        f.H.Step();
        Assert.Equal(SwapInputState.None, canvas.SwapState);
        Assert.False(f.Hud.swapIconLeft.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AKnockdownEndsTheSwapGestureAndTheRevivalBringsTheBarsBackAfterASecond()
    {
        using var f = new HudFixture();
        var (hero, canvas) = Hero(f, lane: 1);
        canvas.OnSwapButtonPress();
        canvas.OnHeroDie(hero);
        Assert.Equal(SwapInputState.None, canvas.SwapState);
        Assert.False(f.Hud.swapIconLeft!.SceneObject.ActiveSelf);
        Assert.False(canvas.swapButton!.TargetGraphic!.RaycastTarget);
        Assert.False(canvas.hpBarParent!.ActiveSelf);

        // The button takes presses again at once, while the bars wait: still hidden at 0.9 s, back
        // at 1.1 s.
        canvas.OnHeroRevive(hero);
        Assert.True(canvas.swapButton.TargetGraphic.RaycastTarget);
        f.H.StepSeconds(0.9);
        Assert.False(canvas.hpBarParent.ActiveSelf);
        f.H.StepSeconds(0.2);
        Assert.True(canvas.hpBarParent.ActiveSelf);
        Assert.False(canvas.shieldBarParent!.ActiveSelf);   // no shield to show
    }
}
