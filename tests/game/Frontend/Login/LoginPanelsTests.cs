/*
 * Exercises the validators of the login panels directly, then drives the panels themselves in a
 * running client against an in-process backend. Each scenario creates a LoginBackend, adds any
 * accounts it needs, brings the client to the login buttons with LoginRun.AtButtons and opens a
 * panel from there. Results arrive over several frames, so a wait with PumpUntil comes before the
 * popup text, fields or active scene are checked. The requests recorded by the backend then tell a
 * refusal made by the client from one made by the server.
 */
using Korvale.Network;
using Korvale.Tests.Support;
using Korvale.UI;
using OrvoClient.Api;
using Korvale.Managers;

namespace Korvale.Tests.Frontend.Login;

public sealed class LoginPanelsTests
{
    /// <summary>
    /// The full stop counts only after the at sign, so "ann.lee@example" fails although it contains
    /// one. Nothing has to follow the stop: "a@." passes with a single character in front of the at
    /// sign.
    /// </summary>
    [Theory]
    [InlineData("a@b.c", true)]
    [InlineData("ann@example.org", true)]
    [InlineData("a@.", true)]
    [InlineData("@example.org", false)]
    [InlineData("ann.lee@example", false)]
    [InlineData("ann@example", false)]
    [InlineData("", false)]
    public void AnEmailNeedsTextBeforeTheAtSignAndAFullStopAfterIt(string email, bool valid) =>
        Assert.Equal(valid, UIEmailPanel.EmailIsValid(email));

    /// <summary>
    /// Both length and alphabet matter: "abc" is one character short, while "ab-cd" and "abcdé" are
    /// long enough but hold a character outside ASCII letters and digits. A Unicode-wide letter
    /// test would wrongly let "é" through.
    /// </summary>
    [Theory]
    [InlineData("abcd", true)]
    [InlineData("A1b2C3d4", true)]
    [InlineData("abc", false)]
    [InlineData("ab-cd", false)]
    [InlineData("abcdé", false)]
    [InlineData("ab cd", false)]
    [InlineData("", false)]
    public void ATokenIsFourOrMoreAsciiLettersOrDigits(string token, bool valid) =>
        Assert.Equal(valid, UIDiscordPanel.TokenIsValid(token));

    /// <summary>
    /// A single space is accepted for both, so the check must not trim its input; only the empty
    /// string is refused here.
    /// </summary>
    [Fact]
    public void PasswordsAndNamesOnlyNeedSomeText()
    {
        Assert.True(UIEmailPanel.PasswordIsValid(" "));
        Assert.True(UIEmailPanel.UsernameIsValid(" "));
        Assert.False(UIEmailPanel.PasswordIsValid(""));
        Assert.False(UIEmailPanel.UsernameIsValid(""));
    }

    [Fact]
    public void TheEmailPanelChecksBeforeSendingKeepsTheTypedTextsAndCancelBringsTheButtonsBack()
    {
        // Declared before the run so that it is disposed after it: the client shuts down while the
        // server and the data folder still exist.
        using var backend = new LoginBackend();
        backend.Server.CreateEmailAccount("ann@example.org", "right", "Ann");
        using LoginRun run = LoginRun.AtButtons(backend);
        run.Click(run.Screen.emailButton!);
        var panel = new UIEmailPanelDriver(run).Opened();

        // The password is the correct one, so the missing full stop after the at sign is the sole
        // reason for refusal.
        panel.Login("ann@example", "right");
        run.PumpUntil(() => run.PopupView.Error != null, "the e-mail message");
        Assert.Equal("Please enter a valid Email!", run.PopupView.Error);
        run.Acknowledge();
        Assert.Equal("ann@example", panel.Panel.loginEmailField!.Text);

        // The address is now valid and the password empty, which moves the refusal on to the
        // password check. Emptying the field also means that "wrong", typed later, is its whole
        // content.
        panel.Panel.loginEmailField.Text = "ann@example.org";
        panel.Panel.loginPassField!.Text = "";
        run.Click(panel.Panel.confirmLoginButton!);
        run.PumpUntil(() => run.PopupView.Error != null, "the password message");
        Assert.Equal("Please enter a valid Password!", run.PopupView.Error);
        run.Acknowledge();
        // Two confirmations have been made by now and neither reached the server. This zero also
        // lets the later Assert.Single attribute its one request to the Enter key.
        Assert.Empty(backend.Requests(RequestCode.AuthenticateEmail));

        // Enter in the focused password field confirms as the button does.
        run.Type(panel.Panel.loginPassField, "wrong");
        // The key goes to the engine, not to a widget; it confirms this panel because Type has
        // just clicked the password field and left it focused.
        Korvale.Engine.UI.UIDriver.PressKey(panel.Panel.Engine, Korvale.Engine.Input.Key.Enter);
        run.PumpUntil(() => run.PopupView.Error != null, "the refusal");
        Assert.Equal("Incorrect Email/Password. Please try again!", run.PopupView.Error);
        run.Acknowledge();
        Assert.Single(backend.Requests(RequestCode.AuthenticateEmail));

        // Cancel: the panel hides and empties, and the buttons return under the logo that stayed up.
        run.Click(panel.Panel.loginCancelButton!);
        run.PumpUntil(() => run.ButtonsShown, "the login buttons again");
        Assert.False(panel.Panel.GetComponent<Korvale.Engine.UI.Canvas>()!.Enabled);
        Assert.Equal("", panel.Panel.loginEmailField.Text);
        Assert.True(run.LogoShown);
        Assert.NotEqual(SceneBuildIndex.SquadSelect, run.ActiveScene);
    }

