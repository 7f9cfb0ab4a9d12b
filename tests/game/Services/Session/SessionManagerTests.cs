/*
 * Covers how SessionManager restores a session from the stored token and how it renews the current
 * one. A renewal climbs in steps: a valid session costs no traffic, an expired one is renewed by
 * the backend, and a refused renewal signs in again by AccountManager.CurrentMethod. A missing
 * link is reconnected first. Tests drive the client through the rig and then compare three views
 * of the result: the client session, the stored preferences and the requests the backend received.
 */
using Korvale.Managers;
using Korvale.Network;
using Korvale.Tests.Support;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.Tests.Services.Session;

public sealed class SessionManagerTests
{
    /// <summary>
    /// Used both for the backend account and for the stored preference; the e-mail re-login
    /// succeeds because the two agree.
    /// </summary>
    private const string Password = "Corr3ct-Horse";

    [Fact]
    public void NoStoredTokenRestoresNothingAndSendsNothing()
    {
        using var rig = GameRig.LoginManagers();
        rig.Connect();
        Assert.False(rig.Await(SessionManager.AttemptRestoreSessionAsync()));
        // A damaged stored token counts as none instead of failing at every start.
        rig.Preferences.StoreData("sys.auth_token", "not a guid");
        Assert.False(rig.Await(SessionManager.AttemptRestoreSessionAsync()));
        // Covers both attempts above: neither the missing token nor the unreadable one reached the
        // backend.
        Assert.Empty(rig.Requests(RequestCode.RestoreSession));
        Assert.False(rig.PopupView.IsUp);
    }

    [Fact]
    public void TheStoredTokenRestoresTheSessionOnANewConnection()
    {
        using var rig = GameRig.LoginManagers();
        Guid guest = rig.GuestLogin();
        Guid token = rig.Preferences.Token;
        // Dropping the link and the client's session leaves the stored token as the one thing that
        // can bring the guest back.
        rig.Await(rig.Connection!.Disconnect());
        rig.Orvo.Deauthenticate();
        rig.Connect();

        Assert.True(rig.Await(SessionManager.AttemptRestoreSessionAsync()));
        Assert.True(rig.Orvo.IsAuthenticated);
        // The same player and the same token come back: a restore resumes the session and does not
        // issue a new one.
        Assert.Equal((guest, token), (rig.Orvo.Session.Id, SessionManager.Token));
        Assert.True(SessionManager.IsSessionValid);

        // A token the backend does not know is refused without a popup.
        rig.Preferences.Token = Guid.NewGuid();
        Assert.False(rig.Await(SessionManager.AttemptRestoreSessionAsync()));
        Assert.False(rig.PopupView.IsUp);
    }

    /// <summary>
    /// A token is stored here because without one the restore returns before it needs a connection,
    /// and no popup would appear.
    /// </summary>
    [Fact]
    public void ARestoreWithoutAConnectionShowsTheFatalPopup()
    {
        using var rig = GameRig.LoginManagers();
        rig.Preferences.Token = Guid.NewGuid();
        Assert.False(rig.Await(SessionManager.AttemptRestoreSessionAsync()));
        Assert.Equal("Couldn't connect to backend server.\nMessage: Session socket is not connected", rig.PopupView.Error);
    }

    [Fact]
    public void AValidSessionIsRenewedWithoutTraffic()
    {
        using var rig = GameRig.LoginManagers();
        rig.GuestLogin();
        // Counted after the guest login, so its own requests are left out of the comparison.
        int before = rig.Backend.ReceivedRequests.Count;
        Task<bool> renew = SessionManager.RenewSession();
        // Checked before the rig is awaited: the task is already complete on return, so a caller
        // with a valid session does not wait.
        Assert.True(renew.IsCompleted);
        Assert.True(rig.Await(renew));
        Assert.Equal(before, rig.Backend.ReceivedRequests.Count);
    }

    [Fact]
    public void AnExpiredSessionOnALiveConnectionAsksTheBackendToRenew()
    {
        // A negative lifetime makes the login hand out a session that ended five minutes ago. The
        // lifetime is raised to two hours before the renewal, otherwise the renewed session would
        // be expired as well.
        using var rig = GameRig.LoginManagers(configure: o => o.SessionLifetime = TimeSpan.FromMinutes(-5));
        rig.GuestLogin();
        Assert.True(rig.Orvo.IsSessionExpired);
        Assert.False(SessionManager.IsSessionValid);
        rig.Backend.SessionLifetime = TimeSpan.FromHours(2);

        Assert.True(rig.Await(SessionManager.RenewSession()));
        Assert.Single(rig.Requests(RequestCode.RenewSession));
        // This one is the guest login from the setup; a second would mean that the renewal had
        // fallen back to signing in again.
        Assert.Single(rig.Requests(RequestCode.AuthenticateService));
        Assert.True(SessionManager.IsSessionValid);
    }

