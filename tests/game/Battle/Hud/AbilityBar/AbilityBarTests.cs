/*
 * Checks the panel that holds a hero's abilities: two ability slots, an ultimate slot and one
 * ability waiting its turn. AP updates set a slot's fill and state, a tap on a ready slot opens
 * the target popup, and confirming a lane sends the cast and locks the slot for a second. A cast
 * start that arrives within that second swaps the cast ability with the waiting one. HudFixture
 * has no battle behind it, so a slot that unlocks finds no AP and reads Charging, which many
 * expectations here rely on.
 */
using Korvale.Battle;
using Korvale.Battle.UI;
using Korvale.Engine.Rendering;
using Korvale.Enums;

namespace Korvale.Tests.Battle.Hud;

public class AbilityBarTests
{
    /// <summary>
    /// The effective cost is the base 2 plus the modifier, held between 1 and 10, and the fill is
    /// AP over that cost, capped at 1. In the last row 2 + 20 = 22 is held to 10, so 9 AP fills 0.9
    /// and the slot is still charging.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 2, 1f, EAbilitySlotState.Ready)]          // 1.5 of the cost shows full
    [InlineData(1, 0, 2, 0.5f, EAbilitySlotState.Charging)]
    [InlineData(1, -3, 1, 1f, EAbilitySlotState.Ready)]       // the cost never drops below 1
    [InlineData(9, 20, 10, 0.9f, EAbilitySlotState.Charging)] // nor rises above MaxAp
    public void APFillsTowardTheEffectiveCostAndDecidesTheState(int ap, int modifier, int cost, float fill, EAbilitySlotState state)
    {
        using var f = new HudFixture();
        AbilitySlot slot = f.Panel().abilitySlot1!;   // Strike, base cost 2
        // The modifier goes in before the AP, because only an AP update recomputes fill and state.
        slot.UpdateApModifier(modifier);
        slot.OnApUpdated(ap);

        Assert.Equal(cost.ToString(), slot.apText!.Text);
        Assert.Equal(fill, slot.abilityImageFull!.FillAmount, 3);
        Assert.Equal(state, slot.State);
        Assert.Equal(state == EAbilitySlotState.Ready, slot.btnComponent!.Interactable);
        Assert.Equal(state == EAbilitySlotState.Ready ? Color.White : Color.FromBytes(100, 100, 100), slot.abilityImageFull.Color);
    }

    [Fact]
    public void AModifierChangeShowsTheCostAtOnceButFillAndStateWaitForTheNextAP()
    {
        using var f = new HudFixture();
        AbilitySlot slot = f.Panel().abilitySlot1!;
        slot.OnApUpdated(2);
        // The cost becomes 2 + 2 = 4 and its text follows at once, while the slot stays Ready on
        // the old reckoning. The next update of 2 AP gives 2 / 4 = 0.5 and Charging.
        slot.UpdateApModifier(2);
        Assert.Equal("4", slot.apText!.Text);
        Assert.Equal(EAbilitySlotState.Ready, slot.State);
        Assert.Equal(1f, slot.abilityImageFull!.FillAmount, 3);
        slot.OnApUpdated(2);
        Assert.Equal(EAbilitySlotState.Charging, slot.State);
        Assert.Equal(0.5f, slot.abilityImageFull.FillAmount, 3);
    }

    /// <summary>
    /// The mask reads from lane 0 to lane 2. In these rows code 1 gives the hero's own lane, code 2
    /// adds the neighbouring lanes, and codes 3 and 4 give all three. Codes 0 and 7 give no lane
    /// instead of throwing. From lane 0, code 2 reaches lanes 0 and 1, hence "110".
    /// </summary>
    [Theory]
    [InlineData(1, 0, "100")]
    [InlineData(1, 2, "001")]
    [InlineData(2, 0, "110")]
    [InlineData(2, 1, "111")]
    [InlineData(2, 2, "011")]
    [InlineData(3, 2, "111")]
    [InlineData(4, 0, "111")]
    [InlineData(0, 1, "000")]
    [InlineData(7, 1, "000")]
    public void TargetCodesGiveTheLanesAnAbilityMayLandOn(int code, int lane, string mask)
    {
        using var f = new HudFixture();
        bool[] targets = f.Panel().CalculateTargets(code, lane, AbilityType.Attack);
        Assert.Equal(mask, string.Concat(targets.Select(t => t ? '1' : '0')));
    }

