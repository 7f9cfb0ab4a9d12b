/*
 * Tests how SessionManager restores a stored session and renews the current one, with a real
 * client talking over sockets to a backend running in the same process. Each test builds its own
 * ServiceRig, brings the connection and the stored credentials into the state it needs, and then
 * awaits the manager through the rig, which steps engine frames until the task ends. Outcomes are
 * read from the returned flag, the client's session, the popup and the backend's list of received
 * requests. That list covers the rig's whole life, so expected counts include the requests of the
 * test's own sign-in.
 */
using Korvale.Managers;
using Korvale.Network;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.Tests.Services1;

public sealed class SessionManagerTests
{
    /// <summary>
    /// Used both for the backend's account and for the stored preference; the e-mail case signs in
    /// only while the two match.
    /// </summary>
    private const string Password = "Corr3ct-Horse";

    [Fact]
    public void NoStoredTokenRestoresNothingAndSendsNothing()
    {
        using var rig = new ServiceRig();
        rig.Connect();
        Assert.False(rig.Await(SessionManager.AttemptRestoreSessionAsync()));
        // A damaged stored token counts as none instead of failing at every start.
        rig.Preferences.StoreData("sys.auth_token", "not a guid");
        Assert.False(rig.Await(SessionManager.AttemptRestoreSessionAsync()));
        // Covers both attempts above: neither the missing nor the damaged token reached the
        // backend.
        Assert.Empty(rig.Requests(RequestCode.RestoreSession));
        Assert.False(rig.PopupShown);
    }

    [Fact]
    public void TheStoredTokenRestoresTheSessionOnANewConnection()
    {
        using var rig = new ServiceRig();
        Guid guest = rig.SignInAsGuest();
        Guid token = rig.Preferences.Token;
        rig.Await(rig.Connection!.Disconnect());
        // Clears the client's own session, so the authenticated state checked below can only come
        // from the restore.
        rig.Client.Deauthenticate();
        rig.Connect();

        Assert.True(rig.Await(SessionManager.AttemptRestoreSessionAsync()));
        Assert.True(rig.Client.IsAuthenticated);
        // The restore keeps the same token; it does not issue a new one.
        Assert.Equal((guest, token), (rig.Client.Session.Id, SessionManager.Token));
        Assert.True(SessionManager.IsSessionValid);

        // A token the backend does not know is refused without a popup.
        rig.Preferences.Token = Guid.NewGuid();
        Assert.False(rig.Await(SessionManager.AttemptRestoreSessionAsync()));
        Assert.False(rig.PopupShown);
    }

    [Fact]
    public void ARestoreWithoutAConnectionShowsTheFatalPopup()
    {
        using var rig = new ServiceRig();
        // A token must be stored here, since without one the attempt ends before it needs the
        // connection.
        rig.Preferences.Token = Guid.NewGuid();
        Assert.False(rig.Await(SessionManager.AttemptRestoreSessionAsync()));
        Assert.Equal(["Couldn't connect to backend server.\nMessage: Session socket is not connected"], rig.Errors);
    }

    [Fact]
    public void AValidSessionIsRenewedWithoutTraffic()
    {
        using var rig = new ServiceRig();
        rig.SignInAsGuest();
        int before = rig.Server.ReceivedRequests.Count;
        Task<bool> renew = SessionManager.RenewSession();
        // Checked before any frame is pumped, so the renewal has to finish within the call itself.
        Assert.True(renew.IsCompleted);
        Assert.True(rig.Await(renew));
        Assert.Equal(before, rig.Server.ReceivedRequests.Count);
    }

    [Fact]
    public void AnExpiredSessionOnALiveConnectionAsksTheBackendToRenew()
    {
        // A negative lifetime makes the session expired from the start: a sign-in at 12:00 would
        // give an expiry of 11:55.
        using var rig = new ServiceRig(configure: o => o.SessionLifetime = TimeSpan.FromMinutes(-5));
        rig.SignInAsGuest();
        Assert.True(rig.Client.IsSessionExpired);
        Assert.False(SessionManager.IsSessionValid);
        // Raised before the renewal, or the renewed session would be expired as well.
        rig.Server.SessionLifetime = TimeSpan.FromHours(2);

        Assert.True(rig.Await(SessionManager.RenewSession()));
        Assert.Single(rig.Requests(RequestCode.RenewSession));
        // This one request is the sign-in from the setup, so the renewal did not fall back to a
        // new login.
        Assert.Single(rig.Requests(RequestCode.AuthenticateService));
        Assert.True(SessionManager.IsSessionValid);
    }

