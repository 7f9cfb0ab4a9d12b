/*
 * Exercises the battle HUD manager without a battle: time values, token rows, status flags, panel
 * swaps, swap arrows, the target line and the end of a match. The HUD tests build a HudFixture,
 * call the manager's handlers as a battle would, and read the widgets back. Where an effect shows
 * through the target popup, a PopupEvents log records the popup's static events and is cleared
 * between steps, so each check sees one cause. Banners and slides run on stepped time, so the
 * length and order of the steps matter. The lane mirror and the timer texts are static and need no
 * HUD.
 */
using System.Numerics;
using Korvale.Api.Match;
using Korvale.Battle.UI;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Enums;
using Korvale.Managers;
using Korvale.Network.Matchmaking;

namespace Korvale.Tests.Battle.Hud;

public class BattleUIManagerTests
{
    /// <summary>
    /// The three rows amount to 2 - lane: the outer lanes trade places and the middle one stays.
    /// Mirroring twice therefore gives the first lane back, which the second assertion checks.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void MirrorTargetTurnsALocalViewLaneIntoTheRivalsOwnLane(int lane, int mirrored)
    {
        Assert.Equal(mirrored, BattleUIManager.MirrorTarget(lane));
        Assert.Equal(lane, BattleUIManager.MirrorTarget(mirrored));
    }

    [Fact]
    public void TheBuiltHudIsTheSceneSingletonWithOnePanelPerLane()
    {
        using var f = new HudFixture();
        Assert.Same(f.Hud, BattleUIManager.Instance);
        Assert.Equal(3, f.Hud.AbilitiesPanels.Length);
        Assert.Equal(3, f.Hud.AbilitiesPanelsPositions.Length);
        Assert.NotNull(f.Hud.TargetPopup);
        Assert.False(f.Hud.TargetPopup!.IsShown);
        Assert.Empty(f.Hud.TargetIcons.EnabledSprites);
    }

    /// <summary>
    /// A null banner means the banner is not checked, while a null timer means the timer text must
    /// be left alone. 125 is 2 * 60 + 5, hence "2 : 05"; 60 brings the Surge banner and does not
    /// touch the timer.
    /// </summary>
    [Theory]
    [InlineData(-5, "Defeat the Rival Squad!", true, null)]
    [InlineData(-3, "3", true, null)]
    [InlineData(-1, "1", true, null)]
    [InlineData(125, null, false, "2 : 05")]
    [InlineData(59, null, false, "0 : 59")]
    [InlineData(60, "Surge!", false, null)]
    public void TimeValuesShowTheCountdownTheTimerAndTheSurgeBanner(int time, string? banner, bool startLayer, string? timer)
    {
        using var f = new HudFixture();
        // The start layer is turned off first, so finding it on afterwards proves that the time
        // value did it. The "before" text does the same job for the timer.
        f.Hud.battleStartCanvas!.Enabled = false;
        f.Hud.timerText!.Text = "before";
        f.Hud.OnTimeUpdated(time);
        f.H.Step();
        if (banner != null)
        {
            Assert.True(f.Hud.battleEventsText!.Enabled);
            Assert.Equal(banner, f.Hud.battleEventsText.Text);
        }
        Assert.Equal(startLayer, f.Hud.battleStartCanvas.Enabled);
        Assert.Equal(timer ?? "before", f.Hud.timerText.Text);
    }

    [Fact]
    public void AFirstTimeOfZeroIsIgnoredAndARepeatedValueChangesNothing()
    {
        using var f = new HudFixture();
        f.Hud.timerText!.Text = "before";
        f.Hud.OnTimeUpdated(0);
        Assert.Equal("before", f.Hud.timerText.Text);
        f.Hud.OnTimeUpdated(10);
        // The replaced text shows whether the next call writes at all: a repeated 10 must leave
        // "kept" in place.
        f.Hud.timerText.Text = "kept";
        f.Hud.OnTimeUpdated(10);
        Assert.Equal("kept", f.Hud.timerText.Text);
        // The same 0 that was ignored as a first value is shown once another value has come before
        // it.
        f.Hud.OnTimeUpdated(0);
        Assert.Equal("0 : 00", f.Hud.timerText.Text);
    }

