/*
 * Checks the order of a guest logout: the session socket must already be closed when the login
 * scene gets built. The test registers its own login scene, whose build callback samples the
 * socket state at that very moment.
 */
using Korvale.Managers;
using Korvale.Network;
using Korvale.Tests.Support;
using Korvale.UI;

namespace Korvale.Tests.Frontend.Screens;

/// <summary>The settings screen's logout against the local backend: the session socket closes before the login scene.</summary>
public sealed class LogoutTests
{
    [Fact]
    public void AGuestLogoutDisconnectsBeforeTheLoginSceneIsBuilt()
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-logout");
        rig.Preferences.Token = Guid.NewGuid();
        // Null means the scene hasn't been built yet, which is what the pump below waits on.
        bool? connectedAtLogin = null;
        rig.Harness.Engine.Scenes.Register(SceneBuildIndex.Login, "Scenes/Login.scene", () => connectedAtLogin = rig.Orvo.IsSessionSocketConnected);
        UISettingsScreen settings = SquadScreensBuilder.Build().Settings;
        rig.Step();
        AccountManager.CurrentMethod = LoginMethod.Guest;

        settings.OnLoginPress();
        rig.PumpUntil(() => connectedAtLogin != null, "the login scene");

        Assert.False(connectedAtLogin);
        Assert.Equal(Guid.Empty, rig.Preferences.Token);
    }
}
