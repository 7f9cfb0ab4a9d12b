/*
 * Walks from squad select to the hero details, settings, statistics and tutorial screens and back,
 * clicking the real buttons. Each test owns a SquadRig with its own device name, prepares data on
 * it and only then opens the scene, so the screens start from that data. Which screen is showing
 * is read from the Enabled flag of each screen's canvas.
 */
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.Tests.Frontend.Squad;
using Korvale.UI;

namespace Korvale.Tests.Frontend.Screens;

/// <summary>The secondary screens reached from squad select, in the real scene against the local backend.</summary>
public sealed class SquadJourneyTests
{
    private static Canvas CanvasOf(Component c) => c.GetComponent<Canvas>()!;

    private static UIHeroDetailsScreen Details(UITeamSelectScreen squad) => squad.heroDetailsScreen!;

    /// <summary>
    /// Paging starts at Vazevodo. Four steps forward pass the other three heroes and wrap to the
    /// start, and one step back from there wraps to Ilka at the end.
    /// </summary>
    [Fact]
    public void HeroDetailsPageThroughTheRosterWrappingAtBothEndsAndComeBack()
    {
        using var rig = new SquadRig("device-details-paging");
        UITeamSelectScreen squad = rig.Open(skipMatchmaking: true);
        UIHeroDetailsScreen details = Details(squad);

        rig.Click(squad.loadoutButton!);

        Assert.True(CanvasOf(details).Enabled);
        Assert.False(CanvasOf(squad).Enabled);
        Assert.Equal("Vazevodo", details.heroNameText!.Text);
        var forward = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            rig.Click(details.nextHeroButton!);
            forward.Add(details.heroNameText.Text);
        }
        // Free heroes, then the one to unlock; the coming-soon hero is never shown.
        Assert.Equal(["Kessa", "Morrow", "Ilka", "Vazevodo"], forward);
        rig.Click(details.prevHeroButton!);
        Assert.Equal("Ilka", details.heroNameText.Text);

