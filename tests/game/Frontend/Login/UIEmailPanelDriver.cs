/*
 * Works the e-mail panel through the run's own clicks and typing, so widgets must be reachable
 * before they are used. Call Opened once the e-mail button has been pressed, then Login or
 * Register; both start from the login tab and return right after confirming, leaving the caller to
 * wait for the outcome.
 */
using Korvale.UI;

namespace Korvale.Tests.Frontend.Login;

/// <summary>Fills and presses the e-mail panel of a run as the player would.</summary>
public sealed class UIEmailPanelDriver(LoginRun run)
{
    public UIEmailPanel Panel { get; } = run.Screen.emailPanel!;

    /// <summary>Waits until the boot screen has opened the panel.</summary>
    public UIEmailPanelDriver Opened()
    {
        run.PumpUntil(() => Panel.GetComponent<Korvale.Engine.UI.Canvas>()!.Enabled, "the e-mail panel");
        return this;
    }

    public void Login(string email, string password)
    {
        // An enabled canvas does not mean the fields can be clicked yet, hence this second wait.
        run.PumpUntil(() => Panel.loginPanel!.ActiveInHierarchy && Korvale.Engine.UI.UIDriver.IsReachable(Panel.loginEmailField!), "the login tab");
        run.Type(Panel.loginEmailField!, email);
        run.Type(Panel.loginPassField!, password);
        run.Click(Panel.confirmLoginButton!);
    }

    public void Register(string email, string? name, string password)
    {
        run.PumpUntil(() => Panel.loginPanel!.ActiveInHierarchy && Korvale.Engine.UI.UIDriver.IsReachable(Panel.goToRegisterButton!), "the login tab");
        run.Click(Panel.goToRegisterButton!);
        run.Type(Panel.registerEmailField!, email);
        // Null skips the field, keeping a guest's locked name or leaving it empty to provoke the
        // name message.
        if (name != null)
            run.Type(Panel.registerNameField!, name);
        run.Type(Panel.registerPassField!, password);
        run.Click(Panel.confirmRegisterButton!);
    }
}
