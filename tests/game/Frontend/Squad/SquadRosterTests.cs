/*
 * Checks what squad select shows and how it reacts: roster order, lanes, unlocking, floating
 * messages, sliding panels and the way to the other screens. Each test signs in a guest through
 * SquadRig, changes the heroes, wallet or saved squad if it needs to, and only then opens the
 * scene, because the screen builds itself from that data. Clicks then go through the rig, and the
 * results are read from the widgets, the rig's Lanes and the backend's player record. Unless
 * changed, the account has 500 credits and the squad Vazevodo, Kessa, Morrow, with Vazevodo
 * selected.
 */
using System.Numerics;
using Korvale.Api.Data;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.UI;
using static Korvale.Tests.Frontend.Squad.SquadRig;

namespace Korvale.Tests.Frontend.Squad;

public sealed class SquadRosterTests
{
    /// <summary>
    /// The plain starting state that the other tests build on; a change to the game data or to a
    /// new guest's account shows up here first.
    /// </summary>
    [Fact]
    public void TheAccountsRosterSquadNameAndWalletAreShown()
    {
        using var rig = new SquadRig("device-squad-show", "Ana_7");
        UITeamSelectScreen screen = rig.Open();

        Assert.False(rig.Popup.IsActive);
        Assert.Equal("Ana_7", screen.playerInfoUI!.playerNameText!.Text);
        // The tokens label shows the credits, the same balance that falls to 200 after an unlock
        // for 300.
        Assert.Equal("500", screen.tokensText!.Text);
        Assert.Equal("0", screen.chipsText!.Text);
        Assert.Equal("- Squad Select -", screen.titleText!.Text);

        // Free heroes, then the one to unlock, then the one not offered; only the first two groups are selectable.
        Assert.Equal([rig.Entry(Vazevodo), rig.Entry(Kessa), rig.Entry(Morrow), rig.Entry(Ilka), rig.Entry(Thorne)], screen.RosterEntries);
        // HeroRoster leaves out Thorne, who has an entry on screen but cannot be selected. Its key
        // order matters, since hero details page through it.
        Assert.Equal([Vazevodo, Kessa, Morrow, Ilka], screen.HeroRoster.Keys);
        Assert.Same(rig.Entry(Vazevodo), screen.SelectedHero);
        Assert.True(rig.Entry(Vazevodo).selectionGlow!.Enabled);
        Assert.False(rig.Entry(Kessa).selectionGlow!.Enabled);

        UIRosterOption ilka = rig.Entry(Ilka), thorne = rig.Entry(Thorne);
        Assert.False(ilka.IsUnlocked);
        Assert.True(ilka.priceTag!.ActiveSelf);
        Assert.Equal("300", ilka.priceText!.Text);
        // A locked hero shows the disabled version of its icon until it is unlocked.
        Assert.Same(ilka.Hero!.RosterIconDisabled, ilka.heroAvatar!.Sprite);
        Assert.True(thorne.comingSoon!.ActiveSelf);
        Assert.False(thorne.priceTag!.ActiveSelf);
        Assert.False(rig.Entry(Kessa).priceTag!.ActiveSelf);

        // The saved squad stands in the lanes, numbered on the roster, and the battle button is usable.
        Assert.Equal([Vazevodo, Kessa, Morrow], rig.Lanes);
        Assert.Equal(3, screen.FilledLanes);
        // Lane numbers run from left to right, starting at 1; a hero in no lane has its number
        // switched off.
        Assert.Equal(("1", "2", "3"), (rig.Entry(Vazevodo).laneNumText!.Text, rig.Entry(Kessa).laneNumText!.Text, rig.Entry(Morrow).laneNumText!.Text));
        Assert.False(ilka.laneNumText!.Enabled);
        Assert.Equal("Kessa", screen.midLane!.heroNameText!.Text);
        Assert.True(screen.midLane.heroSelectedUI!.ActiveSelf);
        Assert.False(screen.midLane.noHeroUI!.ActiveSelf);
        Assert.True(screen.battleButton!.Interactable);
        // The sprite is checked apart from Interactable, as the two could drift apart.
        Assert.Same(screen.battleButtonEnabled, ((Image)screen.battleButton.TargetGraphic!).Sprite);
    }

