/*
 * Covers the e-mail flows: login with a typed pair, login with the stored pair, and creation of a
 * new account. Creation depends on the stored UserId: without one it sends CreateAccount and then
 * signs in, with one it links the address to that guest. Refusals go to the caller's callback,
 * while a missing connection shows a popup for the login but uses the callback for the creation.
 * Tests therefore check both the reported list and the popup, so that a message does not turn up
 * in the wrong place.
 */
using Korvale.Network;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.Tests.Services1;

public sealed class EmailLoginTests
{
    private const string Email = "ann@example.org";
    private const string Password = "Corr3ct-Horse";
    private const string WrongCredentials = "Incorrect Email/Password. Please try again!";
    private const string AlreadyExists = "The username and/or email you entered already exist.";
    private const string CreateFailed = "An error occurred while trying to create an account. Please try again.";
    /// <summary>
    /// The blank before the line break is part of the expected text; the comparison is exact.
    /// </summary>
    private const string ConnectError = "Couldn't connect to backend server. \nMessage: Session socket is not connected";

    /// <summary>
    /// The pair is saved along with the token because the stored login reads it later. A success
    /// stays silent on both channels.
    /// </summary>
    [Fact]
    public void ASuccessfulLoginSavesTheTokenAndThePair()
    {
        using var rig = new ServiceRig();
        Guid account = rig.Server.CreateEmailAccount(Email, Password, "Ann");
        rig.Connect();
        var reported = new List<string>();

        Assert.True(rig.Await(EmailLoginHandler.EmailLoginAsync(Email, Password, reported.Add)));
        Assert.Equal(account, rig.Client.Session.Id);
        Assert.Equal(rig.Client.Session.Token, rig.Preferences.Token);
        Assert.Equal(Email, rig.Preferences.UserEmail);
        Assert.Equal(Password, rig.Preferences.UserPassword);
        Assert.Empty(reported);
        Assert.False(rig.PopupShown);
    }

    /// <summary>
    /// The null row fails on a wrong password; the others send the right one and get a scripted
    /// refusal. The player sees the same text for all of them, whatever the code says.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(ResponseCode.UnknownError)]
    [InlineData(ResponseCode.ErrorCreating)]
    [InlineData(ResponseCode.NotFound)]
    public void ARefusedLoginReportsThroughTheCallbackAndKeepsWhatWasStored(sbyte? scripted)
    {
        using var rig = new ServiceRig();
        rig.Server.CreateEmailAccount(Email, Password, "Ann");
        // Old values are stored first, so the checks at the end can tell kept from overwritten: a
        // failed login must not replace a pair that may still work.
        rig.Preferences.UserEmail = "old@example.org";
        rig.Preferences.UserPassword = "old-password";
        rig.Connect();
        if (scripted is { } code)
            rig.Server.RefuseNext(RequestCode.AuthenticateEmail, code);
        var reported = new List<string>();

        // Without a script the password is simply wrong.
        string password = scripted == null ? "wrong-password" : Password;
        Assert.False(rig.Await(EmailLoginHandler.EmailLoginAsync(Email, password, reported.Add)));
        Assert.Equal([WrongCredentials], reported);
        // A refused login is not retried.
        Assert.Single(rig.Requests(RequestCode.AuthenticateEmail));
        Assert.Equal("old@example.org", rig.Preferences.UserEmail);
        Assert.Equal("old-password", rig.Preferences.UserPassword);
        Assert.Equal(Guid.Empty, rig.Preferences.Token);
        Assert.False(rig.PopupShown);
    }

    /// <summary>
    /// A lost connection is not the fault of the typed pair, so it goes to the popup and the
    /// callback stays unused.
    /// </summary>
    [Fact]
    public void WithoutAConnectionTheLoginShowsTheFatalPopup()
    {
        using var rig = new ServiceRig();
        var reported = new List<string>();
        Assert.False(rig.Await(EmailLoginHandler.EmailLoginAsync(Email, Password, reported.Add)));
        Assert.Equal([ConnectError], rig.Errors);
        Assert.Empty(reported);
        // The player reads the message; the trace goes to the log only.
        Assert.True(rig.Harness.Logged("InvalidOperationException"));
    }

