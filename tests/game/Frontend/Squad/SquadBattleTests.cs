/*
 * Plays the battle button of squad select from the press to a search, a cancel, a refusal or the
 * battle scene. Each test signs in its own guest through a SquadRig, loads the screen, clicks
 * widgets and pumps frames until a popup text, button or request count appears. Results are read
 * in three places: the popup, the requests the local backend recorded, and the static
 * MatchmakingManager and AccountManager. Refusals must be queued before the click that sends the
 * request, and the tests give the popup 0.6 s before pressing one of its buttons.
 */
using System.Numerics;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.Network.Matchmaking;
using Korvale.UI;
using OrvoClient.Api;
using Orvo.Core;
using OrvoClient.Api.Data;
using static Korvale.Tests.Frontend.Squad.SquadRig;

namespace Korvale.Tests.Frontend.Squad;

public sealed class SquadBattleTests
{
    /// <summary>
    /// Counts over the whole life of the rig, so a test that sends the same request twice sees 2,
    /// not 1; other players' requests are left out.
    /// </summary>
    private static int Requests(SquadRig rig, sbyte code) => rig.Backend.ReceivedRequests.Count(r => r.Code == code && r.PlayerId == rig.PlayerId);

    [Fact]
    public void BattleSavesTheLaneSquadThenSearchesWithACancelAndAMatchedRoomLoadsTheBattle()
    {
        using var rig = new SquadRig("device-battle-journey", "Ana");
        UITeamSelectScreen screen = rig.Open();
        // Unlock a hero with credits and put it in the middle lane before going to battle.
        rig.Click(rig.Entry(Ilka));
        // The wallet holds 500 and Ilka costs 300, so selecting her has brought up the unlock
        // button.
        rig.Click(screen.unlockHeroButton!);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.UnlockedText, "the unlock prompt");
        // The popup fades in and out; these waits keep the next press from landing during a fade.
        rig.StepSeconds(0.6);
        rig.Click(rig.Popup.btnYes!);
        rig.StepSeconds(0.6);
        // Ilka is still the selected hero and stands in no lane, so she takes Kessa's place in the
        // middle.
        rig.Click(screen.midLane!);
        Assert.Equal([Vazevodo, Ilka, Morrow], rig.Lanes);