    [Fact]
    public void RegistrationAsksForANameAndThenSignsTheNewAccountIn()
    {
        using var backend = new LoginBackend();
        using LoginRun run = LoginRun.AtButtons(backend);
        run.Click(run.Screen.emailButton!);
        var panel = new UIEmailPanelDriver(run).Opened();
        // No guest is stored on this device, so the name can be edited; with a stored guest the
        // field is locked.
        Assert.True(panel.Panel.registerNameField!.Interactable);

        // A null name leaves the name field untouched and therefore empty, while the other two
        // fields are filled. Typing only the name afterwards is enough to complete the form.
        panel.Register("new@example.org", null, "pw");
        run.PumpUntil(() => run.PopupView.Error != null, "the name message");
        Assert.Equal("Please enter a valid Username!", run.PopupView.Error);
        run.Acknowledge();
        Assert.Empty(backend.Requests(RequestCode.CreateAccount));

        run.Type(panel.Panel.registerNameField, "Newcomer");
        Korvale.Engine.UI.UIDriver.PressKey(panel.Panel.Engine, Korvale.Engine.Input.Key.Enter);
        run.PumpUntil(() => run.ActiveScene == SceneBuildIndex.SquadSelect, "squad select");
        // Reading Value throws if no account has this address, so the line also proves that
        // registration reached the server.
        Guid player = backend.Server.FindPlayerByEmail("new@example.org")!.Value;
        Assert.Equal("Newcomer", backend.Server.GetPlayer(player)!.Name);
        Assert.Equal((int)LoginMethod.Email, run.Preferences.LastLoginMethod);
    }

    [Fact]
    public void RegisteringOnAGuestDeviceKeepsTheGuestsNameAndLinksTheAccount()
    {
        using var backend = new LoginBackend();
        // The device id must equal the one AtButtons stores, "device-panels", so that server and
        // client agree on who the guest is.
        Guid guest = backend.Server.CreateGuest("device-panels", "Gus");
        using LoginRun run = LoginRun.AtButtons(backend, p =>
        {
            // AtButtons runs this after setting the device id and before the login scene loads, so
            // the panel finds the guest's id and name already stored.
            p.LastLoginMethod = (int)LoginMethod.Guest;
            p.UserId = guest;
            p.UserName = "Gus";
        });
        run.Click(run.Screen.emailButton!);
        var panel = new UIEmailPanelDriver(run).Opened();
        Assert.False(panel.Panel.registerNameField!.Interactable);
        Assert.Equal("Gus", panel.Panel.registerNameField.Text);

        panel.Register("gus@example.org", null, "pw");
        run.PumpUntil(() => run.ActiveScene == SceneBuildIndex.SquadSelect, "squad select");
        // Reaching squad select without a CreateAccount request, and finding the guest's own id
        // under the new address, shows that the e-mail was attached to the existing player.
        Assert.Empty(backend.Requests(RequestCode.CreateAccount));
        Assert.Equal(guest, backend.Server.FindPlayerByEmail("gus@example.org"));
    }