    [Fact]
    public void TheBattleStartMovesTheBannerToTheStaticLayerAndHidesItAfterTwoSeconds()
    {
        using var f = new HudFixture();
        // A negative time puts the banner on the start layer. That layer is switched off when the
        // battle starts, so the banner has to move to the static layer to stay in view.
        f.Hud.OnTimeUpdated(-2);
        Assert.Same(f.Hud.battleStartCanvas!.SceneObject, f.Hud.battleEventsText!.SceneObject.Parent);
        f.Hud.OnBattleStart();
        Assert.False(f.Hud.battleStartCanvas.Enabled);
        Assert.Same(f.Hud.staticUiCanvas!.SceneObject, f.Hud.battleEventsText.SceneObject.Parent);
        Assert.Equal("Battle!", f.Hud.battleEventsText.Text);
        f.H.StepSeconds(1.9);
        Assert.True(f.Hud.battleEventsText.Enabled);
        f.H.StepSeconds(0.2);
        Assert.False(f.Hud.battleEventsText.Enabled);
    }

    [Fact]
    public void TheSurgeBannersWaitHidesASuddenDeathBannerShownWithinItAndTheTimerBlinks()
    {
        using var f = new HudFixture();
        f.Hud.OnTimeUpdated(60);
        // The Surge wait began at 0 s and ends at 3 s. Sudden Death comes up at 2 s, so it is
        // already gone at 3.1 s, after little more than one second.
        f.H.StepSeconds(2);
        f.Hud.OnSuddenDeath();
        Assert.Equal("Sudden Death!", f.Hud.battleEventsText!.Text);
        f.H.StepSeconds(1.1);
        Assert.False(f.Hud.battleEventsText.Enabled);   // the Surge banner's 3000 ms ended

        f.Hud.OnTimeUpdated(7);
        Assert.Equal(Color.White, f.Hud.timerText!.Color);
        f.Hud.OnTimeUpdated(6);
        Assert.Equal(BattleUIManager.SuddenDeathTimerColor, f.Hud.timerText.Color);
        Assert.Equal(Color.FromBytes(243, 38, 43), BattleUIManager.SuddenDeathTimerColor);
        // Black stands for neither timer colour, so finding the sudden death colour afterwards
        // proves that a repeated value writes it again. The text, by contrast, is left alone on a
        // repeat.
        f.Hud.timerText.Color = Color.Black;
        f.Hud.OnTimeUpdated(6);   // the same value again re-applies the colour
        Assert.Equal(BattleUIManager.SuddenDeathTimerColor, f.Hud.timerText.Color);
    }

    /// <summary>
    /// Gives one character per icon, with index 0 on the left, so "0001" means that just the last
    /// icon is lit.
    /// </summary>
    private static string Lit(Image[] row) => string.Concat(row.Select(i => i.Enabled ? '1' : '0'));

    [Fact]
    public void LostTokensLightOnTheOtherPlayersRowWithAShrinkingPop()
    {
        using var f = new HudFixture();
        Image[] rivalRow = f.Hud.remoteTokens;
        Assert.Equal(4, rivalRow.Length);
        f.Hud.OnLocalTokensUpdated(4);
        Assert.Equal("0000", Lit(rivalRow));

        // The value is the number of tokens the player has left, and the icons from that index up
        // to 3 light on the other player's row: 3 lights index 3, and 1 lights indices 1 to 3.
        f.Hud.OnLocalTokensUpdated(3);
        Assert.Equal("0001", Lit(rivalRow));
        Assert.Equal(new Vector3(4f), rivalRow[3].Transform.LocalScale);
        f.H.StepSeconds(0.15);
        Assert.Equal(new Vector3(4f), rivalRow[3].Transform.LocalScale);   // the pop waits 0.2 s
        f.H.StepSeconds(0.8);
        Assert.Equal(Vector3.One, rivalRow[3].Transform.LocalScale);

        f.Hud.OnLocalTokensUpdated(1);
        Assert.Equal("0111", Lit(rivalRow));
        // -1 and 5 lie outside the row and change nothing; in particular, -1 does not light the
        // icon at index 0 that is still dark.
        f.Hud.OnLocalTokensUpdated(-1);
        f.Hud.OnLocalTokensUpdated(5);
        f.Hud.OnLocalTokensUpdated(4);   // icons are never turned off
        Assert.Equal("0111", Lit(rivalRow));
        Assert.Equal("0000", Lit(f.Hud.localTokens));

        f.Hud.OnRemoteTokensUpdated(2);
        Assert.Equal("0011", Lit(f.Hud.localTokens));
    }

