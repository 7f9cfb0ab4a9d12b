/*
 * Drives EmailLoginHandler through sign-in, the stored sign-in and account creation, against the
 * rig's backend. Creation has two paths: with a stored UserId the address is linked to the
 * device's guest, without one a new account is created, and either way a sign-in follows. Refusals
 * reach the player through the callback that each test collects in a list. A missing connection is
 * told differently: the login shows the fatal popup, while the creation uses its callback. The
 * e-mail, password and token in Preferences change only after a successful sign-in.
 */
using Korvale.Network;
using Korvale.Tests.Support;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.Tests.Services.Login;

public sealed class EmailLoginTests
{
    private const string Email = "ann@example.org";
    private const string Password = "Corr3ct-Horse";
    private const string WrongCredentials = "Incorrect Email/Password. Please try again!";
    /// <summary>
    /// Expected from both the creation and the link when the address is taken.
    /// </summary>
    private const string AlreadyExists = "The username and/or email you entered already exist.";
    private const string CreateFailed = "An error occurred while trying to create an account. Please try again.";
    /// <summary>
    /// The blank before the line break belongs to the expected text. The login shows it in the
    /// popup and the creation passes it to the callback.
    /// </summary>
    private const string ConnectError = "Couldn't connect to backend server. \nMessage: Session socket is not connected";

    /// <summary>
    /// The saved pair is what StoredEmailLoginAsync signs in with later, so it must be the one that
    /// has just worked.
    /// </summary>
    [Fact]
    public void ASuccessfulLoginSavesTheTokenAndThePair()
    {
        using var rig = GameRig.LoginManagers();
        Guid account = rig.Backend.CreateEmailAccount(Email, Password, "Ann");
        rig.Connect();
        var reported = new List<string>();

        Assert.True(rig.Await(EmailLoginHandler.EmailLoginAsync(Email, Password, reported.Add)));
        Assert.Equal(account, rig.Orvo.Session.Id);
        Assert.Equal(rig.Orvo.Session.Token, rig.Preferences.Token);
        Assert.Equal(Email, rig.Preferences.UserEmail);
        Assert.Equal(Password, rig.Preferences.UserPassword);
        // The callback carries failures only; success is told by the return value.
        Assert.Empty(reported);
        Assert.False(rig.PopupView.IsUp);
    }

    /// <summary>
    /// Whatever the reason for the refusal, the player reads the same message, so the text does not
    /// tell a wrong password from an unknown address.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(ResponseCode.UnknownError)]
    [InlineData(ResponseCode.ErrorCreating)]
    [InlineData(ResponseCode.NotFound)]
    public void ARefusedLoginReportsThroughTheCallbackAndKeepsWhatWasStored(sbyte? scripted)
    {
        using var rig = GameRig.LoginManagers();
        rig.Backend.CreateEmailAccount(Email, Password, "Ann");
        // An older pair is stored first, to show that a failed attempt with other credentials does
        // not replace it.
        rig.Preferences.UserEmail = "old@example.org";
        rig.Preferences.UserPassword = "old-password";
        rig.Connect();
        // Matches every code but null, including UnknownError, whose value is 0.
        if (scripted is { } code)
            rig.Backend.RefuseNext(RequestCode.AuthenticateEmail, code);
        var reported = new List<string>();

        // Without a script the password is simply wrong.
        string password = scripted == null ? "wrong-password" : Password;
        Assert.False(rig.Await(EmailLoginHandler.EmailLoginAsync(Email, password, reported.Add)));
        Assert.Equal([WrongCredentials], reported);
        // Exactly one request: a refusal is not tried again.
        Assert.Single(rig.Requests(RequestCode.AuthenticateEmail));
        Assert.Equal("old@example.org", rig.Preferences.UserEmail);
        Assert.Equal("old-password", rig.Preferences.UserPassword);
        Assert.Equal(Guid.Empty, rig.Preferences.Token);
        Assert.False(rig.PopupView.IsUp);
    }

    /// <summary>
    /// Without Connect there is no reply to judge, so the callback for wrong credentials stays
    /// silent and the popup takes over.
    /// </summary>
    [Fact]
    public void WithoutAConnectionTheLoginShowsTheFatalPopup()
    {
        using var rig = GameRig.LoginManagers();
        var reported = new List<string>();
        Assert.False(rig.Await(EmailLoginHandler.EmailLoginAsync(Email, Password, reported.Add)));
        Assert.Equal(ConnectError, rig.PopupView.Error);
        Assert.Empty(reported);
        // The player reads the message; the trace goes to the log only.
        Assert.True(rig.Harness.Logged("InvalidOperationException"));
    }

