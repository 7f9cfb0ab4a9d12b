/*
 * Plays pointer and key input against the ability target popup and checks its layout, icons,
 * highlight events, casts and slot states. HudFixture supplies the hud, popup and scripted
 * pointer, and OpenAttack gives many tests an ultimate that is already choosing its target.
 * Buttons are indexed by the local player's lanes, while events and casts on a rival use the
 * rival's own lane, which is the mirror: button 0 means rival lane 2, button 1 stays 1 and button
 * 2 means 0. Support abilities use the own lane unchanged.
 */
using Korvale.Battle.UI;
using Korvale.Engine.Rendering;
using Korvale.Enums;
using Korvale.Testing;

namespace Korvale.Tests.Battle.Hud;

public class TargetSelectionTests
{
    private static readonly Sprite[] s_OwnBright = Sprites("own");
    private static readonly Sprite[] s_OwnGrey = Sprites("own-grey");
    private static readonly Sprite[] s_RivalBright = Sprites("rival");
    private static readonly Sprite[] s_RivalGrey = Sprites("rival-grey");

    /// <summary>
    /// Makes three tiny sprites named with their index, enough to tell by comparison which icon is
    /// shown where.
    /// </summary>
    private static Sprite[] Sprites(string name) => [.. Enumerable.Range(0, 3).Select(i => new Sprite(name + i, 1, 1, new byte[4]))];

    private static void AddIcons(HudFixture f)
    {
        // The last argument tells the teams apart: false for own heroes, true for rivals.
        for (int i = 0; i < 3; i++) f.Hud.TargetIcons.AddHero(s_OwnBright[i], s_OwnGrey[i], false);
        // Rivals are added in the order the local player sees them, so rival sprite i is expected
        // over button i and not over the rival's own lane i.
        for (int i = 0; i < 3; i++) f.Hud.TargetIcons.AddHero(s_RivalBright[i], s_RivalGrey[i], true);
    }

    /// <summary>An open popup for an attack on every lane (the ultimate) with the icons of both teams.</summary>
    private static (HudFixture f, UIBattleAbilities panel) OpenAttack(int[]? mask = null)
    {
        var f = new HudFixture();
        AddIcons(f);
        UIBattleAbilities panel = f.Panel();
        // The slot needs its AP before the click, or it could not start targeting.
        HudFixture.Ap(panel, 10);
        // Set before the click so that the popup opens with these lanes: 1 is a lane that can be
        // hit, 0 a grey one. Without a mask the slot keeps all three. The caller disposes the
        // returned fixture.
        if (mask != null) panel.ultSlot!.UpdateTargets([.. mask.Select(m => m == 1)]);
        f.Click(panel.ultSlot!);
        Assert.True(f.Popup.IsShown);
        return (f, panel);
    }

    /// <summary>
    /// The outer panels have the least room to one side, so they are tried in several window
    /// shapes: 1280 by 720 and 1920 by 1080 share one, 1024 by 768 is narrower and 2560 by 1080
    /// wider.
    /// </summary>
    public static TheoryData<int, int, int, int> EdgeSlots => new()
    {
        // panel, slot (0 first, 1 second, 2 ultimate), window width and height
        { 0, 0, 1280, 720 },
        { 0, 0, 1920, 1080 },
        { 0, 0, 1024, 768 },
        { 2, 2, 1280, 720 },
        { 2, 2, 2560, 1080 },
        { 2, 2, 1024, 768 },
        { 1, 1, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(EdgeSlots))]
    public void ThePopupKeepsEveryLaneButtonOnTheCanvas(int panelIndex, int slotIndex, int width, int height)
    {
        using var f = new HudFixture();
        // Set before the click, so the popup is placed for this window size.
        f.P.ScreenOverride = (width, height);
        UIBattleAbilities panel = f.Panel(panelIndex, panelIndex);
        HudFixture.Ap(panel, 10);
        AbilitySlot slot = slotIndex switch { 0 => panel.abilitySlot1!, 1 => panel.abilitySlot2!, _ => panel.ultSlot! };
        f.Click(slot);
        Assert.Same(slot, f.Popup.CurrentSlot);

        // Laid out again after opening, so that the scale, offset and corners read below belong to
        // this size.
        f.P.Ui.Layout(width, height);
        float scale = f.P.Ui.Scale;
        // The canvas area in window pixels: the 1920 by 1080 reference size times the scale,
        // starting at the offset.
        System.Numerics.Vector2 min = f.P.Ui.Offset, max = min + new System.Numerics.Vector2(1920, 1080) * scale;
        // One buffer is reused for the buttons; a stackalloc inside the loop would take new stack
        // space on each pass.
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        foreach (UITargetButton button in f.Popup.targetButtons)
        {
            button.SceneObject.GetComponent<Korvale.Engine.UI.RectTransform>()!.GetScreenCorners(corners);
            foreach (System.Numerics.Vector2 c in corners)
            {
                // Half a pixel of slack absorbs rounding in the layout.
                Assert.InRange(c.X, min.X - 0.5f, max.X + 0.5f);
                Assert.InRange(c.Y, min.Y - 0.5f, max.Y + 0.5f);
            }
        }
        // Still above its own slot's panel, not thrown to the middle of the screen.
        var popupRect = f.Popup.SceneObject.GetComponent<Korvale.Engine.UI.RectTransform>()!;
        var slotRect = slot.SceneObject.GetComponent<Korvale.Engine.UI.RectTransform>()!;
        float popupX = popupRect.LocalToScreen(popupRect.Rect.Center).X, slotX = slotRect.LocalToScreen(slotRect.Rect.Center).X;
        // The limit is 300 canvas units, scaled because both positions are in window pixels.
        Assert.True(MathF.Abs(popupX - slotX) < 300 * scale, $"popup at {popupX}, slot at {slotX}");
    }