    /// <summary>
    /// The callback may be null, as in an automatic login that has nobody to tell. The first half
    /// has no stored pair, yet the request still goes out and its refusal shows nothing. The second
    /// half stores a valid pair and the same call succeeds.
    /// </summary>
    [Fact]
    public void TheStoredLoginWithoutCallbackFailsQuietlyAndStillAsks()
    {
        using var rig = new ServiceRig();
        rig.Connect();
        Assert.False(rig.Await(EmailLoginHandler.StoredEmailLoginAsync(null)));
        var request = ServiceRig.Decode<RequestAuthEmail>(Assert.Single(rig.Requests(RequestCode.AuthenticateEmail)));
        Assert.True(string.IsNullOrEmpty(request.Email));
        // A login must not ask the backend to create the account when the address is unknown.
        Assert.False(request.Create);
        Assert.False(rig.PopupShown);

        rig.Server.CreateEmailAccount(Email, Password, "Ann");
        rig.Preferences.UserEmail = Email;
        rig.Preferences.UserPassword = Password;
        Assert.True(rig.Await(EmailLoginHandler.StoredEmailLoginAsync(null)));
    }

    [Fact]
    public void ANewAccountIsCreatedWithThePlayerNameThenSignedIn()
    {
        using var rig = new ServiceRig();
        rig.Connect();
        var reported = new List<string>();

        Assert.True(rig.Await(EmailLoginHandler.NewEmailAccountAsync(Email, Password, "Ann_1", reported.Add)));
        var create = ServiceRig.Decode<RequestAccount>(Assert.Single(rig.Requests(RequestCode.CreateAccount)));
        // The single player name fills both Name and Username.
        Assert.Equal(("Ann_1", "Ann_1", Email, Password, "English"), (create.Name, create.Username, create.Email, create.Password, create.Language));
        // The device id is sent, but without a service name; the lookup by device further down
        // finds no player.
        Assert.Equal(ServiceRig.Device, create.ServiceId);
        Assert.True(string.IsNullOrEmpty(create.ServiceName));
        // No UserId is stored, so there is no guest to link.
        Assert.Empty(rig.Requests(RequestCode.LinkEmail));

        Guid? account = rig.Server.FindPlayerByEmail(Email);
        Assert.Equal(account, rig.Client.Session.Id);
        // The e-mail account is not bound to the device.
        Assert.Null(rig.Server.FindPlayerByDevice(ServiceRig.Device));
        Assert.Equal(Email, rig.Preferences.UserEmail);
        Assert.Empty(reported);
    }

    /// <summary>
    /// AlreadyExists has a text of its own because the player can act on it by choosing another
    /// name or address. The other codes share the general one.
    /// </summary>
    [Theory]
    [InlineData(ResponseCode.AlreadyExists, AlreadyExists)]
    [InlineData(ResponseCode.ErrorCreating, CreateFailed)]
    [InlineData(ResponseCode.InvalidData, CreateFailed)]
    [InlineData(ResponseCode.UnknownError, CreateFailed)]
    public void ARefusedCreationReportsItsReasonAndDoesNotSignIn(sbyte reply, string expected)
    {
        using var rig = new ServiceRig();
        rig.Connect();
        rig.Server.RefuseNext(RequestCode.CreateAccount, reply);
        var reported = new List<string>();

        Assert.False(rig.Await(EmailLoginHandler.NewEmailAccountAsync(Email, Password, "Ann_1", reported.Add)));
        Assert.Equal([expected], reported);
        // The sign-in follows only a successful creation.
        Assert.Empty(rig.Requests(RequestCode.AuthenticateEmail));
        Assert.False(rig.PopupShown);
    }