    /// <summary>
    /// Nothing is stored at first, yet the request still goes out with an empty address and is
    /// refused. With no callback to tell, the failure shows only in the return value.
    /// </summary>
    [Fact]
    public void TheStoredLoginWithoutCallbackFailsQuietlyAndStillAsks()
    {
        using var rig = GameRig.LoginManagers();
        rig.Connect();
        Assert.False(rig.Await(EmailLoginHandler.StoredEmailLoginAsync(null)));
        var request = GameRig.Decode<RequestAuthEmail>(Assert.Single(rig.Requests(RequestCode.AuthenticateEmail)));
        Assert.True(string.IsNullOrEmpty(request.Email));
        // The login never asks the backend to create a missing account; that is left to
        // NewEmailAccountAsync.
        Assert.False(request.Create);
        Assert.False(rig.PopupView.IsUp);

        rig.Backend.CreateEmailAccount(Email, Password, "Ann");
        rig.Preferences.UserEmail = Email;
        rig.Preferences.UserPassword = Password;
        // The earlier refusal leaves the connection usable: once the pair is stored, the same call
        // succeeds without a new Connect.
        Assert.True(rig.Await(EmailLoginHandler.StoredEmailLoginAsync(null)));
    }

    /// <summary>
    /// No UserId is stored, so this takes the path of a new account: one creation request, no link,
    /// then the sign-in.
    /// </summary>
    [Fact]
    public void ANewAccountIsCreatedWithThePlayerNameThenSignedIn()
    {
        using var rig = GameRig.LoginManagers();
        rig.Connect();
        var reported = new List<string>();

        Assert.True(rig.Await(EmailLoginHandler.NewEmailAccountAsync(Email, Password, "Ann_1", reported.Add)));
        var create = GameRig.Decode<RequestAccount>(Assert.Single(rig.Requests(RequestCode.CreateAccount)));
        // The one name given serves as both display name and user name, and the language is filled
        // in by the handler.
        Assert.Equal(("Ann_1", "Ann_1", Email, Password, "English"), (create.Name, create.Username, create.Email, create.Password, create.Language));
        // The device id is sent along, but the check further down shows that the backend does not
        // tie the account to it.
        Assert.Equal(GameRig.Device, create.ServiceId);
        Assert.True(string.IsNullOrEmpty(create.ServiceName));
        Assert.Empty(rig.Requests(RequestCode.LinkEmail));

        Guid? account = rig.Backend.FindPlayerByEmail(Email);
        Assert.Equal(account, rig.Orvo.Session.Id);
        // The e-mail account is not bound to the device.
        Assert.Null(rig.Backend.FindPlayerByDevice(GameRig.Device));
        Assert.Equal(Email, rig.Preferences.UserEmail);
        Assert.Empty(reported);
    }

    /// <summary>
    /// Only AlreadyExists has a text of its own; the other codes tested share the general one.
    /// </summary>
    [Theory]
    [InlineData(ResponseCode.AlreadyExists, AlreadyExists)]
    [InlineData(ResponseCode.ErrorCreating, CreateFailed)]
    [InlineData(ResponseCode.InvalidData, CreateFailed)]
    [InlineData(ResponseCode.UnknownError, CreateFailed)]
    public void ARefusedCreationReportsItsReasonAndDoesNotSignIn(sbyte reply, string expected)
    {
        using var rig = GameRig.LoginManagers();
        rig.Connect();
        rig.Backend.RefuseNext(RequestCode.CreateAccount, reply);
        var reported = new List<string>();

        Assert.False(rig.Await(EmailLoginHandler.NewEmailAccountAsync(Email, Password, "Ann_1", reported.Add)));
        Assert.Equal([expected], reported);
        // The sign-in depends on the creation, so a refused creation must end the flow before it.
        Assert.Empty(rig.Requests(RequestCode.AuthenticateEmail));
        Assert.False(rig.PopupView.IsUp);
    }

