/*
 * Runs GuestLoginHandler.GuestLoginAsync against a test rig that supplies a backend, a popup, a
 * session and a preference store. The login first authenticates by device id. If the device has no
 * account, it asks for a name, creates the guest and authenticates a second time. Tests that reach
 * the prompt start the login without awaiting it, pump frames until the prompt is up, enter a name
 * and only then await the result. Outcomes are read from the requests the backend received, the
 * popup's error text and the stored token.
 */
using Korvale.Network;
using Korvale.Tests.Support;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.Tests.Services.Login;

public sealed class GuestLoginTests
{
    /// <summary>
    /// Compared in full with the popup's error, so the text shows which stage failed: this one for
    /// either authentication, the next one for the account creation.
    /// </summary>
    private const string AuthFailed = "It was not possible to Authenticate by device ID.";
    private const string CreateFailed = "It wasn't possible to create a new Guest account for this device.";

    [Fact]
    public void AKnownDeviceSignsInWithOneRequestAndSavesTheToken()
    {
        using var rig = GameRig.LoginManagers();
        Guid guest = rig.GuestLogin("Ann");

        // A known device needs neither a creation nor a second authentication, so exactly one
        // request is expected.
        Assert.Single(rig.Requests(RequestCode.AuthenticateService));
        Assert.False(rig.PopupView.IsUp);
        Assert.Equal(guest, rig.Orvo.Session.Id);
        Assert.NotEqual(Guid.Empty, rig.Orvo.Session.Token);
        Assert.Equal(rig.Orvo.Session.Token, rig.Preferences.Token);
    }

    /// <summary>
    /// Both replies to the first authentication lead to the same path: prompt, creation, second
    /// authentication.
    /// </summary>
    [Theory]
    [InlineData(ResponseCode.NotFound)]
    [InlineData(ResponseCode.InvalidData)]
    public void ANewDeviceAsksForANameCreatesTheGuestAndSignsIn(sbyte firstReply)
    {
        using var rig = GameRig.LoginManagers();
        rig.Connect();
        // NotFound needs no setup because no guest exists for this device, so the backend gives
        // that reply itself. InvalidData has to be forced for the next authentication.
        if (firstReply != ResponseCode.NotFound)
            rig.Backend.RefuseNext(RequestCode.AuthenticateService, firstReply);

        // The task is kept rather than awaited, since it can't complete until a name is entered
        // further down.
        Task<bool> login = GuestLoginHandler.GuestLoginAsync();
        rig.PumpUntil(() => rig.PopupView.AskingForName, "the name prompt");
        // With the prompt open and no name given, the creation request must not have gone out yet.
        Assert.Empty(rig.Requests(RequestCode.CreateAccount));
        rig.EnterName("Newbie_1");
        Assert.True(rig.Await(login));

        Assert.True(rig.PopupView.LoadingShown);
        // The single typed name fills both Name and Username, and the device id goes in as the
        // service id, which is what lets the second authentication find the account.
        var create = GameRig.Decode<RequestAccount>(Assert.Single(rig.Requests(RequestCode.CreateAccount)));
        Assert.Equal("Newbie_1", create.Name);
        Assert.Equal("Newbie_1", create.Username);
        Assert.Equal("English", create.Language);
        Assert.Equal(GameRig.Device, create.ServiceId);
        Assert.Equal("device_id", create.ServiceName);
        Assert.True(string.IsNullOrEmpty(create.Email) && string.IsNullOrEmpty(create.Password));
        // Two in total: the refused first attempt and the one that follows the creation.
        Assert.Equal(2, rig.Requests(RequestCode.AuthenticateService).Count);

        Guid? guest = rig.Backend.FindPlayerByDevice(GameRig.Device);
        Assert.Equal(guest, rig.Orvo.Session.Id);
        Assert.Equal("Newbie_1", rig.Backend.GetPlayer(guest!.Value)!.Name);
        // The stored token is the new session's, so the next start can restore it.
        Assert.Equal(rig.Orvo.Session.Token, rig.Preferences.Token);
        Assert.Null(rig.PopupView.Error);
    }

    [Fact]
    public void ANamePromptClosedBySomeoneElseIsShownAgain()
    {
        using var rig = GameRig.LoginManagers();
        rig.Connect();
        Task<bool> login = GuestLoginHandler.GuestLoginAsync();
        rig.PumpUntil(() => rig.PopupView.AskingForName, "the name prompt");
        rig.Popup.Hide();
        // Waiting for the popup to close matters: AskingForName could still be true from the first
        // prompt, and the next wait would then pass without a second prompt having appeared.
        rig.PumpUntil(() => !rig.Popup.IsActive, "the popup to close");

        // No account is created without a name; the player is asked again.
        rig.PumpUntil(() => rig.PopupView.AskingForName, "the name prompt again");
        Assert.Empty(rig.Requests(RequestCode.CreateAccount));
        rig.EnterName("Second_Try");
        Assert.True(rig.Await(login));
        Assert.Equal("Second_Try", GameRig.Decode<RequestAccount>(Assert.Single(rig.Requests(RequestCode.CreateAccount))).Name);
    }

