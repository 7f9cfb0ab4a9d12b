using Korvale.Engine.Input;
using Korvale.Engine.UI;
using Korvale.Tests.Support;
using Korvale.UI;
using Korvale.Managers;

namespace Korvale.Tests.Frontend.Login;

/// <summary>The login panels and the name prompt worked with the keyboard alone, as on a desktop.</summary>
public sealed class LoginKeyboardTests
{
    private static void Key(GameRig run, Key key) => UIDriver.PressKey(run.Harness.Engine, key);

    private static void Keys(GameRig run, string text) => UIDriver.TypeKeys(run.Harness.Engine, text);

    [Fact]
    public void TheEmailPanelOpensInItsFirstFieldTabsBetweenFieldsAndEscapeClosesTheMessageThenThePanel()
    {
        using var backend = new LoginBackend();
        backend.Server.CreateEmailAccount("ann@example.org", "right", "Ann");
        using LoginRun run = LoginRun.AtButtons(backend);
        run.Click(run.Screen.emailButton!);
        UIEmailPanel panel = new UIEmailPanelDriver(run).Opened().Panel;
        run.PumpUntil(() => UIDriver.IsReachable(panel.loginEmailField!), "the login tab");
        Assert.True(panel.loginEmailField!.IsFocused, "the panel opens with the e-mail field focused");

        Keys(run, "ann@example.org");
        Key(run, Engine.Input.Key.Tab);
        Assert.True(panel.loginPassField!.IsFocused);
        Keys(run, "wrong");
        UIDriver.PressKey(run.Harness.Engine, Engine.Input.Key.Tab, Engine.Input.Key.LeftShift);
        Assert.True(panel.loginEmailField.IsFocused);
        Key(run, Engine.Input.Key.Tab);
        Key(run, Engine.Input.Key.Enter);
        run.PumpUntil(() => run.PopupView.Error != null, "the refusal");
        Assert.Equal(("ann@example.org", "wrong"), (panel.loginEmailField.Text, panel.loginPassField.Text));

        // Escape closes the message; the keys go back to the field the player was in
        Key(run, Engine.Input.Key.Escape);
        run.PumpUntil(() => panel.loginPassField.IsFocused, "the focus back in the password field");
        Keys(run, "\b\b\b\b\bright");
        Assert.Equal("right", panel.loginPassField.Text);

        // on the other tab the first field has the keys; Escape there is its Cancel
        run.Click(panel.goToRegisterButton!);
        Assert.True(panel.registerEmailField!.IsFocused);
        Key(run, Engine.Input.Key.Escape);
        run.PumpUntil(() => run.ButtonsShown, "the login buttons after Escape");
        Assert.False(panel.GetComponent<Canvas>()!.Enabled);
    }

    [Fact]
    public void TheNamePromptTakesTypingAtOnceAndAgainAfterARefusedName()
    {
        using var backend = new LoginBackend();
        using LoginRun run = LoginRun.AtButtons(backend);
        run.Click(run.Screen.guestButton!);
        run.PumpUntil(() => run.PopupView.AskingForName, "the name prompt");
        Assert.True(run.Popup.inputField!.IsFocused, "the name field has the keys as the prompt opens");

        Keys(run, "no spaces");
        Key(run, Engine.Input.Key.Enter);
        run.PumpUntil(() => run.PopupView.Message == UIPopup.InvalidNameText, "the refusal of the name");
        // the refusal is closed with Enter on its button; Escape would press it too
        run.Harness.StepSeconds(0.6);
        Key(run, Engine.Input.Key.Escape);
        run.PumpUntil(() => run.PopupView.AskingForName, "the name prompt again");
        Assert.True(run.Popup.inputField.IsFocused, "the field has the keys again after the refusal");
        // Escape does not confirm or decline a prompt that offers no way out
        Key(run, Engine.Input.Key.Escape);
        Assert.True(run.PopupView.AskingForName);

        Keys(run, new string('\b', 9) + "Rookie_7");
        Key(run, Engine.Input.Key.Enter);
        run.PumpUntil(() => run.ActiveScene == SceneBuildIndex.SquadSelect, "squad select");
    }
}
