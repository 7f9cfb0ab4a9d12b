/*
 * Plays whole login starts against a LoginBackend: a test seeds stored preferences or files,
 * starts a run, pumps it until a screen or scene appears, and then compares what is stored with
 * the requests the server received. The backend outlives the runs started from it, so its request
 * log counts across starts and a second run sees what the first one stored. The cases cover guest,
 * e-mail and Discord sign-ins, lost connections, damaged files, rejoining a match and the stored
 * volumes.
 */
using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.Tests.Support;
using Korvale.UI;
using Korvale.Network;
using OrvoClient.Api;

namespace Korvale.Tests.Frontend.Login;

public sealed class LoginJourneyTests
{
    [Fact]
    public void AFreshGuestNamesTheAccountAndTheNextStartSignsInWithoutAsking()
    {
        using var backend = new LoginBackend();
        string deviceId;
        // The braces end this run before the second start, which must find its state in storage
        // rather than in memory.
        using (LoginRun run = backend.Start())
        {
            run.PassFirstRun();
            // The device id is stored only after the pause that follows Continue.
            Assert.True(string.IsNullOrEmpty(run.Preferences.DeviceId));
            run.PumpUntil(() => run.ButtonsShown, "the login buttons");
            deviceId = run.Preferences.DeviceId!;
            Assert.Equal(Korvale.Engine.Device.Id, deviceId);
            Assert.False(run.FirstRunShown);
            Assert.True(run.LogoShown);
            // Reaching the buttons must not sign the guest in; that waits for the press below.
            Assert.Empty(backend.Requests(RequestCode.AuthenticateService));

            run.Click(run.Screen.guestButton!);
            run.EnterName("Rookie_7");
            run.PumpUntil(() => run.ActiveScene == SceneBuildIndex.SquadSelect, "squad select");

            Guid guest = backend.Server.FindPlayerByDevice(deviceId)!.Value;
            Assert.Equal("Rookie_7", backend.Server.GetPlayer(guest)!.Name);
            Assert.Equal((int)LoginMethod.Guest, run.Preferences.LastLoginMethod);
            Assert.Equal(guest, run.Preferences.UserId);
            Assert.True(DataManager.Instance!.IsDataLoaded);
        }

        using (LoginRun again = backend.Start())
        {
            // A guest session is resumed from the guest button, never on its own.
            again.PumpUntil(() => again.ButtonsShown, "the login buttons on the second start");
            Assert.False(again.FirstRunShown);
            // The one account creation is the first run's, since the log is shared; reaching the
            // buttons again has added none.
            Assert.Single(backend.Requests(RequestCode.CreateAccount));
            // Taken before the press, so that the equality below shows the guest came back through
            // RestoreSession and not through another service sign-in.
            int signIns = backend.Requests(RequestCode.AuthenticateService).Count;

            again.Click(again.Screen.guestButton!);
            again.PumpUntil(() => again.ActiveScene == SceneBuildIndex.SquadSelect, "squad select on the second start");
            Assert.False(again.PopupView.AskingForName);
            Assert.Single(backend.Requests(RequestCode.RestoreSession));
            Assert.Equal(signIns, backend.Requests(RequestCode.AuthenticateService).Count);
            Assert.Single(backend.Requests(RequestCode.CreateAccount));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEmailPlayerIsSignedInAutomaticallyOnTheNextStart(bool sessionStillValid)
    {
        using var backend = new LoginBackend();
        Guid player = backend.Server.CreateEmailAccount("ann@example.org", "s3cret pass", "Ann");
        using (LoginRun run = backend.Start(p => p.DeviceId = "device-email"))
        {
            run.PumpUntil(() => run.ButtonsShown, "the login buttons");
            run.Click(run.Screen.emailButton!);
            UIEmailPanelDriver panel = new(run);
            panel.Login("ann@example.org", "s3cret pass");
            run.PumpUntil(() => run.ActiveScene == SceneBuildIndex.SquadSelect, "squad select");
            Assert.Equal((int)LoginMethod.Email, run.Preferences.LastLoginMethod);
        }
        if (!sessionStillValid)
            backend.Server.ExpireSession(player);
        // The first run's own login is already counted, so the second start may add 0 with a valid
        // session or 1 with an expired one.
        int emailLogins = backend.Requests(RequestCode.AuthenticateEmail).Count;

        using (LoginRun again = backend.Start())
        {
            again.PumpUntil(() => again.ActiveScene == SceneBuildIndex.SquadSelect, "squad select without a press");
            // A restorable session needs no password; otherwise the stored pair signs in.
            Assert.Equal(emailLogins + (sessionStillValid ? 0 : 1), backend.Requests(RequestCode.AuthenticateEmail).Count);
            Assert.Equal(player, again.Orvo.Session.Id);
            Assert.Equal("ann@example.org", again.Preferences.UserEmail);
        }
    }

    /// <summary>
    /// Each row lacks something an automatic sign-in needs. The first two hold full credentials
    /// under a method that does not sign in by itself: -1, or Guest, which waits for its button.
    /// The e-mail rows miss the password or the address, and the Discord row has no usable token.
    /// </summary>
    public static TheoryData<int, string?, string?, string?> NothingUsableStored => new()
    {
        { -1, "ann@example.org", "pw", "tok1" },
        { (int)LoginMethod.Guest, "ann@example.org", "pw", "tok1" },
        { (int)LoginMethod.Email, "ann@example.org", "", null },
        { (int)LoginMethod.Email, null, "pw", null },
        { (int)LoginMethod.Discord, null, null, "" },
    };

    [Theory]
    [MemberData(nameof(NothingUsableStored))]
    public void WithoutAUsableStoredLoginTheButtonsAppearAndTheCredentialsAreCleared(int method, string? email, string? password, string? token)
    {
        using var backend = new LoginBackend();
        using LoginRun run = backend.Start(p =>
        {
            p.DeviceId = "device-nothing";
            p.LastLoginMethod = method;
            p.UserEmail = email;
            p.UserPassword = password;
            p.DiscordToken = token;
        });
        run.PumpUntil(() => run.ButtonsShown && run.LogoShown, "the login buttons with the logo");

        Assert.Empty(backend.Requests(RequestCode.AuthenticateEmail));
        Assert.Empty(backend.Requests(RequestCode.AuthenticateService));
        Assert.Empty(backend.Requests(RequestCode.RestoreSession));
        Assert.True(string.IsNullOrEmpty(run.Preferences.UserEmail));
        Assert.True(string.IsNullOrEmpty(run.Preferences.UserPassword));
        Assert.True(string.IsNullOrEmpty(run.Preferences.DiscordToken));
        Assert.NotEqual(SceneBuildIndex.SquadSelect, run.ActiveScene);
    }

    [Fact]
    public void ARefusedStoredTokenIsForgottenAndTheButtonsAppear()
    {
        using var backend = new LoginBackend();
        using LoginRun run = backend.Start(p =>
        {
            p.DeviceId = "device-token";
            p.LastLoginMethod = (int)LoginMethod.Discord;
            p.DiscordToken = "Abcd1234";
            p.UserEmail = "old@example.org";
        });
        // Armed before the run is pumped, so that it meets the automatic sign-in with the stored
        // token.
        backend.Server.RefuseNext(RequestCode.AuthenticateService, ResponseCode.Unauthorized);
        run.PumpUntil(() => run.ButtonsShown, "the login buttons");

        Assert.Single(backend.Requests(RequestCode.AuthenticateService));
        // The refusal is handled without an error popup. The stored e-mail address goes too,
        // although the Discord token was the one refused.
        Assert.Null(run.PopupView.Error);
        Assert.True(string.IsNullOrEmpty(run.Preferences.DiscordToken));
        Assert.True(string.IsNullOrEmpty(run.Preferences.UserEmail));
    }

    [Theory]
    [InlineData((int)LoginMethod.Email)]
    [InlineData((int)LoginMethod.Discord)]
    public void AStoredSignInCutOffByTheConnectionKeepsTheCredentialsAndTheWayBackSignsIn(int method)
    {
        // Lets the Discord row succeed on the way back: no account is created for its token here,
        // while the e-mail row has Ann's.
        using var backend = new LoginBackend(o => o.CreateUnknownChatAccounts = true);
        backend.Server.CreateEmailAccount("ann@example.org", "s3cret pass", "Ann");
        using LoginRun run = backend.Start(p =>
        {
            p.DeviceId = "device-cut-off";
            p.LastLoginMethod = method;
            p.UserEmail = "ann@example.org";
            p.UserPassword = "s3cret pass";
            p.DiscordToken = "Abcd1234";
        });
        sbyte code = method == (int)LoginMethod.Email ? RequestCode.AuthenticateEmail : RequestCode.AuthenticateService;
        // the sign-in is received but never answered: the reply time-out ends the link
        backend.Server.WithholdNextReply(code);

        // The larger limit leaves time for the reply time-out, which has to run out before the
        // prompt shows.
        run.PumpUntil(() => run.PopupView.LossShown, "the lost-connection prompt", 6000);
        // A lost connection says nothing about the credentials, so they stay, unlike after a
        // refusal; the sign-in on the way back depends on them.
        Assert.Equal("ann@example.org", run.Preferences.UserEmail);
        Assert.Equal("s3cret pass", run.Preferences.UserPassword);
        Assert.Equal("Abcd1234", run.Preferences.DiscordToken);

        run.PressLossButton();
        run.PumpUntil(() => run.ActiveScene == SceneBuildIndex.SquadSelect, "squad select through the stored sign-in");
        // One request is the withheld one and the other comes from the way back.
        Assert.Equal(2, backend.Requests(code).Count);
        Assert.Equal(method, run.Preferences.LastLoginMethod);
    }

    [Fact]
    public void AWayBackOverALiveLinkToTheLoginScreenEndsAtTheButtons()
    {
        using var backend = new LoginBackend();
        using LoginRun run = LoginRun.AtButtons(backend, p => p.LastLoginMethod = (int)LoginMethod.Guest);
        // a loss told while the link itself stays up (a reply the client could not use): the way back reloads this
        // screen, whose start-up must not take the way back still under way for a lost link
        ConnectionManager.Instance!.Loss.Report("a reply that could not be used");
        // Kept to tell the reloaded screen from this one, which already shows its buttons and
        // could end the wait too early.
        UIBootScreen before = run.Screen;
        run.PressLossButton();
        // Waits for a different screen instance whose panel has grown to full size, with no popup
        // up and the guest button reachable. The 0.999 allows for a scale that ends just short of
        // 1.
        run.PumpUntil(() => Component.FindObjectOfType<UIBootScreen>() is { } screen && screen != before
            && screen.LoginButtonsPanel!.LocalScale.X >= 0.999f && !run.Popup.IsActive && UIDriver.IsReachable(screen.guestButton!),
            "the login buttons of the reloaded screen");
        Assert.True(run.Orvo.IsSessionSocketConnected);
        Assert.Null(run.PopupView.Error);
    }

    [Theory]
    [InlineData(false, UIBootScreen.SignInDamagedText)]
    [InlineData(true, UIBootScreen.SignInKeyLostText)]
    public void DamagedSavedCredentialsShowTheWelcomeWithOneLineSayingWhyThePlayerWasSignedOut(bool keyLost, string line)
    {
        using var backend = new LoginBackend();
        string credentials = Path.Combine(backend.DataFolder, Korvale.Engine.Storage.CredentialFileName);
        // Eight bytes that do not load as saved credentials. With a key file beside them the store
        // counts as damaged; without one the key counts as lost, and each case has its own line.
        File.WriteAllBytes(credentials, [1, 2, 3, 4, 5, 6, 7, 8]);
        if (!keyLost) File.WriteAllBytes(credentials + ".key", new byte[32]);

        using LoginRun run = backend.Start();
        run.PumpUntil(() => run.FirstRunShown, "the first-run message");
        Assert.True(run.Screen.firstTimeNote!.Enabled);
        Assert.Equal(line, run.Screen.firstTimeNote.Text);
        Assert.Empty(Korvale.Tests.Foundation.TextFit.Overflowing(run.Harness.Engine));
        run.PassFirstRun();
        run.PumpUntil(() => run.ButtonsShown, "the login buttons");
    }

    [Fact]
    public void ADamagedSettingsFileKeepsTheSavedCredentialsAndSaysWhyThePlayerWasSignedOut()
    {
        using var backend = new LoginBackend();
        // Writes through a store on the same file before the start, so the run finds intact
        // credentials beside the damaged settings.
        var credentials = new Korvale.Engine.CredentialStore(Path.Combine(backend.DataFolder, Korvale.Engine.Storage.CredentialFileName));
        credentials.Set("sys.device_id", "device-damaged-settings");
        credentials.Set("sys.user_password", "s3cret pass");
        credentials.Set("sys.discord_token", "Abcd1234");
        // Well-formed JSON that still does not load as settings, so the damage here is in its
        // shape and not its syntax.
        File.WriteAllText(Path.Combine(backend.DataFolder, Korvale.Engine.Storage.PreferenceFileName), "{\"text\":[\"sys.user_email\"]}");

        using LoginRun run = backend.Start();
        run.PumpUntil(() => run.ButtonsShown, "the login buttons");
        // The device id is kept with the credentials, so it survives and the welcome is not shown
        // again. The reason therefore goes to the login message and not to the first-run note.
        Assert.False(run.FirstRunShown);
        Assert.False(run.Screen.firstTimeNote!.Enabled);
        Assert.Equal(UIBootScreen.SettingsDamagedText, run.Screen.StaticLoginMsgText!.Text);
        Assert.Empty(Korvale.Tests.Foundation.TextFit.Overflowing(run.Harness.Engine));
        Assert.Equal("s3cret pass", run.Preferences.UserPassword);
        Assert.Equal("Abcd1234", run.Preferences.DiscordToken);
        Assert.Equal("device-damaged-settings", run.Preferences.DeviceId);
    }

    [Theory]
    [InlineData("n/a")]
    [InlineData("")]
    [InlineData("   ")]
    public void ADeviceWithoutAUsableIdSeesTheFirstRunMessageOnce(string stored)
    {
        using var backend = new LoginBackend();
        using (LoginRun run = backend.Start(p => p.DeviceId = stored))
        {
            run.PassFirstRun();
            // Stops short of the end of the pause after Continue: at 1.9 s the old value must
            // still be stored, and the device's id has replaced it by the time the buttons show.
            run.Harness.StepSeconds(1.9);
            Assert.Equal(stored, run.Preferences.DeviceId ?? string.Empty);
            run.PumpUntil(() => run.ButtonsShown, "the login buttons");
            Assert.Equal(Korvale.Engine.Device.Id, run.Preferences.DeviceId);
        }
        using (LoginRun again = backend.Start())
        {
            again.PumpUntil(() => again.ButtonsShown, "the login buttons on the second start");
            Assert.False(again.FirstRunShown);
        }
    }

    [Fact]
    public void AStartWithAMatchStillRunningRejoinsItInsteadOfOpeningSquadSelect()
    {
        using var backend = new LoginBackend();
        backend.Server.CreateEmailAccount("ann@example.org", "pw", "Ann");
        // Seeds a login that signs in by itself; the second start passes no set-up and relies on
        // what was kept.
        void Stored(PreferenceManager p)
        {
            p.DeviceId = "device-rejoin";
            p.LastLoginMethod = (int)LoginMethod.Email;
            p.UserEmail = "ann@example.org";
            p.UserPassword = "pw";
        }

        Guid ticket;
        using (LoginRun run = backend.Start(Stored))
        {
            run.PumpUntil(() => run.ActiveScene == SceneBuildIndex.SquadSelect, "squad select");
            Korvale.Api.Data.MatchAI? match = run.Harness.Await(DataManager.Instance!.CreateAIMatchAsync());
            ticket = match!.Value.Ticket;
            // The id is stored by hand, and the run ends with the match still open on the server,
            // which is what the next start has to find.
            run.Preferences.LastMatchId = ticket;
        }

        using LoginRun again = backend.Start();
        bool squadSelectSeen = false;
        again.PumpUntil(() =>
        {
            // The flag gathers the scene on each poll, because a short visit to squad select would
            // be gone by the time the battle scene ends the wait.
            squadSelectSeen |= again.ActiveScene == SceneBuildIndex.SquadSelect;
            return again.ActiveScene == SceneBuildIndex.Battle;
        }, "the battle scene");
        Assert.False(squadSelectSeen);
        Assert.Equal(ticket, MatchmakingManager.CurrentRoom.Ticket);
    }

    [Fact]
    public void TheStoredVolumesAreAppliedAndTheTitleMusicPlays()
    {
        using var backend = new LoginBackend();
        using LoginRun run = backend.Start(p =>
        {
            p.DeviceId = "device-audio";
            // Written in the start's set-up step, so that the value is stored before the login
            // screen applies it.
            Korvale.Engine.Storage.Preferences.SetFloat(UIBootScreen.MusicVolumeKey, 0.25f);
        });
        var audio = Korvale.Engine.Audio.AudioSystem.Current;
        // 0.25 has an exact binary form, so the comparison with == can succeed without a
        // tolerance.
        run.PumpUntil(() => audio.GetBus(SoundEvents.MusicBus).Volume == 0.25f, "the stored music volume");
        run.PumpUntil(SoundPlayer.IsPlaying, "the title music");
        // No stored effects volume: the bus keeps its own.
        Assert.Equal(1f, audio.GetBus(SoundEvents.SfxBus).Volume);
    }
}
