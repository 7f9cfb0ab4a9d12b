/*
 * Drives DiscordLoginHandler against the rig's backend and checks both the requests sent and the
 * state left behind. The stored UserId chooses the path: without one the token is authenticated
 * directly, with one the device's guest signs in, the token is linked to it, and only then does
 * the token sign in. A failure at any of these steps returns false and shows a fatal popup.
 * Connect has to come before the login, and the last test leaves it out on purpose.
 */
using Korvale.Network;
using Korvale.Tests.Support;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.Tests.Services.Login;

public sealed class DiscordLoginTests
{
    private const string Token = "chatToken42";
    private const string LinkFailed = "It was not possible to Link your GUEST account with your Discord ID.";
    private const string AuthFailed = "It was not possible to Authenticate by Discord ID.";

    /// <summary>
    /// The backend may create an account for an unknown token here, so the login can succeed
    /// without any account set up first.
    /// </summary>
    [Fact]
    public void WithoutAGuestOnlyTheTokenAuthenticationIsSent()
    {
        using var rig = GameRig.LoginManagers(configure: o => o.CreateUnknownChatAccounts = true);
        rig.Connect();

        Assert.True(rig.Await(DiscordLoginHandler.DiscordLoginAsync(Token)));
        var auth = GameRig.Decode<RequestAuthService>(Assert.Single(rig.Requests(RequestCode.AuthenticateService)));
        // The token travels as the id, and the name is the fixed text that marks the service.
        Assert.Equal((Token, "discord_zeta_token"), (auth.Id, auth.Name));
        Assert.Empty(rig.Requests(RequestCode.LinkDiscord));
        Assert.Equal(rig.Backend.FindPlayerByChatToken(Token), rig.Orvo.Session.Id);
        Assert.Equal(rig.Orvo.Session.Token, rig.Preferences.Token);
        Assert.False(rig.PopupView.IsUp);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(ResponseCode.Unauthorized)]
    [InlineData(ResponseCode.UnknownError)]
    public void ARefusedAuthenticationIsFatal(sbyte? scripted)
    {
        // Without a script the token is simply unknown.
        using var rig = GameRig.LoginManagers(configure: o => o.CreateUnknownChatAccounts = scripted != null);
        rig.Connect();
        // The pattern skips only null. UnknownError has the value 0 and is still scripted, which a
        // comparison with zero would miss.
        if (scripted is { } code)
            rig.Backend.RefuseNext(RequestCode.AuthenticateService, code);

        Assert.False(rig.Await(DiscordLoginHandler.DiscordLoginAsync(Token)));
        Assert.Equal(AuthFailed, rig.PopupView.Error);
        // A refused login must not leave a token in the preferences.
        Assert.Equal(Guid.Empty, rig.Preferences.Token);
    }

    [Fact]
    public void AfterAGuestLoginTheTokenIsLinkedToTheGuestThenSignsIn()
    {
        using var rig = GameRig.LoginManagers();
        // As on the boot screen: connected, not signed in (a guest session is not restored on its own).
        Guid guest = rig.Backend.CreateGuest(GameRig.Device, "Gus");
        rig.Connect();
        // Creating the guest on the backend does not touch the preferences; this stored id is what
        // makes the handler link first.
        rig.Preferences.UserId = guest;

        Assert.True(rig.Await(DiscordLoginHandler.DiscordLoginAsync(Token)));
        Assert.Single(rig.Requests(RequestCode.LinkDiscord));
        Assert.Equal(guest, rig.Backend.FindPlayerByChatToken(Token));
        // The token's sign-in ends in the guest's own account, so progress made as a guest is
        // kept.
        Assert.Equal(guest, rig.Orvo.Session.Id);
        Assert.False(rig.PopupView.IsUp);
    }

    /// <summary>
    /// Going on after a refused link would sign the player in to whatever account holds the token
    /// and leave the guest behind.
    /// </summary>
    [Fact]
    public void ARefusedLinkStopsBeforeTheAuthentication()
    {
        using var rig = GameRig.LoginManagers();
        // As on the boot screen: connected, not signed in (a guest session is not restored on its own).
        Guid guest = rig.Backend.CreateGuest(GameRig.Device, "Gus");
        rig.Connect();
        rig.Preferences.UserId = guest;
        rig.Backend.RefuseNext(RequestCode.LinkDiscord, ResponseCode.AlreadyExists);

        Assert.False(rig.Await(DiscordLoginHandler.DiscordLoginAsync(Token)));
        Assert.Equal(LinkFailed, rig.PopupView.Error);
        // Only the guest's own sign-in that the link needs went out, never the token's.
        Assert.Single(rig.Requests(RequestCode.AuthenticateService));
        Assert.DoesNotContain(rig.Requests(RequestCode.AuthenticateService), r => GameRig.Decode<RequestAuthService>(r).Id == Token);
        // The guest session opened for the link is not kept once the link has failed.
        Assert.False(rig.Orvo.IsAuthenticated);
    }

    /// <summary>
    /// The device signs in as Gus while the stored id names Vic. The mismatch must bind the token
    /// to neither of them.
    /// </summary>
    [Fact]
    public void ALinkNamingAnotherAccountIsRefused()
    {
        using var rig = GameRig.LoginManagers();
        rig.Backend.CreateGuest(GameRig.Device, "Gus");
        rig.Connect();
        Guid victim = rig.Backend.CreateGuest("another-device", "Vic");
        rig.Preferences.UserId = victim;

        Assert.False(rig.Await(DiscordLoginHandler.DiscordLoginAsync(Token)));
        Assert.Equal(LinkFailed, rig.PopupView.Error);
        Assert.Null(rig.Backend.FindPlayerByChatToken(Token));
    }

    [Fact]
    public void WithoutAConnectionTheFatalPopupHasNoBlankBeforeTheBreak()
    {
        using var rig = GameRig.LoginManagers();
        // No Connect before this call, so the failure comes from the missing session socket and
        // not from a reply.
        Assert.False(rig.Await(DiscordLoginHandler.DiscordLoginAsync(Token)));
        // The e-mail login words the same failure with a blank before the line break, so the two
        // texts cannot share one constant.
        Assert.Equal("Couldn't connect to backend server.\nMessage: Session socket is not connected", rig.PopupView.Error);
    }
}
