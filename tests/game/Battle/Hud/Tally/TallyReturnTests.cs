/*
 * Clicks the buttons of a finished battle's tally screen and follows the way back to squad select
 * against a scripted backend. Leaving shows the waiting popup, reads user_status and then the
 * account again, and only then stops the music and loads the scene; a refused read ends that chain
 * on an error popup. ShownTally brings a signed-in guest to the point where the buttons can be
 * clicked, and Reads picks the data reads out of the backend's request log.
 */
using Korvale.Api.Match;
using Korvale.Managers;
using Korvale.SceneBuilders;
using Korvale.Tests.Support;
using Korvale.UI;
using OrvoClient.Api;

namespace Korvale.Tests.Battle.Hud;

public sealed class TallyReturnTests
{
    private const string Local = "6f1c2a3b-9d4e-4f5a-8b7c-0d1e2f3a4b5c";

    /// <summary>A signed-in guest on the shown tally screen; squad select is a bare stand-in scene.</summary>
    private static (GameRig rig, UITallyScreen tally) ShownTally(string device)
    {
        var rig = new GameRig();
        try
        {
            rig.SignInGuest(device);
            // Registered before any click, because the return loads this scene by its index.
            rig.Harness.Engine.Scenes.Register(SceneBuildIndex.SquadSelect, "Scenes/SquadSelect.scene", () => KeptManagers.Build());
            UITallyScreen tally = BattleTallyBuilder.BuildTallyScreen();
            rig.Step();
            tally.DisplayResults(new BattleResult { w = [Local] }, Local, 2, 1);
            // Past the entry animation, so the buttons are in place.
            rig.Harness.StepSeconds(2.2);
            // Started here so that a test can tell a return that stops the music from one that
            // leaves it playing.
            SoundPlayer.PlayBgm(SoundEvents.BattleBgmRef);
            return (rig, tally);
        }
        catch
        {
            // A failure in the setup means the caller never receives the rig, so it has to be
            // disposed here; the bare throw keeps the stack trace.
            rig.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Lists the reads made after the first `from` requests, in the order they arrived. Requests
    /// that are neither an account read nor carry a data key are left out, which is why DataKey
    /// cannot be null in the last step.
    /// </summary>
    private static string[] Reads(GameRig rig, int from) =>
        [.. rig.Backend.ReceivedRequests.Skip(from)
            .Where(r => r.Code == RequestCode.ReadAccount || r.DataKey != null)
            .Select(r => r.Code == RequestCode.ReadAccount ? "account" : r.DataKey!)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingReReadsTheAccountStopsTheMusicAndLoadsSquadSelect(bool playAgain)
    {
        var (rig, tally) = ShownTally(playAgain ? "device-tally-again" : "device-tally-exit");
        using var _ = rig;
        // Counted after the setup, so the reads made while signing in do not show up in the
        // comparison.
        int before = rig.Backend.ReceivedRequests.Count;

        Korvale.Engine.UI.UIDriver.Click(playAgain ? tally.playAgainButton! : tally.exitButton!);
        // Checked without stepping a frame: the popup and its spinner are up as soon as the click
        // returns.
        Assert.True(rig.Popup.IsActive);
        Assert.True(rig.Popup.spinningImageBG!.ActiveInHierarchy);

        rig.PumpUntil(() => rig.ActiveScene == SceneBuildIndex.SquadSelect && !Korvale.Engine.Scenes.IsLoading, "squad select to load");
        // The order matters as well as the set: user_status is read before the account.
        Assert.Equal(["user_status", "account"], Reads(rig, before));
        // The music fades out on its way to release.
        rig.Harness.StepSeconds(2.0);
        Assert.False(SoundPlayer.IsPlaying());
        // Both buttons take the same way back; only play again leaves the request to start
        // matchmaking.
        Assert.Equal(playAgain, MatchmakingManager.AutoStartMatchmaking);
        Assert.Null(rig.PopupView.Error);
    }

    [Theory]
    [InlineData("user_status")]
    [InlineData("account")]
    public void ARefusedReReadStopsTheReturnOnItsPopupAndKeepsThePlayAgainFlag(string refused)
    {
        var (rig, tally) = ShownTally("device-tally-refuse-" + refused);
        using var _ = rig;
        // The account is read second, so refusing it covers a failure after user_status has
        // succeeded. The user_status read goes through the GetGameData call and is refused by that
        // name and key.
        if (refused == "account")
            rig.Backend.RefuseNext(RequestCode.ReadAccount, ResponseCode.Unauthorized);
        else
            rig.Backend.RefuseNextRpc("GetGameData", ResponseCode.NotFound, "user_status");

        Korvale.Engine.UI.UIDriver.Click(tally.playAgainButton!);
        rig.PumpUntil(() => rig.PopupView.Error != null, "the re-read's error popup");
        // The extra second gives a return that wrongly carried on time to request the scene or
        // fade the music before the checks.
        rig.Harness.StepSeconds(1.0);

        Assert.False(rig.SceneRequested);
        Assert.True(SoundPlayer.IsPlaying());
        // The flag is set by the click and a failed return does not take it back.
        Assert.True(MatchmakingManager.AutoStartMatchmaking);
    }

    [Fact]
    public void AddFriendOnlyClicks()
    {
        var (rig, tally) = ShownTally("device-tally-friend");
        using var _ = rig;
        int before = rig.Backend.ReceivedRequests.Count;

        Korvale.Engine.UI.UIDriver.Click(tally.addFriendButton!);
        rig.Harness.StepSeconds(1.0);

        // After a full second there is no popup, no scene change and no new request, so the click
        // has no effect on the backend or the flow.
        Assert.False(rig.Popup.IsActive);
        Assert.False(rig.SceneRequested);
        Assert.Equal(before, rig.Backend.ReceivedRequests.Count);
    }
}