    [Fact]
    public void PressingDraggingAndLiftingOverARivalConfirmsTheRivalsOwnLane()
    {
        var (f, panel) = OpenAttack();
        using (f)
        using (var events = new HudFixture.PopupEvents())
        {
            UITargetButton[] buttons = f.Popup.targetButtons;
            Assert.Equal(s_RivalBright, f.Popup.targetImages.Select(i => i.Sprite));

            f.Pointer.MoveTo(buttons[1]);
            f.Pointer.Press();
            Assert.Equal(["target 1 rival"], events.Log);
            // Moves the pointer while the button is still held, which makes this a drag.
            f.Input.MousePosition = ScriptedPointer.CenterOf(buttons[0]);
            f.H.Step();
            f.H.Step();
            // The old lane is released before the new one is marked, and the second frame on the
            // same button adds no further event.
            Assert.Equal(["target 1 rival", "stop 1 rival", "target 2 rival"], events.Log);
            f.Pointer.Release();

            // Button 0 faces own lane 0: the rival standing there is the rival's lane 2.
            Assert.Equal([(HudFixture.Nova, 2)], f.Casts);
            Assert.False(f.Popup.IsShown);
            // A confirmed cast leaves the slot disabled, unlike a cancelled one, which goes back
            // to charging.
            Assert.Equal(EAbilitySlotState.Disabled, panel.ultSlot!.State);
            Assert.Equal("hide", events.Log[^1]);
        }
    }

    [Fact]
    public void LiftingOutsideEveryButtonConfirmsNothingAndATouchOutsideThenClosesThePopup()
    {
        var (f, panel) = OpenAttack();
        using (f)
        using (var events = new HudFixture.PopupEvents())
        {
            f.Pointer.MoveTo(f.Popup.targetButtons[2]);
            f.Pointer.Press();
            f.Input.MousePosition = new System.Numerics.Vector2(5, 5);
            f.H.Step();
            f.Pointer.Release();
            // Leaving button 2 ends its highlight, and the release outside adds neither an event
            // nor a cast.
            Assert.Equal(["target 0 rival", "stop 0 rival"], events.Log);
            Assert.Empty(f.Casts);
            Assert.True(f.Popup.IsShown);

            // The pointer is still at the outside point. A new press there closes the popup at
            // once, without waiting for the release, whereas the earlier release of a drag left it
            // open.
            f.Pointer.Press();
            Assert.False(f.Popup.IsShown);
            Assert.Equal("hide", events.Log[^1]);
            Assert.Equal(EAbilitySlotState.Charging, panel.ultSlot!.State);   // back by the battle's AP (none here)
            f.Pointer.Release();
        }
    }

    [Fact]
    public void AReleaseOverAGreyLaneConfirmsNothingAndGreyLanesShowGreyIcons()
    {
        var (f, _) = OpenAttack([1, 1, 0]);
        using (f)
        {
            // The mask is in button order, so the 0 in last place turns the icon of button 2 grey.
            Assert.Equal([s_RivalBright[0], s_RivalBright[1], s_RivalGrey[2]], f.Popup.targetImages.Select(i => i.Sprite));
            Assert.False(f.Popup.targetButtons[2].Interactable);
            // From a bright lane onto the grey one, then up.
            f.Pointer.MoveTo(f.Popup.targetButtons[1]);
            f.Pointer.Press();
            f.Input.MousePosition = ScriptedPointer.CenterOf(f.Popup.targetButtons[2]);
            f.H.Step();
            f.Pointer.Release();
            // The lane under the release decides. The press began on a lane that could be hit, but
            // that lane is not cast on either.
            Assert.Empty(f.Casts);
            Assert.True(f.Popup.IsShown);
        }
    }