    [Fact]
    public void TheRosterGroupsFreeThenLockedThenNotOfferedAndHeroDetailsWalkTheFirstTwo()
    {
        using var rig = new SquadRig("device-squad-order");
        // A free, B locked, C not offered, D free.
        rig.UseHeroes([Vazevodo, Ilka, Thorne, Kessa], [Vazevodo, Ilka, Kessa]);
        UITeamSelectScreen screen = rig.Open();

        // Table order is kept within a group: Vazevodo and Kessa are free, then Ilka locked, then
        // Thorne not offered.
        Assert.Equal([rig.Entry(Vazevodo), rig.Entry(Kessa), rig.Entry(Ilka), rig.Entry(Thorne)], screen.RosterEntries);
        Assert.Equal([Vazevodo, Kessa, Ilka], screen.HeroRoster.Keys);
        Assert.Same(rig.Entry(Vazevodo), screen.SelectedHero);

        // Paging is a ring over Vazevodo, Kessa, Ilka: next after Ilka is Vazevodo, and previous
        // before Vazevodo is Ilka.
        Assert.Equal(Kessa, screen.GetNextHero(Vazevodo)!.HeroData.id);
        Assert.Equal(Ilka, screen.GetNextHero(Kessa)!.HeroData.id);
        Assert.Equal(Vazevodo, screen.GetNextHero(Ilka)!.HeroData.id);
        Assert.Equal(Ilka, screen.GetPreviousHero(Vazevodo)!.HeroData.id);
        Assert.Equal(Vazevodo, screen.GetPreviousHero(Kessa)!.HeroData.id);
        // Coming-soon and unknown heroes count as before the first.
        Assert.Equal(Vazevodo, screen.GetNextHero(Thorne)!.HeroData.id);
        Assert.Equal(Ilka, screen.GetPreviousHero(Guid.NewGuid())!.HeroData.id);

        // Morrow of the saved squad is no longer offered: its lane stays empty and battle is off.
        Assert.Equal([Vazevodo, Kessa, Guid.Empty], rig.Lanes);
        // Two filled lanes are not enough for battle.
        Assert.False(screen.battleButton!.Interactable);
        Assert.Same(screen.battleButtonDisabled, ((Image)screen.battleButton.TargetGraphic!).Sprite);
    }

    /// <summary>
    /// The hero selected on opening depends on the first one in the table, not on the first free
    /// one: Vazevodo is free here, yet nothing is selected because Ilka leads the table.
    /// </summary>
    [Fact]
    public void WithTheFirstHeroLockedNothingIsSelectedAndLanePressesDoNothing()
    {
        using var rig = new SquadRig("device-squad-firstlocked");
        rig.UseHeroes([Ilka, Vazevodo, Kessa], [Ilka, Vazevodo, Kessa]);
        UITeamSelectScreen screen = rig.Open();

        Assert.Null(screen.SelectedHero);
        // The saved squad still fills its lanes without a selection; the right one is empty
        // because Morrow is not on offer.
        Assert.Equal([Vazevodo, Kessa, Guid.Empty], rig.Lanes);
        rig.Click(screen.rightLane!);
        Assert.Equal([Vazevodo, Kessa, Guid.Empty], rig.Lanes);
        Assert.Equal(2, screen.FilledLanes);

        // A locked hero, once selected, cannot be placed either.
        rig.Click(rig.Entry(Ilka));
        // Selecting a locked hero is allowed, so the lane press itself has to refuse her.
        rig.Click(screen.rightLane!);
        Assert.Equal([Vazevodo, Kessa, Guid.Empty], rig.Lanes);
        Assert.False(screen.battleButton!.Interactable);
    }