    [Fact]
    public void TheTokenPanelChecksTheTokenAndStoresItAfterASuccessfulLogin()
    {
        // The option lets a token the server has never seen sign in. With the default options an
        // unknown token is refused.
        using var backend = new LoginBackend(o => o.CreateUnknownChatAccounts = true);
        using LoginRun run = LoginRun.AtButtons(backend);
        run.Click(run.Screen.discordButton!);
        UIDiscordPanel panel = run.Screen.discordPanel!;

        // One token is too short and the other has a forbidden hyphen. Each must be stopped before
        // any request, with the typed text left in place.
        foreach (string bad in new[] { "abc", "ab-cd" })
        {
            run.PumpUntil(() => Korvale.Engine.UI.UIDriver.IsReachable(panel.tokenField!), "the token field");
            panel.tokenField!.Text = bad;
            run.Click(panel.confirmButton!);
            run.PumpUntil(() => run.PopupView.Error != null, "the token message");
            Assert.Equal("Please enter a valid Token!", run.PopupView.Error);
            run.Acknowledge();
            Assert.Equal(bad, panel.tokenField.Text);
        }
        Assert.Empty(backend.Requests(RequestCode.AuthenticateService));

        // Removes "ab-cd" left by the last pass, so that the field holds just "Tok3n" when the
        // keypad Enter confirms it.
        panel.tokenField!.Text = "";
        run.Type(panel.tokenField, "Tok3n");
        Korvale.Engine.UI.UIDriver.PressKey(panel.Engine, Korvale.Engine.Input.Key.KeypadEnter);
        run.PumpUntil(() => run.ActiveScene == SceneBuildIndex.SquadSelect, "squad select");
        Assert.Equal("Tok3n", run.Preferences.DiscordToken);
        Assert.Equal((int)LoginMethod.Discord, run.Preferences.LastLoginMethod);
    }

    [Fact]
    public void ARefusedTokenStoresNothingAndItsPopupStays()
    {
        using var backend = new LoginBackend();
        using LoginRun run = LoginRun.AtButtons(backend);
        run.Click(run.Screen.discordButton!);
        UIDiscordPanel panel = run.Screen.discordPanel!;
        run.PumpUntil(() => Korvale.Engine.UI.UIDriver.IsReachable(panel.tokenField!), "the token field");
        // Eight ASCII letters and digits pass the format check, so this refusal comes from the
        // sign-in attempt and not from the panel's validation.
        panel.tokenField!.Text = "Unknown1";
        run.Click(panel.confirmButton!);

        run.PumpUntil(() => run.PopupView.Error != null, "the refusal");
        Assert.Equal("It was not possible to Authenticate by Discord ID.", run.PopupView.Error);
        // Runs further frames so that a popup which closed by itself, or was replaced by the login
        // buttons, would be caught by the checks below.
        run.Pump(60);
        Assert.NotNull(run.PopupView.Error);
        Assert.True(string.IsNullOrEmpty(run.Preferences.DiscordToken));
        Assert.False(run.ButtonsShown);
    }

    [Theory]
    [InlineData("register")]
    [InlineData("token")]
    public void CancelFromTheRegistrationTabOrTheTokenPanelBringsTheButtonsBack(string where)
    {
        using var backend = new LoginBackend();
        using LoginRun run = LoginRun.AtButtons(backend);
        // Typed as the common base so that both branches share the closing checks on the canvas.
        AUIScreen panel;
        if (where == "register")
        {
            run.Click(run.Screen.emailButton!);
            var email = new UIEmailPanelDriver(run).Opened();
            run.Click(email.Panel.goToRegisterButton!);
            run.Click(email.Panel.registerCancelButton!);
            panel = email.Panel;
        }
        else
        {
            run.Click(run.Screen.discordButton!);
            UIDiscordPanel token = run.Screen.discordPanel!;
            run.PumpUntil(() => Korvale.Engine.UI.UIDriver.IsReachable(token.tokenField!), "the token field");
            // A valid token, left unconfirmed. Cancelling this panel keeps the text, whereas
            // cancelling the e-mail panel's login tab empties its field.
            token.tokenField!.Text = "Kept1";
            run.Click(token.cancelButton!);
            panel = token;
        }

        run.PumpUntil(() => run.ButtonsShown, "the login buttons again");
        Assert.False(panel.GetComponent<Korvale.Engine.UI.Canvas>()!.Enabled);
        if (panel is UIDiscordPanel kept)
            Assert.Equal("Kept1", kept.tokenField!.Text);
        Assert.Empty(backend.Requests(RequestCode.AuthenticateEmail));
        Assert.Empty(backend.Requests(RequestCode.AuthenticateService));
    }
}