    /// <summary>
    /// Unlike NotFound and InvalidData, these codes don't mean that a new account is wanted, so the
    /// login returns false in one go and can be awaited directly.
    /// </summary>
    [Theory]
    [InlineData(ResponseCode.Unauthorized)]
    [InlineData(ResponseCode.UnknownError)]
    [InlineData(ResponseCode.ErrorCreating)]
    public void AnyOtherFirstRefusalIsFatalWithoutAPrompt(sbyte reply)
    {
        using var rig = GameRig.LoginManagers();
        rig.Connect();
        rig.Backend.RefuseNext(RequestCode.AuthenticateService, reply);

        Assert.False(rig.Await(GuestLoginHandler.GuestLoginAsync()));
        Assert.Equal(AuthFailed, rig.PopupView.Error);
        Assert.False(rig.PopupView.AskingForName);
        Assert.Empty(rig.Requests(RequestCode.CreateAccount));
        // The store starts without a token and a failed login writes none, so it still reads as
        // the empty Guid.
        Assert.Equal(Guid.Empty, rig.Preferences.Token);
    }

    [Fact]
    public void ATakenNameStopsAtTheCreationWithoutASecondAuthentication()
    {
        using var rig = GameRig.LoginManagers();
        // The name belongs to an email account, not to this device. The first authentication
        // therefore still leads to the prompt, and only the creation is refused.
        rig.Backend.CreateEmailAccount("taken@example.org", "whatever1", "Taken");
        rig.Connect();

        Task<bool> login = GuestLoginHandler.GuestLoginAsync();
        rig.PumpUntil(() => rig.PopupView.AskingForName, "the name prompt");
        rig.EnterName("Taken");
        Assert.False(rig.Await(login));

        Assert.Equal(CreateFailed, rig.PopupView.Error);
        // Just the first attempt is counted; a failed creation ends the login before the second
        // authentication.
        Assert.Single(rig.Requests(RequestCode.AuthenticateService));
        Assert.Null(rig.Backend.FindPlayerByDevice(GameRig.Device));
    }

    [Fact]
    public void ARefusalAfterTheCreationIsFatal()
    {
        using var rig = GameRig.LoginManagers();
        rig.Connect();
        Task<bool> login = GuestLoginHandler.GuestLoginAsync();
        rig.PumpUntil(() => rig.PopupView.AskingForName, "the name prompt");
        // The refusal is queued while the prompt is open, when the first authentication has
        // already been answered, so it hits the second one. Queued before the login started, it
        // would hit the first and no prompt would appear.
        rig.Backend.RefuseNext(RequestCode.AuthenticateService, ResponseCode.Unauthorized);
        rig.EnterName("Late_Refusal");

        Assert.False(rig.Await(login));
        Assert.Equal(AuthFailed, rig.PopupView.Error);
        Assert.Equal(Guid.Empty, rig.Preferences.Token);
    }

    [Fact]
    public void WithoutAConnectionTheErrorReachesTheCaller()
    {
        using var rig = GameRig.LoginManagers();
        // Connect is left out on purpose here. Assert.Throws needs the exact type, so the
        // exception has to come through unwrapped and isn't turned into a false result or a popup.
        var error = Assert.Throws<InvalidOperationException>(() => rig.Await(GuestLoginHandler.GuestLoginAsync()));
        Assert.Equal("Session socket is not connected", error.Message);
        Assert.False(rig.PopupView.IsUp);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("n/a")]
    public void AMissingDeviceIdIsReplacedByThePerInstallId(string? stored)
    {
        using var rig = GameRig.LoginManagers();
        rig.Preferences.DeviceId = stored;
        string installId = Korvale.Engine.Device.Id;
        // The guest is registered under the install id only, so the login can succeed without a
        // prompt only if that id is sent in place of the missing one.
        Guid guest = rig.Backend.CreateGuest(installId, "Ivy");
        rig.Connect();

        Assert.True(rig.Await(GuestLoginHandler.GuestLoginAsync()));
        Assert.Equal(guest, rig.Orvo.Session.Id);
        // The replacement is also written back, so the preferences hold a usable id after the
        // login.
        Assert.Equal(installId, rig.Preferences.DeviceId);
    }
}