    [Fact]
    public void ALostLinkMakesTheSessionInvalidAndTheRenewalReconnects()
    {
        using var rig = new ServiceRig();
        Guid guest = rig.SignInAsGuest();
        rig.Server.DropConnection(guest);
        rig.PumpUntil(() => !rig.Client.IsSessionSocketConnected, "the client to see the drop");
        // The client still counts as authenticated after the drop, so validity must depend on the
        // link too.
        Assert.True(rig.Client.IsAuthenticated);
        Assert.False(SessionManager.IsSessionValid);

        // The new connection holds no session, so the renewal is refused and the guest signs in again.
        Assert.True(rig.Await(SessionManager.RenewSession()));
        Assert.True(rig.Client.IsSessionSocketConnected);
        Assert.True(SessionManager.IsSessionValid);
        Assert.Single(rig.Requests(RequestCode.RenewSession));
        // One from the setup's sign-in and one from the login after the refused renewal.
        Assert.Equal(2, rig.Requests(RequestCode.AuthenticateService).Count);
        Assert.Equal(rig.Client.Session.Token, rig.Preferences.Token);
    }

    [Theory]
    [InlineData(LoginMethod.Guest)]
    [InlineData(LoginMethod.Email)]
    [InlineData(LoginMethod.Discord)]
    public void ARefusedRenewalSignsInAgainByTheCurrentMethod(LoginMethod method)
    {
        using var rig = new ServiceRig(configure: o => o.CreateUnknownChatAccounts = true);
        rig.Server.CreateGuest(ServiceRig.Device, "Gus");
        rig.Server.CreateEmailAccount("ann@example.org", Password, "Ann");
        rig.Preferences.UserEmail = "ann@example.org";
        rig.Preferences.UserPassword = Password;
        rig.Preferences.DiscordToken = "chatToken42";
        // Must follow the rig's construction, which resets the static method to Guest. All three
        // logins are prepared in every case, so only this value decides which is used.
        rig.SetCurrentMethod(method);
        // Connects without signing in, so the backend has no session to renew and refuses.
        rig.Connect();

        Assert.True(rig.Await(SessionManager.RenewSession()));
        Assert.Single(rig.Requests(RequestCode.RenewSession));
        sbyte expected = method == LoginMethod.Email ? RequestCode.AuthenticateEmail : RequestCode.AuthenticateService;
        // Searches both login codes, so a second attempt by another method would fail here as
        // well.
        var login = Assert.Single(rig.Server.ReceivedRequests, r => r.Code is RequestCode.AuthenticateEmail or RequestCode.AuthenticateService);
        Assert.Equal(expected, login.Code);
        // Guest and Discord logins share a request code; only the service name inside the payload
        // tells them apart.
        if (method == LoginMethod.Discord)
            Assert.Equal("discord_zeta_token", ServiceRig.Decode<RequestAuthService>(login).Name);
        Assert.Equal(rig.Client.Session.Token, rig.Preferences.Token);
        // A renewal's re-login does not run the account read of a login from the login screen.
        Assert.Equal(method, rig.CurrentMethod);
        Assert.Equal(-1, rig.Preferences.LastLoginMethod);
        Assert.Equal(Guid.Empty, rig.Preferences.UserId);
        Assert.False(rig.PopupShown);
    }

    [Fact]
    public void AnEmailReloginWithNothingStoredIsStillTriedAndFailsQuietly()
    {
        using var rig = new ServiceRig();
        rig.SetCurrentMethod(LoginMethod.Email);
        rig.Connect();
        Assert.False(rig.Await(SessionManager.RenewSession()));
        // The request goes out even without a stored e-mail or password, and the refusal comes
        // back only as a false result.
        Assert.Single(rig.Requests(RequestCode.AuthenticateEmail));
        Assert.False(rig.PopupShown);
    }

    [Fact]
    public void AnUnknownMethodDoesNotSignIn()
    {
        using var rig = new ServiceRig();
        // The cast gives a value the renewal has no login for, so it must end without sending
        // either login request.
        rig.SetCurrentMethod((LoginMethod)7);
        rig.Connect();
        Assert.False(rig.Await(SessionManager.RenewSession()));
        Assert.DoesNotContain(rig.Server.ReceivedRequests, r => r.Code is RequestCode.AuthenticateEmail or RequestCode.AuthenticateService);
    }

    [Fact]
    public void WithoutAConnectionTheRenewalStopsAfterTheConnectionPopup()
    {
        using var rig = new ServiceRig();
        rig.StopBackend();

        Assert.False(rig.Await(SessionManager.RenewSession()));
        Assert.True(rig.LossShown);
        // The lost-connection prompt is separate from the fatal "OK" popup that a restore without
        // a connection shows.
        Assert.Empty(rig.Errors);
        Assert.False(rig.Client.IsSessionSocketConnected);
    }
}
