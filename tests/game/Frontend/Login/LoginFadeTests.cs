using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.UI;

namespace Korvale.Tests.Frontend.Login;

/// <summary>
/// From the welcome's Continue to the login buttons, and from a login button to its panel: a widget drawn as
/// pressable takes the press, and every moment shows something (a widget, the message, the logo or the wait).
/// </summary>
public sealed class LoginFadeTests
{
    private static List<string> Unreachable() =>
        [.. Component.FindObjectsOfType<Selectable>().Where(s => UIDriver.LooksPressable(s) && !UIDriver.IsReachable(s))
            .Select(s => s.SceneObject.Name)];

    private static bool ShowsSomething(LoginRun run) =>
        run.Popup.IsActive || run.FirstRunShown || run.Screen.StaticLogo!.Color.A > 0.05f ||
        Component.FindObjectsOfType<Selectable>().Any(UIDriver.LooksPressable);

    [Fact]
    public void FromContinueToTheButtonsEveryPressableWidgetTakesThePressAndTheWaitShows()
    {
        using var backend = new LoginBackend();
        using LoginRun run = backend.Start(p => p.DeviceId = "");
        run.PassFirstRun();
        Assert.False(UIDriver.LooksPressable(run.Screen.firstTimeContinueButton!), "Continue no longer looks pressable once pressed");

        // a fade may start from nothing for a moment, not for longer (at 30 frames a second)
        int frames = 0, blank = 0, longestBlank = 0;
        while (!run.ButtonsShown)
        {
            Assert.True(frames++ < 600, "the login buttons never came");
            Assert.Empty(Unreachable());
            blank = ShowsSomething(run) ? 0 : blank + 1;
            longestBlank = Math.Max(longestBlank, blank);
            run.Step();
        }
        Assert.InRange(longestBlank, 0, 9);
        Assert.True(UIDriver.LooksPressable(run.Screen.guestButton!));
    }

    [Fact]
    public void LoginButtonsOnTheirWayOutNoLongerLookPressableAndASecondPressStartsNothing()
    {
        using var backend = new LoginBackend();
        using LoginRun run = LoginRun.AtButtons(backend);
        run.Click(run.Screen.emailButton!);
        Assert.False(UIDriver.LooksPressable(run.Screen.guestButton!));
        // a press on the shrinking guest button while the e-mail panel comes
        UIDriver.Click(run.Screen.guestButton!);
        UIEmailPanel panel = new UIEmailPanelDriver(run).Opened().Panel;
        run.Harness.StepSeconds(1);
        Assert.False(run.PopupView.AskingForName);
        Assert.True(panel.GetComponent<Canvas>()!.Enabled);
        Assert.Empty(Unreachable());

        // back from the panel, the buttons are pressable again
        run.Click(panel.loginCancelButton!);
        run.PumpUntil(() => run.ButtonsShown, "the login buttons again");
        Assert.True(UIDriver.LooksPressable(run.Screen.guestButton!));
    }
}