    /// <summary>
    /// A refresh can't be read directly, so the test keeps an attack popup open and takes a "hide"
    /// event as its sign. An empty log then means that no refresh happened.
    /// </summary>
    [Fact]
    public void RivalTargetFlagsRefreshTheAttackSlotsOnlyWhenTheyChangeForTheTeam()
    {
        using var f = new HudFixture();
        using var events = new HudFixture.PopupEvents();
        UIBattleAbilities panel = f.Panel();
        HudFixture.Ap(panel, 10);
        panel.abilitySlot1!.OnButtonClick();   // an attack popup: refreshes show as new offers
        events.Log.Clear();

        f.Hud.OnRemoteStatusEffect(null!, EStatusEffect.safe_from_target);
        Assert.Contains("hide", events.Log);
        events.Log.Clear();
        f.Hud.OnRemoteStatusEffect(null!, EStatusEffect.safe_from_target | EStatusEffect.interrupts);   // another hero, same flag
        f.Hud.OnLocalStatusEffect(null!, EStatusEffect.safe_from_target);                              // not a support flag
        Assert.Empty(events.Log);
        // The refresh closed the popup, so it is opened again; otherwise the next refresh would
        // have nothing to close and would leave no trace.
        panel.abilitySlot1.OnButtonClick();   // a refresh hands the slot back to its AP state
        events.Log.Clear();
        // safe_from_target was already known, so the newly added exclusive_target is the change
        // that sets off this refresh. The interrupts flag added earlier did not count as one.
        f.Hud.OnRemoteStatusEffect(null!, EStatusEffect.exclusive_target | EStatusEffect.safe_from_target);
        Assert.Contains("hide", events.Log);
    }

    [Fact]
    public void OwnHealBanRefreshesTheSupportSlots()
    {
        using var f = new HudFixture();
        using var events = new HudFixture.PopupEvents();
        UIBattleAbilities panel = f.Panel();
        panel.abilitySlot2!.OnButtonClick();   // Mend
        events.Log.Clear();
        f.Hud.OnLocalStatusEffect(null!, EStatusEffect.prevents_get_healed);
        // Mend may go to any own lane, so its refresh closes the popup and then offers lanes 0, 1
        // and 2 again, in that order. The same flag on a rival has no bearing on own support
        // slots, hence the empty log below.
        Assert.Equal(["hide", "can 0 own", "can 1 own", "can 2 own"], events.Log);
        events.Log.Clear();
        f.Hud.OnRemoteStatusEffect(null!, EStatusEffect.prevents_get_healed);
        Assert.Empty(events.Log);
    }