    [Fact]
    public void SetUpFillsTheSlotsTheUltimateAndTheWaitingAbilityWithTheirLanes()
    {
        using var f = new HudFixture();
        // An outer lane is used so that reach shows: Strike covers only the hero's own lane, while
        // Mend covers all three wherever the hero stands.
        UIBattleAbilities panel = f.Panel(lane: 0);
        Assert.Equal(HudFixture.Strike, panel.abilitySlot1!.AbilityIdx);
        Assert.Equal(AbilityType.Attack, panel.abilitySlot1.Type);
        Assert.Equal(HudFixture.Mend, panel.abilitySlot2!.AbilityIdx);
        Assert.Equal(AbilityType.Support, panel.abilitySlot2.Type);
        Assert.Equal(HudFixture.Nova, panel.ultSlot!.AbilityIdx);   // "y" counts as an ultimate
        Assert.Equal(HudFixture.Sweep, panel.NextAbility);
        Assert.Equal([true, false, false], panel.abilitySlot1.Targets);
        Assert.Equal([true, false, false], panel.abilitySlot1.targetChevrons.Select(c => c.ActiveSelf));
        Assert.Equal([true, true, true], panel.abilitySlot2.Targets);
        Assert.Equal("2", panel.abilitySlot1.apText!.Text);
        Assert.Equal("4", panel.ultSlot.apText!.Text);
    }

    [Fact]
    public void AConfirmedCastLocksItsSlotAndACastStartWithinASecondRotatesTheAbilities()
    {
        using var f = new HudFixture();
        UIBattleAbilities panel = f.Panel();
        // Strike costs 2, so 5 AP makes its slot Ready; the tap below then opens the popup.
        HudFixture.Ap(panel, 5);
        AbilitySlot slot = panel.abilitySlot1!;

        slot.OnButtonClick();
        Assert.Equal(EAbilitySlotState.Targeting, slot.State);
        Assert.True(f.Popup.IsShown);
        // Confirming does four things at once: it sends the cast, closes the popup, locks the slot
        // and empties its fill.
        slot.OnConfirm(1);

        Assert.Equal([(HudFixture.Strike, 1)], f.Casts);
        Assert.False(f.Popup.IsShown);
        Assert.Equal(EAbilitySlotState.Disabled, slot.State);
        Assert.Equal(0f, slot.abilityImageFull!.FillAmount);

        // Half a second is still inside the lock, and the rotation happens only while the slot is
        // locked for its own cast.
        f.H.StepSeconds(0.5);
        panel.OnCastStarted(HudFixture.Strike);
        Assert.Equal(HudFixture.Sweep, slot.AbilityIdx);          // the waiting ability takes the slot
        Assert.Equal(HudFixture.Strike, panel.NextAbility);       // and the cast one waits next
        Assert.Equal("3", slot.apText!.Text);
        Assert.Equal([true, true, true], slot.Targets);           // Sweep from lane 1
        Assert.Equal(EAbilitySlotState.Charging, slot.State);     // unlocked, by the AP of the battle (none here)
    }