        rig.Click(screen.battleButton!);
        // The text alone is not enough, because the cancel button is pressed later.
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.FindingMatchText && rig.NoShown, "the search with its cancel button");

        // The squad must have reached both the backend's player record and the client's own copy
        // by the time the search is on.
        Assert.Equal([Vazevodo, Ilka, Morrow], rig.Backend.GetPlayer(rig.PlayerId)!.Team);
        Assert.Equal([Vazevodo, Ilka, Morrow], AccountManager.Team);
        Assert.Equal(("Cancel", false), (rig.NoText, rig.YesShown));
        var search = new BytesSerializer().Deserialize<RequestMatchMaker>(
            rig.Backend.ReceivedRequests.First(r => r.Code == RequestCode.StartMatchMaking).Payload);
        // Minimum and maximum are both 2, so one bot is enough to fill the room further down.
        Assert.Equal((2u, 2u), (search.MinPlayers, search.MaxPlayers));
        // Single also fails when the key is missing or sent twice.
        Assert.Equal("58c0d0a3-6622-4b1c-b89a-b01c17cca0c1", search.StringProperties!.Single(p => p.Key == "game_mode_id").Value);

        // Cancel, then search again and get matched.
        rig.StepSeconds(0.6);
        rig.Click(rig.Popup.btnNo!);
        rig.PumpUntil(() => !rig.Popup.IsActive, "the cancelled search");
        // The backend accepted the first stop, so there is no retry.
        Assert.Equal(1, Requests(rig, RequestCode.StopMatchMaking));
        rig.Click(screen.battleButton!);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.FindingMatchText && rig.NoShown, "the second search");

        rig.Backend.AddSearchingBot();
        rig.PumpUntil(() => rig.Services.ActiveScene == 2, "the battle scene");
        Assert.Equal(MatchState.Running, MatchmakingManager.CurrentRoom.State);
        Assert.Null(rig.Services.PopupView.Error);
    }

    [Fact]
    public void TheBattleButtonTakesItsClickOnceThePanelsAreInPlaceHoweverLateTheLoadingViewWent()
    {
        using var rig = new SquadRig("device-battle-late-panels");
        // A load that answered within a frame leaves the loading view at the start of its fade-in: its fade-out
        // waits for that, and the panels wait for the fade-out.
        rig.Popup.Hide();
        // Starting from a popup that is fully off makes ShowLoading begin its fade-in from
        // nothing.
        rig.PumpUntil(() => !rig.Popup.IsActive, "the popup off");
        rig.Popup.ShowLoading();
        rig.Services.Harness.LoadScene(SceneBuildIndex.SquadSelect);
        // SquadRig.Open would wait for the panels, the very thing under test, so the scene is
        // loaded by hand. That leaves rig.Screen unset: Entry, Lanes and the other helpers reading
        // it cannot be used here.
        UITeamSelectScreen screen = Korvale.Engine.Component.FindObjectOfType<UITeamSelectScreen>()!;
        rig.Step();
        // Set-up has just moved the buttons 500 down, out of view. Screen Y grows downwards, so
        // the resting place is 500 less than the current centre.
        Vector2 home = UIDriver.ScreenCenter(screen.battleButton!) + new Vector2(0, -500);

        // A fixed wait is not enough: the button is still rising, and a click pressed on it is released off it.
        rig.StepSeconds(1.2);
        Assert.False(screen.IsMainPanelShown);
        Assert.True(UIDriver.ScreenCenter(screen.battleButton!).Y > home.Y + 100);

        rig.PumpUntil(() => screen.IsMainPanelShown, "the squad panels in place");
        Assert.Equal(home, UIDriver.ScreenCenter(screen.battleButton!));
        rig.Click(screen.battleButton!);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.FindingMatchText && rig.NoShown, "the search with its cancel button");
        Assert.Equal(1, Requests(rig, RequestCode.StartMatchMaking));
    }

    [Fact]
    public void SkippingMatchmakingStartsTheComputerMatchWithoutASearch()
    {
        using var rig = new SquadRig("device-battle-ai");
        // The flag is set before the screen's first step.
        UITeamSelectScreen screen = rig.Open(skipMatchmaking: true);

        rig.Click(screen.battleButton!);
        // Only the text is awaited here, since this path need not offer a cancel button.
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.FindingMatchText, "the search prompt");
        rig.PumpUntil(() => rig.Services.ActiveScene == 2, "the battle scene");

        Assert.Equal(0, Requests(rig, RequestCode.StartMatchMaking));
        Assert.Contains(rig.Backend.ReceivedRequests, r => r.Module == "MatchAI");
    }

    /// <summary>
    /// Each refusal costs one attempt: with 1 refusal the second stop succeeds, giving 2 requests;
    /// with 3 the attempts run out, giving 3 requests and a failure prompt.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]   // stopped at the second attempt
    [InlineData(3, 3)]   // refused three times
    public void CancellingTriesUpToThreeTimes(int refusals, int expectedStops)
    {
        using var rig = new SquadRig("device-battle-cancel-" + refusals);
        UITeamSelectScreen screen = rig.Open();
        rig.Click(screen.battleButton!);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.FindingMatchText && rig.NoShown, "the cancel button");
        // One call refuses one request, so the loop queues as many refusals as the case needs.
        for (int i = 0; i < refusals; i++) rig.Backend.RefuseNext(RequestCode.StopMatchMaking, ResponseCode.ErrorCreating);

        rig.StepSeconds(0.6);
        rig.Click(rig.Popup.btnNo!);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.CancellingText, "the cancelling prompt");
        // The cancel button is gone while stops are being sent, so a second cancel cannot be
        // started on top.
        Assert.False(rig.NoShown);

        if (refusals < 3)
        {
            rig.PumpUntil(() => !rig.Popup.IsActive, "the popup to go");
            Assert.Equal(MatchState.Idle, MatchmakingManager.CurrentRoom.State);
            Assert.True(screen.battleButton!.Interactable);
        }
        else
        {
            // After the last refusal the player gets the cancel button back and can try again.
            rig.PumpUntil(() => rig.Message == UITeamSelectScreen.CancelFailedText && rig.NoShown, "the failed cancel with a new button");
            Assert.Equal("Cancel", rig.NoText);
        }
        Assert.Equal(expectedStops, Requests(rig, RequestCode.StopMatchMaking));
        // Refused stops must not surface as a popup error in either case.
        Assert.Null(rig.Services.PopupView.Error);
    }

    [Fact]
    public void AMatchThatStartsWhileCancellingWinsOverTheCancel()
    {
        using var rig = new SquadRig("device-battle-race");
        UITeamSelectScreen screen = rig.Open();
        rig.Click(screen.battleButton!);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.FindingMatchText && rig.NoShown, "the cancel button");
        // Three refusals use up all the attempts, so only the started match can end the
        // cancelling.
        for (int i = 0; i < 3; i++) rig.Backend.RefuseNext(RequestCode.StopMatchMaking, ResponseCode.ErrorCreating);

        rig.StepSeconds(0.6);
        rig.Click(rig.Popup.btnNo!);
        rig.Backend.AddSearchingBot();
        rig.PumpUntil(() => MatchmakingManager.CurrentRoom.State != MatchState.Idle, "the match start");

        // Watch every frame until all three stops were refused and their pauses are over.
        bool cancelFailedShown = false;
        // The condition doubles as a probe: it latches the failure text whenever it is seen, even
        // if a later frame replaces it.
        rig.PumpUntil(() =>
        {
            cancelFailedShown |= rig.Message == UITeamSelectScreen.CancelFailedText;
            return Requests(rig, RequestCode.StopMatchMaking) == 3;
        }, "three stop attempts");
        // The third stop is counted before its pause ends, and a failure prompt would come only
        // after that, so watching goes on for 60 more frames.
        for (int i = 0; i < 60; i++)
        {
            rig.Step();
            cancelFailedShown |= rig.Message == UITeamSelectScreen.CancelFailedText;
        }

        Assert.False(cancelFailedShown);
        Assert.Equal(2, rig.Services.ActiveScene);
    }

    [Fact]
    public void StopAttemptsWait300MsEach()
    {
        using var rig = new SquadRig("device-battle-wait");
        UITeamSelectScreen screen = rig.Open();
        rig.Click(screen.battleButton!);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.FindingMatchText && rig.NoShown, "the cancel button");
        // One refusal gives exactly two attempts: refused, pause, accepted, pause.
        rig.Backend.RefuseNext(RequestCode.StopMatchMaking, ResponseCode.ErrorCreating);

        rig.StepSeconds(0.6);
        rig.Click(rig.Popup.btnNo!);
        double start = Korvale.Engine.Clock.Time;
        rig.PumpUntil(() => Requests(rig, RequestCode.StopMatchMaking) == 2, "the second stop");
        // Only lower bounds are checked, because replies and whole frames add to the pauses.
        Assert.True(Korvale.Engine.Clock.Time - start >= 0.3, "a pause of 300 ms between attempts");
        rig.PumpUntil(() => rig.Message != UITeamSelectScreen.CancellingText, "the end of cancelling");
        // Two attempts, each followed by its pause.
        Assert.True(Korvale.Engine.Clock.Time - start >= 0.6, "two pauses of 300 ms");
    }

    [Fact]
    public void PlayAgainPressesBattleOnceAboutASecondAfterTheSceneStarts()
    {
        using var rig = new SquadRig("device-battle-again");
        // The flag is static and is set before the scene loads, as the screen picks it up from
        // there.
        MatchmakingManager.AutoStartMatchmaking = true;
        rig.Services.Harness.LoadScene(SceneBuildIndex.SquadSelect);
        rig.Popup.ShowLoading();
        rig.Step();

        // Just short of the one-second delay: nothing is sent yet and the loading view still
        // covers the screen.
        rig.StepSeconds(0.9);
        Assert.Equal(0, Requests(rig, RequestCode.StartMatchMaking));
        Assert.True(rig.Popup.IsActive);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.FindingMatchText && rig.NoShown, "the automatic search");
        // The flag is used up by the automatic press.
        Assert.False(MatchmakingManager.AutoStartMatchmaking);
        Assert.Equal(1, Requests(rig, RequestCode.StartMatchMaking));

        // The running search is stopped first, so the second load starts without one.
        Assert.True(rig.Services.Await(MatchmakingManager.StopMatchmakerAsync()));
        rig.Popup.Hide();
        rig.Services.Harness.LoadScene(SceneBuildIndex.SquadSelect);
        // Twice the delay passes, yet the count stays at 1: a normal return to the screen does not
        // search.
        rig.StepSeconds(2);
        Assert.Equal(1, Requests(rig, RequestCode.StartMatchMaking));
        Assert.False(rig.Popup.IsActive);
    }

    [Fact]
    public void AnIncompleteSquadIsRefusedBeforeAnySearch()
    {
        using var rig = new SquadRig("device-battle-incomplete");
        UITeamSelectScreen screen = rig.Open();
        // Vazevodo is selected on opening and stands in the left lane, so this press takes him out
        // and leaves two heroes.
        rig.Click(screen.leftLane!);
        Assert.False(screen.battleButton!.Interactable);

        // The play-again start presses battle whatever the lanes hold.
        screen.OnClickBattle();
        // The direct call gets past the disabled button, so the check inside the handler has to
        // stop it.
        rig.PumpUntil(() => rig.Services.PopupView.Error != null, "the squad error");
        Assert.Equal("An incomplete team has been provided.", rig.Services.PopupView.Error);
        Assert.Equal(0, Requests(rig, RequestCode.StartMatchMaking));
    }

    [Fact]
    public void ASearchRefusedWithoutAMessageTellsThePlayerAndGivesTheScreenBack()
    {
        using var rig = new SquadRig("device-battle-nosearch");
        UITeamSelectScreen screen = rig.Open();
        rig.Backend.RefuseNext(RequestCode.StartMatchMaking, ResponseCode.ErrorCreating);

        rig.Click(screen.battleButton!);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.NoSearchText, "the search failure");
        Assert.Equal(("OK", false), (rig.YesText, rig.NoShown));
        rig.StepSeconds(0.6);
        rig.Click(rig.Popup.btnYes!);
        rig.StepSeconds(0.6);
        Assert.False(rig.Popup.IsActive);
        // OK on this prompt only closes it; it must not quit the game.
        Assert.False(rig.Services.Harness.Engine.App.IsQuitRequested);
    }
}
