using Korvale.Engine;
using Korvale.Managers;
using Korvale.Tests.Support;
using Korvale.UI;
using OrvoClient.Api;

namespace Korvale.Tests.Frontend.Login;

/// <summary>
/// The login screen against an HTTPS peer that answers a read after the sign-in with an error page: the
/// lost-connection prompt, its way back to the login buttons, and a sign-in from there.
/// </summary>
public sealed class StrangeHttpsAnswerLoginTests
{
    [Fact]
    public void AnErrorPageAfterTheGuestButtonLeadsBackToTheLoginButtonsAndTheNextPressSignsIn()
    {
        using var backend = new LoginBackend();
        backend.Server.CreateGuest("device-panels", "Gus");
        using LoginRun run = LoginRun.AtButtons(backend);
        HttpsFaults.Arrange(run, EHttpsFault.Status503Page, RequestCode.Rpc, "GetGameData", "user_status");

        run.Click(run.Screen.guestButton!);
        run.PressLossButton();
        run.PumpUntilWayBackTo(SceneBuildIndex.Login);
        Assert.False(run.QuitRequested);

        UIBootScreen screen = Component.FindObjectOfType<UIBootScreen>()!;
        run.PumpUntil(() => screen.LoginButtonsPanel!.LocalScale.X >= 0.999f && !run.Popup.IsActive, "the login buttons again");
        run.Click(screen.guestButton!);
        run.PumpUntil(() => run.ActiveScene == SceneBuildIndex.SquadSelect, "squad select");
        Assert.True(DataManager.Instance!.IsDataLoaded);
        Assert.Null(run.PopupView.Error);
        Assert.False(run.QuitRequested);
    }
}