    [Fact]
    public void ACastThatStartsAfterTheLockEndedLeavesTheSlotItsAbility()
    {
        using var f = new HudFixture();
        UIBattleAbilities panel = f.Panel();
        AbilitySlot slot = panel.abilitySlot1!;
        // Confirming on the panel directly skips the tap and the popup, so no AP has to be given
        // first.
        panel.ConfirmAbilityCast(HudFixture.Strike, 1);
        Assert.Equal(EAbilitySlotState.Disabled, slot.State);
        // 1.1 s outlasts the one-second lock. The slot has unlocked by itself, so the late cast
        // start finds nothing to rotate and Sweep goes on waiting.
        f.H.StepSeconds(1.1);
        Assert.Equal(EAbilitySlotState.Charging, slot.State);
        panel.OnCastStarted(HudFixture.Strike);
        Assert.Equal(HudFixture.Strike, slot.AbilityIdx);
        Assert.Equal(HudFixture.Sweep, panel.NextAbility);
    }

    [Fact]
    public void ADeathWithinTheLockLocksEverySlotAndTheConfirmedOneUnlocksWhenItsSecondEnds()
    {
        using var f = new HudFixture();
        UIBattleAbilities panel = f.Panel();
        panel.ConfirmAbilityCast(HudFixture.Mend, 2);
        f.H.StepSeconds(0.3);
        // The handlers are given null for the hero, here and in the revive and status calls, so
        // they must work without reading it.
        panel.OnHeroDie(null!);
        Assert.All(new AbilitySlot[] { panel.abilitySlot1!, panel.abilitySlot2!, panel.ultSlot! },
            s => Assert.Equal(EAbilitySlotState.Disabled, s.State));
        // 0.3 + 0.8 = 1.1 s after the confirm, the second slot's own timer has run out and frees
        // it. The other slots were locked by the death alone and have no timer, so they wait for
        // the revive.
        f.H.StepSeconds(0.8);
        Assert.Equal(EAbilitySlotState.Charging, panel.abilitySlot2!.State);
        Assert.Equal(EAbilitySlotState.Disabled, panel.abilitySlot1!.State);
        panel.OnHeroRevive(null!);
        Assert.Equal(EAbilitySlotState.Charging, panel.abilitySlot1.State);
    }

    [Fact]
    public void CastBansLockTheSlotsOfTheirTypeAndLiftingOneFreesOnlyThatType()
    {
        using var f = new HudFixture();
        UIBattleAbilities panel = f.Panel();
        HudFixture.Ap(panel, 5);
        // The damage ban covers Strike and the ultimate, the heal ban covers Mend; together they
        // lock the whole panel.
        panel.OnHeroStatusEffectChanged(null!, EStatusEffect.prevents_cast_damage | EStatusEffect.prevents_cast_heal);
        Assert.All(new AbilitySlot[] { panel.abilitySlot1!, panel.abilitySlot2!, panel.ultSlot! },
            s => Assert.Equal(EAbilitySlotState.Disabled, s.State));

        panel.OnHeroStatusEffectChanged(null!, EStatusEffect.prevents_cast_damage);
        // Charging, not Ready, although 5 AP was pushed earlier: unlocking takes the AP of the
        // battle, and there is none here.
        Assert.Equal(EAbilitySlotState.Charging, panel.abilitySlot2!.State);   // Mend, support
        Assert.Equal(EAbilitySlotState.Disabled, panel.abilitySlot1!.State);
        Assert.Equal(EAbilitySlotState.Disabled, panel.ultSlot!.State);

        panel.OnHeroStatusEffectChanged(null!, EStatusEffect.None);
        Assert.Equal(EAbilitySlotState.Charging, panel.abilitySlot1.State);
        Assert.Equal(EAbilitySlotState.Charging, panel.ultSlot.State);
    }