    [Fact]
    public void ASavedSquadNamingOneHeroTwiceKeepsItInTheLaterLane()
    {
        using var rig = new SquadRig("device-squad-twice");
        // Replaces the client's saved squad before the screen reads it; the list order is left,
        // middle, right.
        AccountManager.LoadTeam([new Team { Hero_Id = Kessa }, new Team { Hero_Id = Kessa }, new Team { Hero_Id = Morrow }]);
        UITeamSelectScreen screen = rig.Open();

        // A hero can stand in one lane only. Kessa is named for left and middle, and the later
        // place wins, so left ends up empty and the count is 2.
        Assert.Equal([Guid.Empty, Kessa, Morrow], rig.Lanes);
        Assert.Equal(2, screen.FilledLanes);
        Assert.True(screen.leftLane!.noHeroUI!.ActiveSelf);
        Assert.Equal("2", rig.Entry(Kessa).laneNumText!.Text);
        Assert.False(screen.battleButton!.Interactable);
    }

    /// <summary>
    /// One continuous sequence in which each press starts from the lanes the last one left. It
    /// begins at Vazevodo, Kessa, Morrow with Vazevodo selected, and he stays selected until
    /// Kessa's entry is clicked.
    /// </summary>
    [Fact]
    public void LanePressesPlaceMoveReplaceAndTakeOutTheSelectedHero()
    {
        using var rig = new SquadRig("device-squad-lanes");
        UITeamSelectScreen screen = rig.Open();
        UITeamSelectLane left = screen.leftLane!, mid = screen.midLane!, right = screen.rightLane!;

        // The lane holding the selected hero empties on a press.
        rig.Click(left);
        Assert.Equal([Guid.Empty, Kessa, Morrow], rig.Lanes);
        Assert.Equal(2, screen.FilledLanes);
        Assert.False(screen.battleButton!.Interactable);
        // Leaving a lane also clears the number on the roster entry, which is kept apart from the
        // lane itself.
        Assert.False(rig.Entry(Vazevodo).laneNumText!.Enabled);

        // A hero standing in no lane replaces an occupant, whose number goes; the count stays.
        rig.Click(mid);
        Assert.Equal([Guid.Empty, Vazevodo, Morrow], rig.Lanes);
        Assert.Equal(2, screen.FilledLanes);
        Assert.False(rig.Entry(Kessa).laneNumText!.Enabled);
        // The roster number follows the new lane: Vazevodo had 1 on the left and now has 2.
        Assert.Equal("2", rig.Entry(Vazevodo).laneNumText!.Text);

        // Moving to an empty lane: the old lane empties, the count stays.
        rig.Click(left);
        Assert.Equal([Vazevodo, Guid.Empty, Morrow], rig.Lanes);
        Assert.Equal(2, screen.FilledLanes);

        // Moving onto an occupied lane: the old lane empties, so one lane fewer.
        rig.Click(right);
        Assert.Equal([Guid.Empty, Guid.Empty, Vazevodo], rig.Lanes);
        // From two filled lanes, Vazevodo leaves one and Morrow is pushed out of the other, so
        // only 1 remains.
        Assert.Equal(1, screen.FilledLanes);
        Assert.Equal("3", rig.Entry(Vazevodo).laneNumText!.Text);
        Assert.False(rig.Entry(Morrow).laneNumText!.Enabled);

        // Two heroes standing in no lane go into the two empty lanes, so the count climbs from 1
        // to 3 and battle comes back on.
        rig.Click(rig.Entry(Kessa));
        rig.Click(left);
        rig.Click(rig.Entry(Morrow));
        rig.Click(mid);
        Assert.Equal([Kessa, Morrow, Vazevodo], rig.Lanes);
        Assert.Equal(3, screen.FilledLanes);
        Assert.True(screen.battleButton.Interactable);
        // Placing a hero does not change the selection; the last entry clicked keeps it.
        Assert.Same(rig.Entry(Morrow), screen.SelectedHero);
        Assert.False(rig.Entry(Kessa).selectionGlow!.Enabled);
        Assert.Equal("Morrow", mid.heroNameText!.Text);
    }