    /// <summary>
    /// The refusal comes from the backend's own check here, not from a script. The passwords
    /// differ, so the address alone causes the clash.
    /// </summary>
    [Fact]
    public void ATakenAddressIsReportedAsExisting()
    {
        using var rig = GameRig.LoginManagers();
        rig.Backend.CreateEmailAccount(Email, "someone-else", "Other");
        rig.Connect();
        var reported = new List<string>();
        Assert.False(rig.Await(EmailLoginHandler.NewEmailAccountAsync(Email, Password, "Ann_1", reported.Add)));
        Assert.Equal([AlreadyExists], reported);
    }

    /// <summary>
    /// The same missing connection that gives the login a fatal popup is only reported here, which
    /// leaves the caller's screen in charge.
    /// </summary>
    [Fact]
    public void WithoutAConnectionTheCreationReportsThroughTheCallbackNotAPopup()
    {
        using var rig = GameRig.LoginManagers();
        var reported = new List<string>();
        Assert.False(rig.Await(EmailLoginHandler.NewEmailAccountAsync(Email, Password, "Ann_1", reported.Add)));
        Assert.Equal([ConnectError], reported);
        Assert.False(rig.PopupView.IsUp);
    }

    /// <summary>
    /// The guest becomes the e-mail account instead of getting a second one, so its id stays the
    /// same and the name passed in is not used.
    /// </summary>
    [Fact]
    public void AfterAGuestLoginTheAddressIsLinkedToTheGuestWhoKeepsItsName()
    {
        using var rig = GameRig.LoginManagers();
        // As on the boot screen: connected, not signed in (a guest session is not restored on its own).
        Guid guest = rig.Backend.CreateGuest(GameRig.Device, "Gus");
        rig.Connect();
        // This stored id is what turns the creation into a link.
        rig.Preferences.UserId = guest;
        var reported = new List<string>();

        Assert.True(rig.Await(EmailLoginHandler.NewEmailAccountAsync(Email, Password, "Ignored", reported.Add)));
        Assert.Single(rig.Requests(RequestCode.LinkEmail));
        Assert.Empty(rig.Requests(RequestCode.CreateAccount));
        Assert.Equal(guest, rig.Orvo.Session.Id);
        var player = rig.Backend.GetPlayer(guest)!;
        // Read from the backend's record, so it proves that the address was saved on the guest and
        // not just accepted.
        Assert.Equal(("Gus", Email), (player.Name, player.Email));
        Assert.Empty(reported);
    }

    [Fact]
    public void ALinkCanOnlyNameTheDevicesOwnGuest()
    {
        using var rig = GameRig.LoginManagers();
        rig.Backend.CreateGuest(GameRig.Device, "Gus");
        rig.Connect();
        // A stored id naming someone else's account must not let this device attach an address to it.
        Guid victim = rig.Backend.CreateGuest("another-device", "Vic");
        rig.Preferences.UserId = victim;
        var reported = new List<string>();

        Assert.False(rig.Await(EmailLoginHandler.NewEmailAccountAsync(Email, Password, "Ignored", reported.Add)));
        // A refused link gets the general text unless the address is taken, so the player is not
        // told that the stored id was the cause.
        Assert.Equal([CreateFailed], reported);
        Assert.Null(rig.Backend.GetPlayer(victim)!.Email);
        // The failed link leaves no session behind, not even that of the device's own guest.
        Assert.False(rig.Orvo.IsAuthenticated);
    }

    /// <summary>
    /// Linking must report a taken address with the same words as creating does, although a
    /// different request is refused.
    /// </summary>
    [Fact]
    public void ALinkToAnAddressInUseIsReportedAsExisting()
    {
        using var rig = GameRig.LoginManagers();
        rig.Backend.CreateEmailAccount(Email, "someone-else", "Other");
        // As on the boot screen: connected, not signed in (a guest session is not restored on its own).
        Guid guest = rig.Backend.CreateGuest(GameRig.Device, "Gus");
        rig.Connect();
        rig.Preferences.UserId = guest;
        var reported = new List<string>();

        Assert.False(rig.Await(EmailLoginHandler.NewEmailAccountAsync(Email, Password, "Ignored", reported.Add)));
        Assert.Equal([AlreadyExists], reported);
        // No e-mail sign-in may follow: the address belongs to another player's account.
        Assert.Empty(rig.Requests(RequestCode.AuthenticateEmail));
    }
}