    [Fact]
    public void TheUltimateGaugeFillsHoldsOnceChargedAndEmptiesWhenTheUltimateIsCast()
    {
        using var f = new HudFixture();
        UIBattleAbilities panel = f.Panel();
        UltimateSlot ult = panel.ultSlot!;
        // The charge arrives as a percentage and the gauge runs from 0 to 1, so 99 gives 0.99 and
        // is still not charged.
        panel.OnUltimateCharged(99);
        Assert.Equal(0.99f, ult.smallImageFill!.FillAmount, 3);
        Assert.False(ult.IsCharged());
        Assert.True(ult.chargingUI!.ActiveSelf);

        panel.OnUltimateCharged(100);
        Assert.True(ult.IsCharged());
        Assert.True(ult.chargedUI!.ActiveSelf);
        Assert.False(ult.chargingUI.ActiveSelf);
        // Once charged, the gauge ignores lower readings: 40 leaves it at 1 and not at 0.4. The
        // cast start below is what empties it.
        panel.OnUltimateCharged(40);
        Assert.Equal(1f, ult.UltGuage);

        panel.ConfirmAbilityCast(HudFixture.Nova, 0);
        panel.OnCastStarted(HudFixture.Nova);
        Assert.Equal(0f, ult.UltGuage);
        Assert.True(ult.chargingUI.ActiveSelf);
        Assert.False(ult.chargedUI.ActiveSelf);
        Assert.Equal(HudFixture.Sweep, panel.NextAbility);   // the ultimate does not rotate
    }

    [Fact]
    public void AChargingUltimateShowsItsIconLetterOnceAtTheSlotSize()
    {
        using var f = new HudFixture();
        UIBattleAbilities panel = f.Panel();
        UltimateSlot ult = panel.ultSlot!;
        panel.OnUltimateCharged(45);
        HudFixture.Ap(panel, 2);   // part-way to its cost: the full icon covers the lower part of the slot
        Assert.InRange(ult.abilityImageFull!.FillAmount, 0.01f, 0.99f);

        // The letter is taken from the slot's own full icon, so the search through the frame's
        // draw commands follows whatever style the ability has.
        string glyph = ult.Sprites!.FullSprite!.Glyph!;
        var drawn = f.P.BuildFrame().Draw2D.Commands.ToArray()
            .Where(c => c.Kind == Korvale.Engine.Rendering.DrawKind.Text && c.Text == glyph).ToList();
        // The slot draws this ability's letter at one size and place (its empty and filled icons agree); the gauge
        // shows the icon without one.
        Assert.NotEmpty(drawn);
        // The empty and the filled icon may both draw the letter, and Distinct folds them into one
        // entry as long as size and place agree. A letter on the gauge, or icons out of line,
        // would leave a second entry.
        Assert.Single(drawn.Select(c => (c.FontSize, c.Position)).Distinct());
        // The expected size is 150 × 0.55 = 82.5 in unscaled units, so the drawn size is divided
        // by the UI scale before comparing.
        Assert.Equal(150f * 0.55f, drawn[0].FontSize / f.P.Ui.Scale, 1);
    }

    [Fact]
    public void RefreshingTheLanesOfTheSlotWhosePopupIsOpenKeepsThePopupWithTheNewLanes()
    {
        using var f = new HudFixture();
        using var events = new HudFixture.PopupEvents();
        UIBattleAbilities panel = f.Panel(lane: 1);
        HudFixture.Ap(panel, 5);
        AbilitySlot slot = panel.abilitySlot1!;
        slot.OnButtonClick();
        Assert.Equal(["can 1 rival"], events.Log);

        // Drops the entry from opening the popup, so the log below holds only what the refresh
        // caused.
        events.Log.Clear();
        slot.UpdateTargets([true, true, false]);
        Assert.True(f.Popup.IsShown);
        Assert.Same(slot, f.Popup.CurrentSlot);
        // The popup is closed and opened again, not edited in place. Targets are the hero's own
        // lanes and the log names the rival's, which are mirrored: lane 0 appears as 2, and lane 1
        // stays 1.
        Assert.Equal(["hide", "can 2 rival", "can 1 rival"], events.Log);
        // Back by the battle's AP (none without a battle), no longer Targeting: so the next tap opens the popup again instead of closing it.
        slot.OnButtonClick();
        Assert.True(f.Popup.IsShown);
        Assert.Equal(EAbilitySlotState.Targeting, slot.State);
    }
}