    [Fact]
    public void TheUnlockButtonIsOfferedUnderAnAffordableLockedHeroOnly()
    {
        using var rig = new SquadRig("device-squad-offer");
        UITeamSelectScreen screen = rig.Open();
        UIRosterOption ilka = rig.Entry(Ilka);
        // Read before any click, because selecting a locked hero moves the button.
        float buttonY = screen.unlockHeroButton!.Transform.Position.Y;

        rig.Click(ilka);
        Assert.True(rig.UnlockOffered);
        // The label is rich text: a sprite tag for the credits icon, then the price.
        Assert.Equal("unlock   <sprite=\"Credits_Icon\" index=0>300", screen.unlockHeroButton.PriceText!.Text);
        Vector3 at = screen.unlockHeroButton.Transform.Position;
        // The button moves sideways to stand under the chosen entry and keeps its own height.
        Assert.Equal((ilka.Transform.Position.X, buttonY), (at.X, at.Y));
        // Being active is not enough; the button must also be able to take a click where it now
        // stands.
        Assert.True(UIDriver.IsReachable(screen.unlockHeroButton));
        Assert.Null(rig.Floating);

        // A free hero takes the offer away.
        rig.Click(rig.Entry(Kessa));
        Assert.False(rig.UnlockOffered);

        // So does selecting anything else in the interface, here the settings button.
        rig.Click(ilka);
        Assert.True(rig.UnlockOffered);
        rig.Click(screen.friendsButton!);
        Assert.False(rig.UnlockOffered);
        // Losing the offer does not drop the selection, so the two must be tracked separately.
        Assert.Same(ilka, screen.SelectedHero);
    }

    [Fact]
    public void ALockedHeroBeyondTheWalletShowsNotEnoughTokensForTwoSeconds()
    {
        using var rig = new SquadRig("device-squad-poor");
        // SetCredit changes the backend only; the account update brings the 100 to the client.
        // Both come before Open, so the screen starts with a wallet below Ilka's 300.
        rig.Backend.SetCredit(rig.PlayerId, 100);
        Assert.True(rig.Services.Await(AccountManager.UpdateAccountDataAsync()));
        UITeamSelectScreen screen = rig.Open();

        rig.Click(rig.Entry(Ilka));
        rig.Step();
        Assert.False(rig.UnlockOffered);
        Assert.Equal("Not Enough Tokens", rig.Floating);
        // The message appears at the popup position of the entry that caused it.
        Assert.Equal(rig.Entry(Ilka).popupPos!.Transform.Position, screen.popupText!.Transform.Position);
        // The checks sit on either side of the 2 s limit: still shown after about 1.9 s, gone
        // after about 2.1 s.
        rig.StepSeconds(1.9);
        Assert.Equal("Not Enough Tokens", rig.Floating);
        rig.StepSeconds(0.2);
        Assert.Null(rig.Floating);
    }

    /// <summary>
    /// All messages share one text widget, so the timer of an older message must not switch off a
    /// newer one.
    /// </summary>
    [Fact]
    public void AComingSoonHeroIsNeverSelectedAndANewerMessageKeepsItsFullTime()
    {
        using var rig = new SquadRig("device-squad-soon");
        rig.Backend.SetCredit(rig.PlayerId, 100);
        Assert.True(rig.Services.Await(AccountManager.UpdateAccountDataAsync()));
        UITeamSelectScreen screen = rig.Open();

        rig.Click(rig.Entry(Thorne));
        rig.Step();
        Assert.Equal("Coming Soon", rig.Floating);
        // The click on Thorne leaves the selection and its glow with Vazevodo.
        Assert.Same(rig.Entry(Vazevodo), screen.SelectedHero);
        Assert.False(rig.Entry(Thorne).selectionGlow!.Enabled);

        // Ilka's message starts about 1.5 s after Thorne's. At about 3.3 s the first would have
        // ended at 2 s while the second lasts to 3.5 s; by 3.6 s both are over.
        rig.StepSeconds(1.5);
        rig.Click(rig.Entry(Ilka));
        rig.Step();
        Assert.Equal("Not Enough Tokens", rig.Floating);
        Assert.Equal(rig.Entry(Ilka).popupPos!.Transform.Position, screen.popupText!.Transform.Position);
        // The first message's 2 s are over by now; the second still shows until its own run out.
        rig.StepSeconds(1.8);
        Assert.Equal("Not Enough Tokens", rig.Floating);
        rig.StepSeconds(0.3);
        Assert.Null(rig.Floating);
    }