    [Fact]
    public void ALocalSwapClosesThePopupThenTradesThePanelsPlacesAndTheLaneIcons()
    {
        using var f = new HudFixture();
        // Three separate sprite objects let the last assertion tell the lane icons apart by
        // instance; each one-pixel image needs four bytes.
        var own = new[] { new Sprite("a", 1, 1, new byte[4]), new Sprite("b", 1, 1, new byte[4]), new Sprite("c", 1, 1, new byte[4]) };
        foreach (Sprite s in own) f.Hud.TargetIcons.AddHero(s, s, false);
        UIBattleAbilities first = f.Panel(0, 0), second = f.Panel(1, 1);
        first.abilitySlot1!.OnButtonClick();
        // The places are copied before the swap, so the checks below compare against the old
        // positions whatever the swap does to the transforms.
        Vector3 at0 = f.Hud.AbilitiesPanelsPositions[0].Position, at1 = f.Hud.AbilitiesPanelsPositions[1].Position;

        f.Hud.OnLocalSwap(0, 1);
        Assert.False(f.Popup.IsShown);
        Assert.NotEqual(EAbilitySlotState.Targeting, first.abilitySlot1.State);
        // The array is indexed by lane, so the panel objects trade entries as well as places on
        // the screen. Moving one without the other would leave a lane's index pointing at the
        // wrong panel.
        Assert.Same(second, f.Hud.AbilitiesPanels[0]);
        Assert.Same(first, f.Hud.AbilitiesPanels[1]);
        Assert.Equal(at1, first.Transform.Position);
        Assert.Equal(at0, second.Transform.Position);
        Assert.Equal([own[1], own[0], own[2]], f.Hud.TargetIcons.EnabledSprites);
    }

    /// <summary>
    /// An outer lane has one neighbour and shows one icon: lane 0 uses the left icon, turned to the
    /// right, and lane 2 uses the right icon, turned to the left. Without leave to swap, the same
    /// icons appear but are marked invalid.
    /// </summary>
    [Theory]
    [InlineData(0, true, "valid right", "hidden")]
    [InlineData(0, false, "invalid", "hidden")]
    [InlineData(2, true, "hidden", "valid left")]
    [InlineData(2, false, "hidden", "invalid")]
    [InlineData(1, true, "valid left", "valid right")]
    [InlineData(1, false, "invalid", "invalid")]
    public void SwapArrowsPointTowardTheLanesAHeroMayMoveTo(int lane, bool canSwap, string left, string right)
    {
        using var f = new HudFixture();
        f.Hud.ShowSwapUI(lane, canSwap, 3);
        Assert.Equal(left, Describe(f.Hud.swapIconLeft!));
        Assert.Equal(right, Describe(f.Hud.swapIconRight!));
        f.Hud.HideSwapUI();
        Assert.Equal("hidden", Describe(f.Hud.swapIconLeft!));
        Assert.Equal("hidden", Describe(f.Hud.swapIconRight!));
    }

    /// <summary>
    /// Hidden and invalid are tested before the direction, because the arrow's rotation means
    /// nothing while the icon is off or blocked. The absolute value lets a half turn of either sign
    /// count as left.
    /// </summary>
    private static string Describe(DodgeIcon icon)
    {
        if (!icon.SceneObject.ActiveSelf) return "hidden";
        if (icon.invalidIconImg!.Enabled) return "invalid";
        // The arrows point right at rotation 0; a half turn points them left.
        bool left = Math.Abs(icon.validIconImg!.Transform.LocalRotation.Z) > 0.5f;
        return "valid " + (left ? "left" : "right");
    }

    /// <summary>
    /// In lane 1 the direction picks the icon. In the outer lanes the single icon takes the glow,
    /// so moving right from lane 0 lights the left icon and moving left from lane 2 lights the
    /// right one.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    public void TheGlowGoesOnTheArrowOfTheChosenDirection(int lane, bool isLeft, bool onLeftIcon)
    {
        using var f = new HudFixture();
        f.Hud.ShowSwapUI(1, true, 2);
        f.Hud.ToggleSwapGlow(true, lane, isLeft);
        Assert.Equal(onLeftIcon, f.Hud.swapIconLeft!.glowingIconImg!.Enabled);
        Assert.Equal(!onLeftIcon, f.Hud.swapIconRight!.glowingIconImg!.Enabled);
    }

