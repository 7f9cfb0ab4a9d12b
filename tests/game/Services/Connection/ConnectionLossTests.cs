using Korvale.Api.Match;
using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.LocalBackend;
using Korvale.Managers;
using Korvale.Network;
using Korvale.Network.Matchmaking;
using Korvale.SceneBuilders;
using Korvale.Tests.Battle;
using Korvale.Tests.Frontend.Squad;
using Korvale.Tests.Support;
using Korvale.UI;
using OrvoClient.Api;

namespace Korvale.Tests.Services.Connection;

// The room state, not the test folder of that name beside this one.
using MatchState = Korvale.Network.Matchmaking.MatchState;

/// <summary>
/// The backend goes away or stops answering wherever the player is: the popup says so, its button leads back
/// (squad select when the session can be renewed, the login screen otherwise), nothing quits or freezes, and
/// a backend that comes back is used again.
/// </summary>
public sealed class ConnectionLossTests
{
    [Fact]
    public void ABattleThatHearsNothingTellsThePlayerAndTheRenewedSessionLeadsBackToSquadSelect()
    {
        using var rig = new BattleRig();
        GameRig services = rig.Services;
        // The renewal signs in again as this device's guest.
        AccountManager.CurrentMethod = LoginMethod.Guest;
        services.Preferences.DeviceId = "device-battle";
        rig.Manager.BattleSilenceTimeout = 10000;

        // The link stays open (a backend that stopped answering): only the silence tells, counted from the
        // battle scene's start a moment ago.
        services.Harness.StepSeconds(8);
        Assert.False(services.PopupView.LossShown);
        services.PumpUntil(() => services.PopupView.LossShown, "the lost-connection prompt", 2 * 30 + 5);
        Assert.False(services.Orvo.IsSessionSocketConnected);

        services.PressLossButton();
        services.PumpUntilWayBackTo(SceneBuildIndex.SquadSelect);
        Assert.True(services.Orvo.IsSessionSocketConnected && services.Orvo.IsAuthenticated);
        Assert.Equal(MatchState.Idle, MatchmakingManager.CurrentRoom.State);
        Assert.False(services.QuitRequested);
    }

    [Fact]
    public void ABackendGoneInBattleLeadsToTheLoginScreenWhichUsesItAgainOnceItIsBack()
    {
        using var rig = new BattleRig();
        GameRig services = rig.Services;
        LocalBackend.LocalBackend gone = services.Backend;
        RigBackend.Stop(gone);

        // The transport reports the loss at once. The wait after the press says what it waits for; the renewal
        // cannot connect, so the way back is the login screen, which says so at once: one try per press.
        services.PressLossButton();
        Assert.Equal(ConnectionLoss.ReconnectingText, services.PopupView.Message);
        Assert.True(services.Popup.IsLoading);
        services.PumpUntilWayBackTo(SceneBuildIndex.Login);
        services.PumpUntil(() => services.PopupView.LossShown, "the prompt on the login screen");
        Assert.Single(services.Harness.Lines(LogLevel.Error), line => line.Contains("Couldn't establish a connection"));
        Assert.False(services.QuitRequested);

        string certificate = Path.Combine(services.DataFolder, "back.pem");
        LocalBackend.LocalBackend back = RigBackend.StartOnPorts(new LocalBackendOptions
        {
            UdpPort = gone.UdpPort,
            TcpPort = gone.TcpPort,
            HttpsPort = gone.HttpsPort,
            CertificateFile = certificate,
            PasswordIterations = 1000,
        }, TimeSpan.FromSeconds(30));
        try
        {
            services.Orvo.TrustedCertificateFile = certificate;
            services.PressLossButton();
            services.PumpUntil(() => services.Orvo.IsSessionSocketConnected, "the login screen connected again");
            services.PumpUntil(() => !services.Popup.IsActive, "the login buttons");
            Assert.Equal(SceneBuildIndex.Login, services.ActiveScene);
            Assert.Equal(Network.Matchmaking.MatchState.Idle, MatchmakingManager.CurrentRoom.State);
            Assert.False(services.QuitRequested);
        }
        finally
        {
            RigBackend.Stop(back);
        }
    }

