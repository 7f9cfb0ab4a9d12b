/*
 * Checks the Discord login, which takes one or two steps depending on the stored UserId. Without
 * an id the chat token is authenticated directly; with one, the token is first linked to that
 * guest and then used to sign in. Each step has its own fatal popup text, so the error shows where
 * the flow stopped. The server's token lookup and its list of requests confirm what really
 * happened there.
 */
using Korvale.Network;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.Tests.Services1;

public sealed class DiscordLoginTests
{
    private const string Token = "chatToken42";
    private const string LinkFailed = "It was not possible to Link your GUEST account with your Discord ID.";
    private const string AuthFailed = "It was not possible to Authenticate by Discord ID.";

    [Fact]
    public void WithoutAGuestOnlyTheTokenAuthenticationIsSent()
    {
        using var rig = new ServiceRig(configure: o => o.CreateUnknownChatAccounts = true);
        rig.Connect();

        Assert.True(rig.Await(DiscordLoginHandler.DiscordLoginAsync(Token)));
        var auth = ServiceRig.Decode<RequestAuthService>(Assert.Single(rig.Requests(RequestCode.AuthenticateService)));
        Assert.Equal((Token, "discord_zeta_token"), (auth.Id, auth.Name));
        Assert.Empty(rig.Requests(RequestCode.LinkDiscord));
        // Compares the backend's owner of the token with the client's session, so a login to some
        // other account would fail here.
        Assert.Equal(rig.Server.FindPlayerByChatToken(Token), rig.Client.Session.Id);
        Assert.Equal(rig.Client.Session.Token, rig.Preferences.Token);
        Assert.False(rig.PopupShown);
    }

    /// <summary>
    /// In the null row the backend does not create unknown chat accounts, so it refuses the token
    /// itself. The other rows allow creation, so the scripted code is the only reason for the
    /// refusal. All three give the same popup.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(ResponseCode.Unauthorized)]
    [InlineData(ResponseCode.UnknownError)]
    public void ARefusedAuthenticationIsFatal(sbyte? scripted)
    {
        // Without a script the token is simply unknown.
        using var rig = new ServiceRig(configure: o => o.CreateUnknownChatAccounts = scripted != null);
        rig.Connect();
        if (scripted is { } code)
            rig.Server.RefuseNext(RequestCode.AuthenticateService, code);

        Assert.False(rig.Await(DiscordLoginHandler.DiscordLoginAsync(Token)));
        Assert.Equal([AuthFailed], rig.Errors);
        Assert.Equal(Guid.Empty, rig.Preferences.Token);
    }

    [Fact]
    public void AfterAGuestLoginTheTokenIsLinkedToTheGuestThenSignsIn()
    {
        using var rig = new ServiceRig();
        // As on the boot screen: connected, not signed in (a guest session is not restored on its own).
        Guid guest = rig.Server.CreateGuest(ServiceRig.Device, "Gus");
        rig.Connect();
        // The stored id is what switches the flow to linking.
        rig.Preferences.UserId = guest;

        Assert.True(rig.Await(DiscordLoginHandler.DiscordLoginAsync(Token)));
        // The rig does not create unknown chat accounts, so the sign-in can succeed only because
        // the link came first.
        Assert.Single(rig.Requests(RequestCode.LinkDiscord));
        Assert.Equal(guest, rig.Server.FindPlayerByChatToken(Token));
        Assert.Equal(guest, rig.Client.Session.Id);
        Assert.False(rig.PopupShown);
    }

    [Fact]
    public void ARefusedLinkStopsBeforeTheAuthentication()
    {
        using var rig = new ServiceRig();
        // As on the boot screen: connected, not signed in (a guest session is not restored on its own).
        Guid guest = rig.Server.CreateGuest(ServiceRig.Device, "Gus");
        rig.Connect();
        rig.Preferences.UserId = guest;
        rig.Server.RefuseNext(RequestCode.LinkDiscord, ResponseCode.AlreadyExists);

        Assert.False(rig.Await(DiscordLoginHandler.DiscordLoginAsync(Token)));
        Assert.Equal([LinkFailed], rig.Errors);
        // Only the guest's own sign-in that the link needs went out, never the token's.
        Assert.Single(rig.Requests(RequestCode.AuthenticateService));
        Assert.DoesNotContain(rig.Requests(RequestCode.AuthenticateService), r => ServiceRig.Decode<RequestAuthService>(r).Id == Token);
        // The guest sign-in made for the link must not remain as the client's session once the
        // link is refused.
        Assert.False(rig.Client.IsAuthenticated);
    }

    [Fact]
    public void ALinkNamingAnotherAccountIsRefused()
    {
        using var rig = new ServiceRig();
        rig.Server.CreateGuest(ServiceRig.Device, "Gus");
        rig.Connect();
        // This account belongs to another device, so the stored id and the device's own guest
        // disagree.
        Guid victim = rig.Server.CreateGuest("another-device", "Vic");
        rig.Preferences.UserId = victim;

        Assert.False(rig.Await(DiscordLoginHandler.DiscordLoginAsync(Token)));
        Assert.Equal([LinkFailed], rig.Errors);
        // The token was attached to nobody, neither the named account nor the device's guest.
        Assert.Null(rig.Server.FindPlayerByChatToken(Token));
    }

    /// <summary>
    /// The text is compared exactly; the e-mail flow's version has a blank before the line break.
    /// </summary>
    [Fact]
    public void WithoutAConnectionTheFatalPopupHasNoBlankBeforeTheBreak()
    {
        using var rig = new ServiceRig();
        Assert.False(rig.Await(DiscordLoginHandler.DiscordLoginAsync(Token)));
        Assert.Equal(["Couldn't connect to backend server.\nMessage: Session socket is not connected"], rig.Errors);
    }
}
