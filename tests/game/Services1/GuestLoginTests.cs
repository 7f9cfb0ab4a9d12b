/*
 * Covers the guest login, which identifies the player by device id. A known device signs in with
 * one request. For an unknown one the flow asks for a name, creates the account and authenticates
 * a second time, so tests start the task, pump until the prompt is up, enter a name and only then
 * await the result. Refusals end in a popup with false, while a missing connection throws to the
 * caller.
 */
using Korvale.Network;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.Tests.Services1;

public sealed class GuestLoginTests
{
    private const string AuthFailed = "It was not possible to Authenticate by device ID.";
    private const string CreateFailed = "It wasn't possible to create a new Guest account for this device.";

    /// <summary>
    /// One AuthenticateService is enough here; the saved token must equal the session's, as a later
    /// restore reads it from the preferences.
    /// </summary>
    [Fact]
    public void AKnownDeviceSignsInWithOneRequestAndSavesTheToken()
    {
        using var rig = new ServiceRig();
        Guid guest = rig.SignInAsGuest("Ann");

        Assert.Single(rig.Requests(RequestCode.AuthenticateService));
        Assert.False(rig.PopupShown);
        Assert.Equal(guest, rig.Client.Session.Id);
        Assert.NotEqual(Guid.Empty, rig.Client.Session.Token);
        Assert.Equal(rig.Client.Session.Token, rig.Preferences.Token);
    }