    [Fact]
    public void AWayBackWhoseRenewalIsNeverAnsweredEndsAtItsLimitOnTheLoginScreen()
    {
        using var rig = new BattleRig();
        GameRig services = rig.Services;
        AccountManager.CurrentMethod = LoginMethod.Guest;
        services.Preferences.DeviceId = "device-battle";
        services.Backend.WithholdNextReply(RequestCode.RenewSession);
        services.Backend.DropConnection(rig.LocalId);

        services.PressLossButton();
        services.PumpUntil(() => services.Requests(RequestCode.RenewSession).Count == 1, "the renewal at the backend");
        // Replies never time out in this rig: only the way back's own limit ends the wait.
        services.Harness.StepSeconds(ConnectionLoss.WayBackLimitMs / 1000.0 - 2);
        Assert.Equal(SceneBuildIndex.Battle, services.ActiveScene);
        Assert.Equal(ConnectionLoss.ReconnectingText, services.PopupView.Message);
        services.PumpUntilWayBackTo(SceneBuildIndex.Login);
        // The server is there: the login screen's start-up connects again and offers its buttons.
        services.PumpUntil(() => services.Orvo.IsSessionSocketConnected && !services.Popup.IsActive, "the login buttons");
        Assert.False(services.QuitRequested);
    }

    public enum EServer
    {
        // The renewal waits on a reply that never comes.
        Silent,
        // Nothing listens any more.
        Gone,
    }

    [Theory]
    [InlineData(EServer.Silent)]
    [InlineData(EServer.Gone)]
    public void TheWayBackOffersAWayOutAfterAMomentWhichLeadsToTheLoginScreenAtOnce(EServer server)
    {
        using var rig = new BattleRig();
        GameRig services = rig.Services;
        AccountManager.CurrentMethod = LoginMethod.Guest;
        services.Preferences.DeviceId = "device-battle";
        if (server == EServer.Silent)
        {
            services.Backend.WithholdNextReply(RequestCode.RenewSession);
            services.Backend.DropConnection(rig.LocalId);
        }
        else
        {
            RigBackend.Stop(services.Backend);
        }

        services.PressLossButton();
        double pressed = Clock.UnscaledTime;
        services.Harness.StepSeconds(ConnectionLoss.GiveUpAfterMs / 1000.0 - 0.5);
        Assert.Equal(ConnectionLoss.ReconnectingText, services.PopupView.Message);
        Assert.False(services.PopupView.NoShown);
        services.Harness.StepSeconds(1);
        Assert.Equal((ConnectionLoss.ReconnectingText, "Cancel"), (services.PopupView.Message, services.PopupView.NoText));
        Assert.True(services.PopupView.NoShown && services.Popup.IsLoading, "the way out beside the turning spinner");

        UIDriver.Click(services.Popup.btnNo!);
        services.PumpUntilWayBackTo(SceneBuildIndex.Login);
        if (server == EServer.Silent)
        {
            // The server is there: the login screen connects again and offers its buttons.
            services.PumpUntil(() => services.Orvo.IsSessionSocketConnected && !services.Popup.IsActive, "the login buttons");
        }
        else
        {
            // No connect of its own beside the one given up on: it says at once that the server was not reached.
            services.PumpUntil(() => services.PopupView.LossShown, "the prompt on the login screen", 120);
        }
        Assert.True(Clock.UnscaledTime - pressed < ConnectionLoss.WayBackLimitMs / 1000.0, "ended by the press, not the limit");
        Assert.False(services.QuitRequested);
    }