    /// <summary>
    /// The refusal comes from a real clash on the address instead of a script, with a different
    /// password on the existing account.
    /// </summary>
    [Fact]
    public void ATakenAddressIsReportedAsExisting()
    {
        using var rig = new ServiceRig();
        rig.Server.CreateEmailAccount(Email, "someone-else", "Other");
        rig.Connect();
        var reported = new List<string>();
        Assert.False(rig.Await(EmailLoginHandler.NewEmailAccountAsync(Email, Password, "Ann_1", reported.Add)));
        Assert.Equal([AlreadyExists], reported);
    }

    /// <summary>
    /// The login shows a popup for the same failure; the creation hands the text to its callback.
    /// </summary>
    [Fact]
    public void WithoutAConnectionTheCreationReportsThroughTheCallbackNotAPopup()
    {
        using var rig = new ServiceRig();
        var reported = new List<string>();
        Assert.False(rig.Await(EmailLoginHandler.NewEmailAccountAsync(Email, Password, "Ann_1", reported.Add)));
        Assert.Equal([ConnectError], reported);
        Assert.False(rig.PopupShown);
    }

    [Fact]
    public void AfterAGuestLoginTheAddressIsLinkedToTheGuestWhoKeepsItsName()
    {
        using var rig = new ServiceRig();
        // As on the boot screen: connected, not signed in (a guest session is not restored on its own).
        Guid guest = rig.Server.CreateGuest(ServiceRig.Device, "Gus");
        rig.Connect();
        // The stored id makes the creation link the address to this guest instead of sending
        // CreateAccount.
        rig.Preferences.UserId = guest;
        var reported = new List<string>();

        Assert.True(rig.Await(EmailLoginHandler.NewEmailAccountAsync(Email, Password, "Ignored", reported.Add)));
        Assert.Single(rig.Requests(RequestCode.LinkEmail));
        Assert.Empty(rig.Requests(RequestCode.CreateAccount));
        // The player keeps the same account: the session belongs to the old guest id, and the name
        // passed to the call is not used.
        Assert.Equal(guest, rig.Client.Session.Id);
        var player = rig.Server.GetPlayer(guest)!;
        Assert.Equal(("Gus", Email), (player.Name, player.Email));
        Assert.Empty(reported);
    }

    [Fact]
    public void ALinkCanOnlyNameTheDevicesOwnGuest()
    {
        using var rig = new ServiceRig();
        // The device has a guest of its own, so the refusal comes from the mismatch with the
        // stored id and not from an unknown device.
        rig.Server.CreateGuest(ServiceRig.Device, "Gus");
        rig.Connect();
        // A stored id naming someone else's account must not let this device attach an address to it.
        Guid victim = rig.Server.CreateGuest("another-device", "Vic");
        rig.Preferences.UserId = victim;
        var reported = new List<string>();

        Assert.False(rig.Await(EmailLoginHandler.NewEmailAccountAsync(Email, Password, "Ignored", reported.Add)));
        // The player gets the general creation text, which does not reveal that the id belongs to
        // another account.
        Assert.Equal([CreateFailed], reported);
        Assert.Null(rig.Server.GetPlayer(victim)!.Email);
        // The failed link leaves the client signed out, also from the device's own guest.
        Assert.False(rig.Client.IsAuthenticated);
    }

    [Fact]
    public void ALinkToAnAddressInUseIsReportedAsExisting()
    {
        using var rig = new ServiceRig();
        rig.Server.CreateEmailAccount(Email, "someone-else", "Other");
        // As on the boot screen: connected, not signed in (a guest session is not restored on its own).
        Guid guest = rig.Server.CreateGuest(ServiceRig.Device, "Gus");
        rig.Connect();
        rig.Preferences.UserId = guest;
        var reported = new List<string>();

        Assert.False(rig.Await(EmailLoginHandler.NewEmailAccountAsync(Email, Password, "Ignored", reported.Add)));
        Assert.Equal([AlreadyExists], reported);
        // The flow stops at the refused link and does not try to sign in to the account that
        // already owns the address.
        Assert.Empty(rig.Requests(RequestCode.AuthenticateEmail));
    }
}