        rig.Click(details.backButton!);
        Assert.False(CanvasOf(details).Enabled);
        Assert.True(CanvasOf(squad).Enabled);
        Assert.Equal("- Squad Select -", squad.titleText!.Text);
    }

    [Fact]
    public void AHeroUnlockedOnTheDetailsScreenIsUnlockedInTheRoster()
    {
        using var rig = new SquadRig("device-details-unlock");
        UITeamSelectScreen squad = rig.Open(skipMatchmaking: true);
        UIHeroDetailsScreen details = Details(squad);
        rig.Click(squad.loadoutButton!);
        // One step back from the first hero wraps to the last, the locked one.
        rig.Click(details.prevHeroButton!);
        Assert.Equal("Ilka", details.heroNameText!.Text);
        Assert.False(rig.Entry(SquadRig.Ilka).IsUnlocked);

        rig.Click(details.unlockHeroButton!);
        rig.PumpUntil(() => rig.Message == "You unlocked a new hero!", "the unlock prompt");
        // The prompt has to be answered and gone before the back button below it can be clicked,
        // hence a wait on either side of the click.
        rig.StepSeconds(0.6);
        rig.Click(rig.Popup.btnYes!);
        rig.StepSeconds(0.6);

        Assert.Equal(Color.White, details.heroImage!.Color);
        Assert.False(details.unlockHeroButton!.SceneObject.ActiveSelf);
        rig.Click(details.backButton!);
        // The roster entry was locked before, so it must have followed the unlock made on another
        // screen.
        Assert.True(rig.Entry(SquadRig.Ilka).IsUnlocked);
    }

    [Fact]
    public void LongNamesAndGameDataTextsStayInsideTheirBoxesOnEveryScreen()
    {
        const string longName = "Abcdefghijklmnopqrstuvwx";
        using var rig = new SquadRig("device-long-texts", longName);
        // Hero names and a localization text as long as the game data may bring them.
        Korvale.Api.Data.Hero[] heroes = rig.Services.Data.ApiHeroesData.Heroes!;
        // Changed in place in the loaded data before the scene opens, so the screens pick the
        // names up as they're built. The index keeps the names distinct.
        for (int i = 0; i < heroes.Length; i++) heroes[i].name = "Hero Name Far Too Long To Fit " + i;
        Localization loc = Localization.Instance!;
        string longText = "An ability name that the game data made much longer than any box";
        // The localization format is a language name, then key:text pairs each ended by | inside
        // the bracket, closed by #. Four ability names and the roster title get the long text.
        loc.LoadAllIdioms("English[ability_spark_shot:" + longText + "|ability_mending_wave:" + longText + "|ability_dance_floor:"
            + longText + "|ability_beat_drop:" + longText + "|loc_roster:" + longText + "|]#");
        Assert.True(loc.LoadIdiom("English"));
        UITeamSelectScreen squad = rig.Open(skipMatchmaking: true);
        Korvale.Engine.Engine engine = rig.Services.Harness.Engine;
        // Repeated after each change of screen or lane, since a text can only be measured against
        // its box once it's laid out there.
        Assert.Empty(Korvale.Tests.Foundation.TextFit.Overflowing(engine));
        rig.Click(rig.Entry(SquadRig.Vazevodo));
        rig.Click(squad.leftLane!);
        rig.StepSeconds(0.5);
        Assert.Empty(Korvale.Tests.Foundation.TextFit.Overflowing(engine));

        rig.Click(squad.loadoutButton!);
        rig.StepSeconds(0.5);
        // Only the start is compared, as DisplayText is what is drawn and a long name may be
        // shortened to fit.
        Assert.StartsWith("Hero Name", Details(squad).heroNameText!.DisplayText, StringComparison.Ordinal);
        Assert.Empty(Korvale.Tests.Foundation.TextFit.Overflowing(engine));
        rig.Click(Details(squad).backButton!);

        rig.Click(squad.userStatsButton!);
        // The statistics panels grow in one after another; by now they have reached full size, so
        // the texts are measured at their final scale.
        rig.StepSeconds(1.1);
        var stats = (UIAccountStatsScreen)squad.statsScreen!;
        // Unlike a hero name, a player name of 24 characters must appear whole.
        Assert.Equal(longName, stats.playerInfo!.playerNameText!.DisplayText);
        Assert.Empty(Korvale.Tests.Foundation.TextFit.Overflowing(engine));
    }

    [Fact]
    public void SettingsOpenOverSquadSelectAndTheOtherScreensComeBackToIt()
    {
        using var rig = new SquadRig("device-screens-nav");
        rig.Backend.SetStatus(rig.PlayerId, new Korvale.LocalBackend.Accounts.UserStatusData { Wins = 9, Defeat = 4, Points = 120 });
        // Pulls the figures set on the backend into the account. Without it the statistics screen
        // would have no reason to show 9 and 4.
        Assert.True(rig.Services.Await(AccountManager.UpdateUserStatus()));
        UITeamSelectScreen squad = rig.Open(skipMatchmaking: true);

        rig.Click(squad.settingsButton!);
        var settings = (UISettingsScreen)squad.settingsScreen!;
        // Settings lie over squad select, so both canvases stay enabled, yet the battle button
        // beneath must not be reachable. Statistics and tutorial differ: the checks after their
        // back buttons expect squad select alone.
        Assert.True(CanvasOf(settings).Enabled && CanvasOf(squad).Enabled);
        Assert.False(UIDriver.IsReachable(squad.battleButton!));
        rig.Click(settings.backButton!);
        Assert.False(CanvasOf(settings).Enabled);

        rig.Click(squad.userStatsButton!);
        var stats = (UIAccountStatsScreen)squad.statsScreen!;
        Assert.Equal(("9", "4"), (stats.winsText!.Text, stats.lossesText!.Text));
        Assert.Equal("Rui", stats.playerInfo!.playerNameText!.Text);
        rig.StepSeconds(1.1);
        rig.Click(stats.backButton!);
        Assert.True(CanvasOf(squad).Enabled && !CanvasOf(stats).Enabled);

        rig.Click(squad.tutorialButton!);
        var tutorial = (UITutorialScreen)squad.tutorialScreen!;
        Assert.Equal(0, tutorial.CurrentElement);
        rig.Click(tutorial.backButton!);
        Assert.True(CanvasOf(squad).Enabled && !CanvasOf(tutorial).Enabled);
        Assert.Equal("- Squad Select -", squad.titleText!.Text);
    }
}
