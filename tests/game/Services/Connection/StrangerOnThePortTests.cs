using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.LocalBackend;
using Korvale.Managers;
using Korvale.Network.Matchmaking;
using Korvale.Tests.Frontend.Login;
using Korvale.Tests.Frontend.Squad;
using Korvale.Tests.Support;
using Korvale.UI;
using EBehaviour = Korvale.Tests.Services.Connection.ScriptedTcpPeer.EBehaviour;

namespace Korvale.Tests.Services.Connection;

/// <summary>
/// The backend has gone and another program took its TCP port (nothing is left on its UDP port): the stranger
/// accepts a connection and closes it at once, or keeps it and never answers, or is another backend that does not
/// know this device and goes away while it asks for a name. Whether on the way back from the
/// loss prompt or at the first connect of the login screen, the player always ends at a message whose button
/// works or at the login buttons, never at a screen that waits for good and never at a quit.
/// </summary>
public sealed class StrangerOnThePortTests
{
    // The stranger never answers a request: it gets this long instead of the usual 30 s, as a wait with an end.
    private const int ReplyTimeoutMs = 3000;

    [Theory]
    [InlineData(EBehaviour.CloseAtOnce)]
    [InlineData(EBehaviour.Silent)]
    public void TheWayBackFromTheLossPromptEndsAtTheLoginScreenWithAWayOn(EBehaviour behaviour)
    {
        using var rig = new SquadRig("device-stranger-" + behaviour);
        // A device seen before: the login screen it comes back to skips the first-run message.
        rig.Services.Preferences.DeviceId = "device-stranger-" + behaviour;
        rig.Open();
        int port = rig.Backend.TcpPort;
        RigBackend.Stop(rig.Backend);
        using var peer = new ScriptedTcpPeer(port, behaviour);
        GameRig services = rig.Services;
        services.Orvo.ReplyTimeout = ReplyTimeoutMs;

        services.PressLossButton();
        FollowTheWayOn(services, peer, behaviour);
        Assert.Equal(Network.Matchmaking.MatchState.Idle, MatchmakingManager.CurrentRoom.State);
    }

    [Fact]
    public void ABackendThatTookThePortAsksForANameAndGoesTheQuestionGivesWayToTheLoginScreen()
    {
        using var rig = new SquadRig("device-stranger-backend");
        rig.Services.Preferences.DeviceId = "device-stranger-backend";
        rig.Open();
        int port = rig.Backend.TcpPort;
        RigBackend.Stop(rig.Backend);
        // Another program's backend: it does not know this device, so the way back's sign-in asks for a name.
        LocalBackend.LocalBackend other = RigBackend.StartOnPorts(new LocalBackendOptions { TcpPort = port, PasswordIterations = 1000 },
            TimeSpan.FromSeconds(30));
        try
        {
            rig.Services.PressLossButton();
            rig.PumpUntil(() => rig.Services.PopupView.AskingForName, "the name prompt of the way back's sign-in");
        }
        finally
        {
            RigBackend.Stop(other);
        }

        // That backend goes with the link: nobody is left to take the name.
        rig.PumpUntil(() => AtLogin(rig.Services) && rig.Services.PopupView.LossShown, "the loss prompt on the login screen");
        Assert.False(rig.Services.PopupView.AskingForName);
        AssertNeverQuitOrFatal(rig.Services);
    }

    [Theory]
    [InlineData(EBehaviour.CloseAtOnce)]
    [InlineData(EBehaviour.Silent)]
    public void TheFirstConnectOfTheLoginScreenEndsAtAMessageOrTheButtons(EBehaviour behaviour)
    {
        using var backend = new LoginBackend();
        int port = backend.Server.TcpPort;
        RigBackend.Stop(backend.Server);
        using var peer = new ScriptedTcpPeer(port, behaviour);
        using LoginRun run = backend.Start(p => p.DeviceId = "device-stranger-login");
        run.Orvo.ReplyTimeout = ReplyTimeoutMs;

        FollowTheWayOn(run, peer, behaviour);
    }

    // From a login screen that is loading or loaded: a stranger that closes gets the loss prompt, whose button
    // loads the login screen again, which tries again and says so again. A silent one passes for a server until
    // it is asked something: the login buttons come, and the guest sign-in ends at the loss prompt, whose button
    // leads back to the buttons.
    private static void FollowTheWayOn(GameRig rig, ScriptedTcpPeer peer, EBehaviour behaviour)
    {
        if (behaviour == EBehaviour.CloseAtOnce)
        {
            rig.PumpUntil(() => AtLogin(rig) && rig.PopupView.LossShown, "the loss prompt on the login screen");
            AssertNeverQuitOrFatal(rig);
            int tries = peer.Accepted;
            rig.PressLossButton();
            rig.PumpUntil(() => peer.Accepted > tries && AtLogin(rig) && rig.PopupView.LossShown, "the login screen's next try, told again");
            AssertNeverQuitOrFatal(rig);
            return;
        }

        rig.PumpUntil(() => AtLogin(rig) && ButtonsShown(), "the login buttons");
        AssertNeverQuitOrFatal(rig);
        rig.Click(Boot().guestButton!);
        rig.PumpUntil(() => rig.PopupView.LossShown, "the loss prompt after the unanswered sign-in");
        AssertNeverQuitOrFatal(rig);
        rig.PressLossButton();
        rig.PumpUntil(() => AtLogin(rig) && ButtonsShown(), "the login buttons again");
        AssertNeverQuitOrFatal(rig);
    }

    private static bool AtLogin(GameRig rig) => rig.ActiveScene == SceneBuildIndex.Login && SceneLoadManager.Instance is { IsLoading: false };

    private static UIBootScreen Boot() => Component.FindObjectOfType<UIBootScreen>() ?? throw new InvalidOperationException("no boot screen");

    private static bool ButtonsShown()
    {
        UIBootScreen? boot = Component.FindObjectOfType<UIBootScreen>();
        return boot != null && boot.LoginButtonsPanel!.LocalScale.X >= 0.999f && UIPopup.Instance is { IsActive: false }
            && UIDriver.IsReachable(boot.guestButton!);
    }

    private static void AssertNeverQuitOrFatal(GameRig rig)
    {
        Assert.False(rig.Harness.Engine.App.IsQuitRequested);
        Assert.Null(rig.PopupView.Error);
    }
}