    /// <summary>
    /// NotFound needs no script because the device is unknown anyway. InvalidData is scripted for
    /// the first request only, so the second authentication gets a real answer.
    /// </summary>
    [Theory]
    [InlineData(ResponseCode.NotFound)]
    [InlineData(ResponseCode.InvalidData)]
    public void ANewDeviceAsksForANameCreatesTheGuestAndSignsIn(sbyte firstReply)
    {
        using var rig = new ServiceRig();
        rig.Connect();
        if (firstReply != ResponseCode.NotFound)
            rig.Server.RefuseNext(RequestCode.AuthenticateService, firstReply);

        Task<bool> login = GuestLoginHandler.GuestLoginAsync();
        rig.PumpUntil(() => rig.IsAskingForName, "the name prompt");
        // Nothing is created while the prompt is still open.
        Assert.Empty(rig.Requests(RequestCode.CreateAccount));
        rig.EnterName("Newbie_1");
        Assert.True(rig.Await(login));

        Assert.True(rig.IsLoadingShown);
        var create = ServiceRig.Decode<RequestAccount>(Assert.Single(rig.Requests(RequestCode.CreateAccount)));
        Assert.Equal("Newbie_1", create.Name);
        Assert.Equal("Newbie_1", create.Username);
        Assert.Equal("English", create.Language);
        Assert.Equal(ServiceRig.Device, create.ServiceId);
        // The service name goes with the device id, and the new account can then be found by
        // device, which the second authentication relies on.
        Assert.Equal("device_id", create.ServiceName);
        Assert.True(string.IsNullOrEmpty(create.Email) && string.IsNullOrEmpty(create.Password));
        // The refused first attempt and the one after the creation.
        Assert.Equal(2, rig.Requests(RequestCode.AuthenticateService).Count);

        Guid? guest = rig.Server.FindPlayerByDevice(ServiceRig.Device);
        Assert.Equal(guest, rig.Client.Session.Id);
        Assert.Equal("Newbie_1", rig.Server.GetPlayer(guest!.Value)!.Name);
        // The stored token is the new session's, so the next start can restore it.
        Assert.Equal(rig.Client.Session.Token, rig.Preferences.Token);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ANamePromptClosedBySomeoneElseIsShownAgain()
    {
        using var rig = new ServiceRig();
        rig.Connect();
        Task<bool> login = GuestLoginHandler.GuestLoginAsync();
        rig.PumpUntil(() => rig.IsAskingForName, "the name prompt");
        rig.Popup.Hide();
        // Waits for the first prompt to go away; otherwise the next wait could be met by the old
        // prompt and prove nothing.
        rig.PumpUntil(() => !rig.Popup.IsActive, "the popup to close");

        // No account is created without a name; the player is asked again.
        rig.PumpUntil(() => rig.IsAskingForName, "the name prompt again");
        Assert.Empty(rig.Requests(RequestCode.CreateAccount));
        rig.EnterName("Second_Try");
        Assert.True(rig.Await(login));
        Assert.Equal("Second_Try", ServiceRig.Decode<RequestAccount>(Assert.Single(rig.Requests(RequestCode.CreateAccount))).Name);
    }

    /// <summary>
    /// Only NotFound and InvalidData lead to the name prompt. These codes do not mean that the
    /// device is new, so no account may be created on them.
    /// </summary>
    [Theory]
    [InlineData(ResponseCode.Unauthorized)]
    [InlineData(ResponseCode.UnknownError)]
    [InlineData(ResponseCode.ErrorCreating)]
    public void AnyOtherFirstRefusalIsFatalWithoutAPrompt(sbyte reply)
    {
        using var rig = new ServiceRig();
        rig.Connect();
        rig.Server.RefuseNext(RequestCode.AuthenticateService, reply);

        Assert.False(rig.Await(GuestLoginHandler.GuestLoginAsync()));
        Assert.Equal([AuthFailed], rig.Errors);
        Assert.False(rig.IsAskingForName);
        Assert.Empty(rig.Requests(RequestCode.CreateAccount));
        Assert.Equal(Guid.Empty, rig.Preferences.Token);
    }

    [Fact]
    public void ATakenNameStopsAtTheCreationWithoutASecondAuthentication()
    {
        using var rig = new ServiceRig();
        // An e-mail account holds the name, so a guest cannot take it either.
        rig.Server.CreateEmailAccount("taken@example.org", "whatever1", "Taken");
        rig.Connect();

        Task<bool> login = GuestLoginHandler.GuestLoginAsync();
        rig.PumpUntil(() => rig.IsAskingForName, "the name prompt");
        rig.EnterName("Taken");
        Assert.False(rig.Await(login));

        Assert.Equal([CreateFailed], rig.Errors);
        // Just the first, refused attempt: the flow ends at the failed creation.
        Assert.Single(rig.Requests(RequestCode.AuthenticateService));
        Assert.Null(rig.Server.FindPlayerByDevice(ServiceRig.Device));
    }

    [Fact]
    public void ARefusalAfterTheCreationIsFatal()
    {
        using var rig = new ServiceRig();
        rig.Connect();
        Task<bool> login = GuestLoginHandler.GuestLoginAsync();
        rig.PumpUntil(() => rig.IsAskingForName, "the name prompt");
        // Scripted while the prompt is open, when the first authentication has already been
        // answered, so the refusal hits the second one.
        rig.Server.RefuseNext(RequestCode.AuthenticateService, ResponseCode.Unauthorized);
        rig.EnterName("Late_Refusal");

        Assert.False(rig.Await(login));
        Assert.Equal([AuthFailed], rig.Errors);
        Assert.Equal(Guid.Empty, rig.Preferences.Token);
    }

    /// <summary>
    /// Unlike the e-mail and Discord logins, this flow shows no popup of its own here and leaves
    /// the exception to its caller.
    /// </summary>
    [Fact]
    public void WithoutAConnectionTheErrorReachesTheCaller()
    {
        using var rig = new ServiceRig();
        var error = Assert.Throws<InvalidOperationException>(() => rig.Await(GuestLoginHandler.GuestLoginAsync()));
        Assert.Equal("Session socket is not connected", error.Message);
        Assert.False(rig.PopupShown);
    }

    /// <summary>
    /// Null, an empty string and the text "n/a" all count as no device id.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("n/a")]
    public void AMissingDeviceIdIsReplacedByThePerInstallId(string? stored)
    {
        using var rig = new ServiceRig();
        rig.Preferences.DeviceId = stored;
        string installId = Korvale.Engine.Device.Id;
        // The guest is registered under the install id, so the login succeeds without a name
        // prompt only if that id is the one sent.
        Guid guest = rig.Server.CreateGuest(installId, "Ivy");
        rig.Connect();

        Assert.True(rig.Await(GuestLoginHandler.GuestLoginAsync()));
        Assert.Equal(guest, rig.Client.Session.Id);
        // The replacement is written back, so the preferences no longer hold the unusable value.
        Assert.Equal(installId, rig.Preferences.DeviceId);
    }
}