    [Fact]
    public void TheTargetLineTakesPointsWithinItsCountOnly()
    {
        using var f = new HudFixture();
        // The line has two points, so index 1 is the last that can be set. Index 2 is ignored and
        // must not make the line longer.
        f.Hud.SetTargetLineVertex(1, new Vector3(1, 2, 3));
        f.Hud.SetTargetLineVertex(2, new Vector3(9, 9, 9));
        Assert.Equal(new Vector3(1, 2, 3), f.Hud.targetLine!.GetPosition(1));
        Assert.Equal(2, f.Hud.targetLine.PositionCount);
        f.Hud.DrawTargetLine();
        Assert.True(f.Hud.targetLine.Enabled);
        f.Hud.HideTargetLine();
        Assert.False(f.Hud.targetLine.Enabled);
    }

    [Fact]
    public void TheEndSlidesThePanelsAwayAndLeavesOnlyTheStaticLayerWithTheMatchOverBanner()
    {
        using var f = new HudFixture();
        Transform top = f.Hud.m_topPanels[0];
        Vector3 topAt = top.Position;
        f.Hud.HideAllUI();
        f.Hud.ShowMatchEndMessage();
        // At 0.55 s the panel has finished its 700-unit slide while the touch layer is still on;
        // at 0.65 s that layer is off. Turning it off sooner would cut the slide short on screen.
        f.H.StepSeconds(0.55);
        Assert.Equal(topAt.Y + 700f, top.Position.Y, 1);
        Assert.True(f.Hud.interactiveUiCanvas!.Enabled);
        f.H.StepSeconds(0.1);
        Assert.False(f.Hud.interactiveUiCanvas.Enabled);
        Assert.False(f.Hud.battleStartCanvas!.Enabled);
        Assert.All(f.Hud.AbilitiesPanels, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.True(f.Hud.staticUiCanvas!.Enabled);
        Assert.True(f.Hud.battleEventsText!.Enabled);
        Assert.Equal("Match Over!", f.Hud.battleEventsText.Text);
    }

    [Fact]
    public void TheFinishMovesTheNamePanelsIntoTheTallyWhichShowsTheResult()
    {
        using var f = new HudFixture();
        // An empty result is enough here, since the assertions look at the new parent of the name
        // panels and not at the tally's contents.
        f.Hud.OnBattleFinish(new BattleResult());
        Assert.Same(f.Hud.tallyScreen!.SceneObject, f.Hud.localPlayerInfo!.SceneObject.Parent);
        Assert.Same(f.Hud.tallyScreen.SceneObject, f.Hud.remotePlayerInfo!.SceneObject.Parent);
    }

    [Fact]
    public void PlayerNamesComeFromTheCurrentRoomAsTyped()
    {
        using var f = new HudFixture();
        Room room = MatchmakingManager.CurrentRoom;
        // The current room is static and outlives the test, so it is cleared before use and again
        // in the finally block; otherwise these names could reach other tests.
        room.ResetRoom();
        try
        {
            room.Players.Add(new MatchedPlayer { Username = "<b>Me</b>", IsRemote = false });
            room.Players.Add(new MatchedPlayer { Username = "Rival", IsRemote = true });
            f.Hud.SetupPlayerUI();
            // The tags have to appear in the displayed text, which shows that a player's name is
            // not read as markup.
            Assert.Equal("<b>Me</b>", f.Hud.localPlayerInfo!.playerNameText!.DisplayText);
            Assert.Equal("Rival", f.Hud.remotePlayerInfo!.playerNameText!.DisplayText);
        }
        finally
        {
            room.ResetRoom();
        }
    }

    [Theory]
    [InlineData(0, "0 : 00")]
    [InlineData(59, "0 : 59")]
    [InlineData(61, "1 : 01")]
    [InlineData(185, "3 : 05")]
    [InlineData(3599, "59 : 59")]
    [InlineData(3600, "60 : 00")]  // beyond the kept texts, still shown
    public void TimerTextsAreMadeOncePerSecondAndHandedOutAgain(int time, string text)
    {
        string shown = BattleUIManager.TimerText(time);
        Assert.Equal(text, shown);
        // Assert.Same compares references, so an equal but newly built string would fail. 3599 is
        // the last time whose text is kept; 3600 gives "60 : 00", since minutes do not roll over
        // into hours.
        if (time < 3600) Assert.Same(shown, BattleUIManager.TimerText(time));
    }
}