    [Fact]
    public void AfterABackendRestartedOnTheTallyTheWayBackShowsTheBookedResult()
    {
        string folder = Directory.CreateTempSubdirectory("korvale-restart-").FullName;
        string dataFile = Path.Combine(folder, "backend.db"), certificate = Path.Combine(folder, "backend.pem");
        try
        {
            using var rig = new BattleRig(configure: o =>
            {
                o.DataFile = dataFile;
                o.CertificateFile = certificate;
            });
            GameRig services = rig.Services;
            AccountManager.CurrentMethod = LoginMethod.Guest;
            services.Preferences.DeviceId = "device-battle";
            // What the client knew as the match began.
            Assert.True(services.Await(AccountManager.UpdateAccountDataAsync()));
            Assert.True(services.Await(AccountManager.UpdateUserStatus()));
            uint before = AccountManager.Credit;
            int wins = AccountManager.UserStatus.Wins;

            // The win is booked as the tally shows it; then the backend goes and comes back over the same data.
            LocalBackend.LocalBackend gone = services.Backend;
            gone.SetCredit(rig.LocalId, before + 150);
            gone.SetStatus(rig.LocalId, new Korvale.LocalBackend.Accounts.UserStatusData { Wins = wins + 1 });
            RigBackend.Stop(gone);
            LocalBackend.LocalBackend back = RigBackend.StartOnPorts(new LocalBackendOptions
            {
                UdpPort = gone.UdpPort,
                TcpPort = gone.TcpPort,
                HttpsPort = gone.HttpsPort,
                DataFile = dataFile,
                CertificateFile = certificate,
                PasswordIterations = 1000,
            }, TimeSpan.FromSeconds(30));
            try
            {
                services.PressLossButton();
                services.PumpUntilWayBackTo(SceneBuildIndex.SquadSelect);
                UITeamSelectScreen squad = Component.FindObjectOfType<UITeamSelectScreen>()!;
                services.PumpUntil(() => squad.IsMainPanelShown, "the squad panels");
                Assert.Equal((before + 150).ToString(System.Globalization.CultureInfo.InvariantCulture), squad.tokensText!.Text);
                // What the statistics screen shows when opened.
                Assert.Equal(wins + 1, AccountManager.UserStatus.Wins);
                Assert.False(services.QuitRequested);
            }
            finally
            {
                RigBackend.Stop(back);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public enum EPlace
    {
        SquadSelect,
        Searching,
    }

    [Theory]
    [InlineData(EPlace.SquadSelect)]
    [InlineData(EPlace.Searching)]
    public void ABackendGoneInSquadSelectLeadsToTheLoginScreen(EPlace place)
    {
        using var rig = new SquadRig("device-loss-" + place);
        UITeamSelectScreen screen = rig.Open();
        if (place == EPlace.Searching)
        {
            rig.Click(screen.battleButton!);
            rig.PumpUntil(() => rig.Message == UITeamSelectScreen.FindingMatchText && rig.NoShown, "the search with its cancel button");
        }

        RigBackend.Stop(rig.Backend);
        rig.Services.PressLossButton();
        rig.Services.PumpUntilWayBackTo(SceneBuildIndex.Login);

        Assert.Equal(MatchState.Idle, MatchmakingManager.CurrentRoom.State);
        Assert.False(MatchmakingManager.AutoStartMatchmaking);
        Assert.Null(rig.Services.PopupView.Error);
        Assert.False(rig.Services.QuitRequested);
    }

    [Fact]
    public void ACancelWhoseStopIsNeverAnsweredGivesWayToTheLossPromptAtItsLimit()
    {
        using var rig = new SquadRig("device-loss-cancel");
        rig.Services.Preferences.DeviceId = "device-loss-cancel";
        UITeamSelectScreen screen = rig.Open();
        rig.Click(screen.battleButton!);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.FindingMatchText && rig.NoShown, "the search with its cancel button");
        rig.Backend.WithholdNextReply(RequestCode.StopMatchMaking);
        rig.StepSeconds(0.6);
        rig.Click(rig.Popup.btnNo!);
        rig.PumpUntil(() => rig.Services.Requests(RequestCode.StopMatchMaking).Count == 1, "the stop at the backend");

        // Replies never time out in this rig: only the stop's own limit ends the box without a button.
        rig.StepSeconds(MatchmakingManager.StopReplyLimitMs / 1000.0 - 1);
        Assert.Equal(UITeamSelectScreen.CancellingText, rig.Message);
        rig.PumpUntil(() => rig.Services.PopupView.LossShown, "the lost-connection prompt", 2 * 30);
        Assert.False(rig.Services.Orvo.IsSessionSocketConnected);
        Assert.DoesNotContain(rig.Services.Harness.LogLines, line => line.Message.Contains("   at "));
        // The failed stop is told once, on one line.
        Assert.Single(rig.Services.Harness.LogLines, line => line.Message.Contains("stopping matchmaking"));
        Assert.DoesNotContain(rig.Services.Harness.LogLines, line => line.Message.Contains('\n'));

        rig.Services.PressLossButton();
        rig.Services.PumpUntilWayBackTo(SceneBuildIndex.SquadSelect);
        Assert.False(rig.Services.QuitRequested);
    }

    [Fact]
    public void ACancelTheServerDoesNotAnswerTurnsTheSpinnerAndOffersAWayOutToTheLossPrompt()
    {
        using var rig = new SquadRig("device-loss-cancel-way-out");
        rig.Services.Preferences.DeviceId = "device-loss-cancel-way-out";
        UITeamSelectScreen screen = rig.Open();
        rig.Click(screen.battleButton!);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.FindingMatchText && rig.NoShown, "the search with its cancel button");
        rig.Backend.WithholdNextReply(RequestCode.StopMatchMaking);
        rig.StepSeconds(0.6);
        rig.Click(rig.Popup.btnNo!);
        rig.PumpUntil(() => rig.Services.Requests(RequestCode.StopMatchMaking).Count == 1, "the stop at the backend");

        // A wait, not a frozen box: the spinner turns at once, and the way out comes after a moment.
        Assert.Equal(UITeamSelectScreen.CancellingText, rig.Message);
        Assert.True(rig.Popup.IsLoading);
        Assert.False(rig.NoShown);
        rig.StepSeconds(UITeamSelectScreen.CancelWayOutAfterMs / 1000.0 + 0.1);
        Assert.Equal((UITeamSelectScreen.CancellingText, "Back"), (rig.Message, rig.NoText));
        Assert.True(rig.NoShown && rig.Popup.IsLoading, "the way out beside the turning spinner");

        // Before the stop's own limit, the press tells the player at once what its limit would have told.
        rig.Click(rig.Popup.btnNo!);
        rig.PumpUntil(() => rig.Services.PopupView.LossShown, "the lost-connection prompt", 30);
        Assert.False(rig.Services.Orvo.IsSessionSocketConnected);
        rig.Services.PressLossButton();
        rig.Services.PumpUntilWayBackTo(SceneBuildIndex.SquadSelect);
        Assert.Equal(MatchState.Idle, MatchmakingManager.CurrentRoom.State);
        // The cancel gave up with the link: no attempt of its own went on beside the way back.
        Assert.Single(rig.Services.Requests(RequestCode.StopMatchMaking));
        Assert.Null(rig.Services.PopupView.Error);
        Assert.False(rig.Services.QuitRequested);
    }

    [Fact]
    public void AWayOutAskedForAViewThatWentIsNotShownOverTheNextOne()
    {
        using var rig = new SquadRig("device-way-out-dropped");
        UITeamSelectScreen screen = rig.Open();
        rig.Click(screen.battleButton!);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.FindingMatchText && rig.NoShown, "the search with its cancel button");
        rig.StepSeconds(0.6);
        // The stop is answered at once: its delayed way out must not come back over the search that follows.
        rig.Click(rig.Popup.btnNo!);
        rig.PumpUntil(() => !rig.Popup.IsActive, "the cancelled search");
        rig.Click(screen.battleButton!);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.FindingMatchText && rig.NoShown, "the second search with its cancel");
        rig.StepSeconds(UITeamSelectScreen.CancelWayOutAfterMs / 1000.0 + 0.5);
        Assert.Equal((UITeamSelectScreen.FindingMatchText, UITeamSelectScreen.CancelText), (rig.Message, rig.NoText));
    }

    [Fact]
    public void ALinkTheWayBackMadeAndLostBeforeItsSceneLoadedIsToldThere()
    {
        using var rig = new SquadRig("device-loss-on-the-way");
        rig.Services.Preferences.DeviceId = "device-loss-on-the-way";
        rig.Open();
        // Without UDP the way back renews the session over TCP, whose close the test can wait for.
        rig.Backend.CloseUdp();
        rig.Services.PressLossButton();
        rig.PumpUntil(() => SceneLoadManager.Instance is { IsLoading: true }, "the way back loading squad select");
        Assert.Equal(OrvoClient.ConnType.Tcp, rig.Services.Orvo.ConnectionType);

        // The link goes while the scene loads, and its end is polled before the load is over.
        RigBackend.Stop(rig.Backend);
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!rig.Services.Harness.Logged("TCP connection closed by the server") && !rig.Services.Harness.Logged("TCP receive failed"))
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(20), "the client never saw the close");
            Thread.Sleep(1);
        }
        rig.PumpUntil(() => rig.Services.ActiveScene == SceneBuildIndex.SquadSelect && SceneLoadManager.Instance is { IsLoading: false }, "squad select");
        rig.PumpUntil(() => rig.Services.PopupView.LossShown, "the loss prompt in squad select", 60);

        // Past the fade-out of the loading view that the screen's set-up began just before.
        rig.StepSeconds(1.5);
        rig.Services.PressLossButton();
        rig.Services.PumpUntilWayBackTo(SceneBuildIndex.Login);
        Assert.False(rig.Services.QuitRequested);
    }

    [Fact]
    public void ASearchWhoseReplyNeverComesEndsTheLinkAndTheNextSearchConnectsAgain()
    {
        using var rig = new SquadRig("device-loss-withheld");
        rig.Services.Preferences.DeviceId = "device-loss-withheld";
        UITeamSelectScreen screen = rig.Open();
        rig.Backend.WithholdNextReply(RequestCode.StartMatchMaking);
        rig.Click(screen.battleButton!);
        rig.PumpUntil(() => rig.Backend.ReceivedRequests.Any(r => r.Code == RequestCode.StartMatchMaking), "the search at the backend");

        rig.Services.Harness.StepDelta(rig.Services.Orvo.ReplyTimeout / 1000.0);
        rig.Services.PressLossButton();
        // The backend is there: the session is renewed over a new link and squad select comes back.
        rig.Services.PumpUntilWayBackTo(SceneBuildIndex.SquadSelect);
        Assert.Null(rig.Services.PopupView.Error);

        UITeamSelectScreen again = Component.FindObjectOfType<UITeamSelectScreen>()!;
        Assert.NotSame(screen, again);
        // The panels slide in only once the loading view has gone, and that fade waits for the fade-in the press
        // began; a click on the battle button while it still slides is pressed on it and released off it.
        rig.PumpUntil(() => again.IsMainPanelShown, "the squad panels in place");
        rig.Click(again.battleButton!);
        rig.PumpUntil(() => rig.Message == UITeamSelectScreen.FindingMatchText && rig.NoShown, "the second search");
        rig.Backend.AddSearchingBot();
        rig.PumpUntil(() => rig.Services.ActiveScene == SceneBuildIndex.Battle, "the battle scene");
        Assert.False(rig.Services.QuitRequested);
    }

    [Fact]
    public void ABackendGoneOnTheTallyLeadsToTheLoginScreen()
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-loss-tally");
        UITallyScreen tally = BattleTallyBuilder.BuildTallyScreen();
        rig.Step();
        tally.DisplayResults(new BattleResult { w = [rig.Orvo.Session.Id.ToString("D")] }, rig.Orvo.Session.Id.ToString("D"), 2, 1);
        rig.Harness.StepSeconds(2.2);

        RigBackend.Stop(rig.Backend);
        rig.PressLossButton();
        rig.PumpUntilWayBackTo(SceneBuildIndex.Login);
        Assert.Null(rig.PopupView.Error);
        Assert.False(rig.QuitRequested);
    }

    [Fact]
    public void APromptOrAHideOfAScreenThatWentOnGivesWayToTheLossPromptAgain()
    {
        using var rig = new SquadRig("device-loss-reassert");
        rig.Open();
        RigBackend.Stop(rig.Backend);
        rig.Services.PumpUntil(() => rig.Services.PopupView.LossShown, "the lost-connection prompt");

        // As a cancel that failed meanwhile would, then as a search that gave up would.
        rig.Popup.ShowPrompt(UITeamSelectScreen.CancelFailedText, null, UITeamSelectScreen.CancelText, null, true);
        rig.Step(2);
        Assert.True(rig.Services.PopupView.LossShown);
        rig.Popup.Hide();
        rig.StepSeconds(1);
        Assert.True(rig.Services.PopupView.LossShown);

        rig.Services.PressLossButton();
        rig.Services.PumpUntilWayBackTo(SceneBuildIndex.Login);
        Assert.False(rig.Services.QuitRequested);
    }
}