    /// <summary>
    /// Follows one purchase through the prompt, the roster entry, the wallet, the backend record
    /// and finally a lane.
    /// </summary>
    [Fact]
    public void UnlockingAHeroPaysWithCreditsAndMakesItPlayable()
    {
        using var rig = new SquadRig("device-squad-unlock");
        UITeamSelectScreen screen = rig.Open();
        UIRosterOption ilka = rig.Entry(Ilka);

        rig.Click(ilka);
        rig.Click(screen.unlockHeroButton!);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.UnlockedText, "the unlock prompt");

        Assert.Equal(("ok", false), (rig.YesText, rig.NoShown));
        Assert.True(ilka.IsUnlocked);
        Assert.False(ilka.priceTag!.ActiveSelf);
        Assert.Same(ilka.Hero!.RosterIcon, ilka.heroAvatar!.Sprite);
        Assert.False(rig.UnlockOffered);
        // 500 credits less the price of 300.
        Assert.Equal("200", screen.tokensText!.Text);
        // The backend's own record is checked too, so a change made only on the client would fail.
        Assert.Contains(Ilka, rig.Backend.GetPlayer(rig.PlayerId)!.Unlocked);

        rig.StepSeconds(0.6);
        rig.Click(rig.Popup.btnYes!);
        rig.StepSeconds(0.6);
        Assert.False(rig.Popup.IsActive);
        // Ilka is still selected after the purchase and can now be placed, taking Morrow's lane.
        rig.Click(screen.rightLane!);
        Assert.Equal([Vazevodo, Kessa, Ilka], rig.Lanes);
    }

    [Fact]
    public void ARefusedUnlockLeavesTheHeroLockedWithTheAccountError()
    {
        using var rig = new SquadRig("device-squad-refused");
        UITeamSelectScreen screen = rig.Open();
        // Refuses the next call of this name only, and must be queued before the unlock click.
        rig.Backend.RefuseNextRpc("UnlockHero", OrvoClient.Api.ResponseCode.InvalidData);

        rig.Click(rig.Entry(Ilka));
        rig.Click(screen.unlockHeroButton!);
        rig.PumpUntil(() => rig.Services.PopupView.Error != null, "the unlock error");

        // Only the start is compared, so the message may carry further detail after it.
        Assert.StartsWith("An error occurred when trying to unlock hero.", rig.Services.PopupView.Error);
        Assert.False(rig.Entry(Ilka).IsUnlocked);
        // A refused purchase must cost nothing.
        Assert.Equal("500", screen.tokensText!.Text);
    }

    [Fact]
    public void AnUnlockMadeElsewhereReachesTheRosterThroughTheAccountEvents()
    {
        using var rig = new SquadRig("device-squad-elsewhere");
        UITeamSelectScreen screen = rig.Open();

        // The hero details screen unlocks through the account manager directly.
        Assert.True(rig.Services.Await(AccountManager.UnlockHero(Ilka, 300)));

        // No frame is stepped after the await, so the entry and wallet must already have been
        // updated by the time the unlock completes.
        Assert.True(rig.Entry(Ilka).IsUnlocked);
        Assert.False(rig.Entry(Ilka).priceTag!.ActiveSelf);
        Assert.Equal("200", screen.tokensText!.Text);
    }

    [Fact]
    public void ThePanelsSlideInOnceTheLoadingViewIsGone()
    {
        using var rig = new SquadRig("device-squad-panels");
        rig.Services.Harness.LoadScene(SceneBuildIndex.SquadSelect);
        UITeamSelectScreen screen = Korvale.Engine.Component.FindObjectOfType<UITeamSelectScreen>()!;
        // The resting positions are read before the first step, because set-up then shifts both
        // panels by 500.
        Vector3 name = screen.playerNamePanel!.Transform.LocalPosition, buttons = screen.buttonsPanel!.Transform.LocalPosition;
        rig.Popup.ShowLoading();
        rig.Step(2);

        // Set-up hid the view the scene change left up; the panels wait off screen until it has gone.
        Assert.Equal(name.Y + 500, screen.playerNamePanel.Transform.LocalPosition.Y);
        Assert.Equal(buttons.Y - 500, screen.buttonsPanel.Transform.LocalPosition.Y);
        Assert.False(screen.IsMainPanelShown);
        // How long the view takes to go depends on how far its fade-in had come, so wait for the end, not a time.
        rig.PumpUntil(() => screen.IsMainPanelShown, "the panels in place");
        Assert.False(rig.Popup.IsActive);
        // The panels must end exactly where they were laid out, with nothing left over from the
        // slide.
        Assert.Equal(name, screen.playerNamePanel.Transform.LocalPosition);
        Assert.Equal(buttons, screen.buttonsPanel.Transform.LocalPosition);
    }

    [Fact]
    public void TheNavigationButtonsOpenTheOtherScreensAndTheyComeBack()
    {
        using var rig = new SquadRig("device-squad-nav");
        UITeamSelectScreen screen = rig.Open();
        // Screens are shown and hidden by switching their canvas on and off, so the canvas tells
        // which one is visible.
        var own = screen.SceneObject.GetComponent<Korvale.Engine.UI.Canvas>()!;

        rig.Click(rig.Entry(Kessa));
        // Hero details open on the hero selected here, which is why Kessa is clicked first.
        rig.Click(screen.loadoutButton!);
        Assert.Equal("- Hero Details -", screen.titleText!.Text);
        Assert.False(own.Enabled);
        Assert.True(screen.heroDetailsScreen!.SceneObject.GetComponent<Korvale.Engine.UI.Canvas>()!.Enabled);
        Assert.Equal(Kessa, screen.heroDetailsScreen.CurrentHero!.HeroData.id);

        // Paging walks the roster of this screen; back restores its title.
        rig.Click(screen.heroDetailsScreen.nextHeroButton!);
        // From Kessa, the next hero in this screen's roster is Morrow.
        Assert.Equal(Morrow, screen.heroDetailsScreen.CurrentHero!.HeroData.id);
        rig.Click(screen.heroDetailsScreen.backButton!);
        Assert.Equal("- Squad Select -", screen.titleText.Text);
        Assert.True(own.Enabled);

        rig.Click(screen.settingsButton!);
        // Settings open on top and leave this screen showing, unlike details, stats and the
        // tutorial, which hide it.
        Assert.True(own.Enabled);
        Assert.True(screen.settingsScreen!.SceneObject.GetComponent<Korvale.Engine.UI.Canvas>()!.Enabled);
        // Settings are closed from code before the next button is pressed.
        screen.settingsScreen.HideScreen();

        rig.Click(screen.userStatsButton!);
        Assert.False(own.Enabled);
        Assert.True(screen.statsScreen!.SceneObject.GetComponent<Korvale.Engine.UI.Canvas>()!.Enabled);
        // The cast gives access to the back button of the concrete stats screen.
        rig.Click(((UIAccountStatsScreen)screen.statsScreen).backButton!);
        Assert.True(own.Enabled);

        rig.Click(screen.tutorialButton!);
        Assert.False(own.Enabled);
        Assert.True(screen.tutorialScreen!.SceneObject.GetComponent<Korvale.Engine.UI.Canvas>()!.Enabled);
    }
}