    [Fact]
    public void ALostLinkMakesTheSessionInvalidAndTheRenewalReconnects()
    {
        using var rig = GameRig.LoginManagers();
        Guid guest = rig.GuestLogin();
        rig.Backend.DropConnection(guest);
        rig.PumpUntil(() => !rig.Orvo.IsSessionSocketConnected, "the client to see the drop");
        // The client still counts as authenticated after the drop, so IsSessionValid has to look
        // at the link as well as at the session.
        Assert.True(rig.Orvo.IsAuthenticated);
        Assert.False(SessionManager.IsSessionValid);

        // The new connection holds no session, so the renewal is refused and the guest signs in again.
        Assert.True(rig.Await(SessionManager.RenewSession()));
        Assert.True(rig.Orvo.IsSessionSocketConnected);
        Assert.True(SessionManager.IsSessionValid);
        Assert.Single(rig.Requests(RequestCode.RenewSession));
        // One sign-in from the setup and one after the refused renewal.
        Assert.Equal(2, rig.Requests(RequestCode.AuthenticateService).Count);
        Assert.Equal(rig.Orvo.Session.Token, rig.Preferences.Token);
    }

    /// <summary>
    /// Accounts and stored credentials exist for all three methods, so the method alone decides
    /// which login is sent. The connection is fresh and holds no session, which is why the backend
    /// refuses the renewal first.
    /// </summary>
    [Theory]
    [InlineData(LoginMethod.Guest)]
    [InlineData(LoginMethod.Email)]
    [InlineData(LoginMethod.Discord)]
    public void ARefusedRenewalSignsInAgainByTheCurrentMethod(LoginMethod method)
    {
        using var rig = GameRig.LoginManagers(configure: o => o.CreateUnknownChatAccounts = true);
        rig.Backend.CreateGuest(GameRig.Device, "Gus");
        rig.Backend.CreateEmailAccount("ann@example.org", Password, "Ann");
        rig.Preferences.UserEmail = "ann@example.org";
        rig.Preferences.UserPassword = Password;
        rig.Preferences.DiscordToken = "chatToken42";
        AccountManager.CurrentMethod = method;
        rig.Connect();

        Assert.True(rig.Await(SessionManager.RenewSession()));
        Assert.Single(rig.Requests(RequestCode.RenewSession));
        // Guest and Discord share a request code; the service name checked below tells the Discord
        // login from the guest's.
        sbyte expected = method == LoginMethod.Email ? RequestCode.AuthenticateEmail : RequestCode.AuthenticateService;
        var login = Assert.Single(rig.Backend.ReceivedRequests, r => r.Code is RequestCode.AuthenticateEmail or RequestCode.AuthenticateService);
        Assert.Equal(expected, login.Code);
        if (method == LoginMethod.Discord)
            Assert.Equal("discord_zeta_token", GameRig.Decode<RequestAuthService>(login).Name);
        Assert.Equal(rig.Orvo.Session.Token, rig.Preferences.Token);
        // A renewal's re-login does not run the account read of a login from the login screen.
        Assert.Equal(method, AccountManager.CurrentMethod);
        Assert.Equal(-1, rig.Preferences.LastLoginMethod);
        Assert.Equal(Guid.Empty, rig.Preferences.UserId);
        Assert.False(rig.PopupView.IsUp);
    }

    /// <summary>
    /// With no popup and no exception, the false result is what tells the caller that the re-login
    /// failed.
    /// </summary>
    [Fact]
    public void AnEmailReloginWithNothingStoredIsStillTriedAndFailsQuietly()
    {
        using var rig = GameRig.LoginManagers();
        AccountManager.CurrentMethod = LoginMethod.Email;
        rig.Connect();
        Assert.False(rig.Await(SessionManager.RenewSession()));
        Assert.Single(rig.Requests(RequestCode.AuthenticateEmail));
        Assert.False(rig.PopupView.IsUp);
    }

    [Fact]
    public void AnUnknownMethodDoesNotSignIn()
    {
        using var rig = GameRig.LoginManagers();
        // The cast gives a value outside the three methods tested above, as a damaged setting
        // might. No login may be guessed for it.
        AccountManager.CurrentMethod = (LoginMethod)7;
        rig.Connect();
        Assert.False(rig.Await(SessionManager.RenewSession()));
        Assert.DoesNotContain(rig.Backend.ReceivedRequests, r => r.Code is RequestCode.AuthenticateEmail or RequestCode.AuthenticateService);
    }

    [Fact]
    public void WithoutAConnectionTheRenewalStopsAfterTheConnectionPopup()
    {
        using var rig = GameRig.LoginManagers();
        // Stopped before any connect, so the renewal's own attempt to connect fails.
        rig.StopBackend();

        Assert.False(rig.Await(SessionManager.RenewSession()));
        // The connection-loss view is separate from the fatal error text, which stays null.
        Assert.True(rig.PopupView.LossShown);
        Assert.Null(rig.PopupView.Error);
        Assert.False(rig.Orvo.IsSessionSocketConnected);
    }
}