    [Fact]
    public void OpeningASecondSlotHandsThePopupOverAndOffersTheNewSlotsLanes()
    {
        var (f, panel) = OpenAttack();
        using (f)
        using (var events = new HudFixture.PopupEvents())
        {
            f.Click(panel.abilitySlot2!);   // Mend: support on any lane
            Assert.Same(panel.abilitySlot2, f.Popup.CurrentSlot);
            Assert.Equal(EAbilitySlotState.Charging, panel.ultSlot!.State);
            Assert.Equal(EAbilitySlotState.Targeting, panel.abilitySlot2!.State);
            // The attack's offer is withdrawn before the support lanes are offered, and own lanes
            // are numbered without mirroring.
            Assert.Equal(["hide", "can 0 own", "can 1 own", "can 2 own"], events.Log);
            Assert.Equal(s_OwnBright, f.Popup.targetImages.Select(i => i.Sprite));
            Assert.False(f.Popup.TargetsRemote);

            // A support confirm names the own lane as it is.
            f.Click(f.Popup.targetButtons[0]);
            Assert.Equal([(HudFixture.Mend, 0)], f.Casts);
        }
    }

    [Fact]
    public void ATapPressedAndReleasedWithinOneFrameOpensThePopupAndLeavesItOpen()
    {
        using var f = new HudFixture();
        AddIcons(f);
        UIBattleAbilities panel = f.Panel();
        HudFixture.Ap(panel, 10);
        f.Pointer.MoveTo(panel.ultSlot!);
        // Uses the raw input with no step in between, so press and release both fall into the same
        // frame.
        f.Input.Press();
        f.Input.Release();
        f.H.Step();
        // The second frame shows that the release is not taken afterwards as a touch that closes
        // the popup.
        f.H.Step();
        Assert.True(f.Popup.IsShown);
        Assert.Same(panel.ultSlot, f.Popup.CurrentSlot);
    }

    [Fact]
    public void EscapeClosesThePopupAsTheDevicesBack()
    {
        var (f, panel) = OpenAttack();
        using (f)
        {
            Korvale.Engine.UI.UIDriver.PressKey(f.H.Engine, Korvale.Engine.Input.Key.Escape);
            // Nothing is cast on this way out; the slot leaves targeting and returns to charging.
            Assert.False(f.Popup.IsShown);
            Assert.Equal(EAbilitySlotState.Charging, panel.ultSlot!.State);
        }
    }

    [Fact]
    public void TappingTheOpenSlotAgainClosesThePopup()
    {
        var (f, panel) = OpenAttack();
        using (f)
        {
            // The touch that begins on the open slot is the slot's own: the popup waits for the release.
            f.Pointer.MoveTo(panel.ultSlot!);
            f.Pointer.Press();
            Assert.True(f.Popup.IsShown);
            f.Pointer.Release();
            Assert.False(f.Popup.IsShown);
            Assert.Null(f.Popup.CurrentSlot);
            Assert.Equal(EAbilitySlotState.Charging, panel.ultSlot!.State);
        }
    }

    [Fact]
    public void ARivalSwapReOffersAnOpenAttackPopupWithTheIconsInTheirNewPlaces()
    {
        var (f, _) = OpenAttack([1, 1, 0]);
        using (f)
        using (var events = new HudFixture.PopupEvents())
        {
            // Rival lanes 0 and 1 (local view 2 and 1) traded places.
            f.Hud.OnRemoteSwap(0, 1);
            // Both are told of the swap, the hud first, as the icons drawn in the popup come from
            // the hud's TargetIcons.
            f.Popup.OnRemoteSwap(0, 1);
            // The icons move but the mask stays with the lanes. Rival 2 now stands at button 1,
            // which can be hit, and is bright; rival 1 has moved to button 2 and turns grey.
            Assert.Equal([s_RivalBright[0], s_RivalBright[2], s_RivalGrey[1]], f.Popup.targetImages.Select(i => i.Sprite));
            // The offer is withdrawn and made again in button order: button 0 is rival lane 2 and
            // button 1 is rival lane 1. Grey button 2 is not offered.
            Assert.Equal(["hide", "can 2 rival", "can 1 rival"], events.Log);
        }
    }

    [Fact]
    public void ARivalSwapChangesNothingInAnOpenSupportPopup()
    {
        using var f = new HudFixture();
        AddIcons(f);
        UIBattleAbilities panel = f.Panel();
        HudFixture.Ap(panel, 10);
        f.Click(panel.abilitySlot2!);
        using var events = new HudFixture.PopupEvents();
        f.Hud.OnRemoteSwap(0, 1);
        f.Popup.OnRemoteSwap(0, 1);
        Assert.Empty(events.Log);
        Assert.Equal(s_OwnBright, f.Popup.targetImages.Select(i => i.Sprite));
        // The rival icons have still traded places behind the open popup, even though it shows
        // only own heroes.
        Assert.Equal([s_RivalBright[0], s_RivalBright[2], s_RivalBright[1]], f.Hud.TargetIcons.EnabledSpritesRemote);
    }
}
