using Korvale.LocalBackend.Tests.Support;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests;

public sealed class AuthenticationTests
{
    [Fact]
    public async Task GuestFirstRunCreatesTheAccountAndTheSessionCarriesItsId()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var client = await TcpWireClient.ConnectAsync(backend);

        client.Send(RequestCode.AuthenticateService, new RequestAuthService { Id = "device-1", Name = "device_id" });
        Assert.Equal(ResponseCode.NotFound, await client.ReplyCodeAsync(RequestCode.AuthenticateService));

        var (account, session) = await TestBackend.NewGuestAsync(client, "device-1", "Ann");
        Assert.Equal("Ann", account.Name);
        Assert.Equal("{\"credit\":500}", account.Wallet);
        Assert.Equal(account.Id, session.Id);
        Assert.NotEqual(Guid.Empty, session.Token);
        // Local time, so the client can compare it with its own clock as it stands.
        Assert.InRange(session.Expire, DateTime.Now.AddHours(1), DateTime.Now.AddHours(3));
        Assert.Equal(account.Id, backend.FindPlayerByDevice("device-1"));

        // A second creation for the same device, or with a taken user name, is refused.
        client.Send(RequestCode.CreateAccount, new RequestAccount { Name = "Bob", Username = "Bob", ServiceId = "device-1", ServiceName = "device_id" });
        Assert.Equal(ResponseCode.AlreadyExists, await client.ReplyCodeAsync(RequestCode.CreateAccount));
        client.Send(RequestCode.CreateAccount, new RequestAccount { Name = "ann", Username = "ann" });
        Assert.Equal(ResponseCode.AlreadyExists, await client.ReplyCodeAsync(RequestCode.CreateAccount));
    }

    [Fact]
    public async Task EmailAccountsCheckThePasswordAndAnswerAnUnknownAddressLikeAWrongOne()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var client = await TcpWireClient.ConnectAsync(backend);
        // A device id without a service name must not bind the device to the e-mail account.
        client.Send(RequestCode.CreateAccount, new RequestAccount
        {
            Name = "Cara", Username = "Cara", Email = "cara@example.org", Password = "s3cret!", ServiceId = "device-9",
        });
        var account = await client.ExpectAsync<Account>(RequestCode.CreateAccount);
        Assert.Null(backend.FindPlayerByDevice("device-9"));

        client.Send(RequestCode.AuthenticateEmail, new RequestAuthEmail { Email = "cara@example.org", Password = "wrong" });
        Assert.Equal(ResponseCode.Unauthorized, await client.ReplyCodeAsync(RequestCode.AuthenticateEmail));
        client.Send(RequestCode.AuthenticateEmail, new RequestAuthEmail { Email = "nobody@example.org", Password = "s3cret!" });
        Assert.Equal(ResponseCode.Unauthorized, await client.ReplyCodeAsync(RequestCode.AuthenticateEmail));
        client.Send(RequestCode.AuthenticateEmail, new RequestAuthEmail { Email = "CARA@example.org", Password = "s3cret!" });
        Assert.Equal(account.Id, (await client.ExpectAsync<Session>(RequestCode.AuthenticateEmail)).Id);

        client.Send(RequestCode.CreateAccount, new RequestAccount { Name = "Dan", Username = "Dan", Email = "cara@example.org", Password = "x" });
        Assert.Equal(ResponseCode.AlreadyExists, await client.ReplyCodeAsync(RequestCode.CreateAccount));
    }

    [Fact]
    public async Task RenewAndRestoreKeepTheTokenUntilTheSessionIsExpired()
    {
        await using var backend = await TestBackend.StartAsync(o => o.SessionLifetime = TimeSpan.FromMinutes(5));
        await using var first = await TcpWireClient.ConnectAsync(backend);
        first.Send(RequestCode.RenewSession);
        Assert.Equal(ResponseCode.Unauthorized, await first.ReplyCodeAsync(RequestCode.RenewSession));

        var (account, session) = await TestBackend.NewGuestAsync(first, "device-2", "Eve");
        backend.SessionLifetime = TimeSpan.FromHours(3);
        first.Send(RequestCode.RenewSession);
        var renewed = await first.ExpectAsync<Session>(RequestCode.RenewSession);
        Assert.Equal(session.Token, renewed.Token);
        Assert.True(renewed.Expire > session.Expire);

        // A restart of the client: a new connection restores the stored token.
        await using var second = await TcpWireClient.ConnectAsync(backend);
        second.Send(RequestCode.RestoreSession, new RequestRestoreSession { Token = Guid.NewGuid() });
        Assert.Equal(ResponseCode.NotFound, await second.ReplyCodeAsync(RequestCode.RestoreSession));
        second.Send(RequestCode.RestoreSession, new RequestRestoreSession { Token = session.Token });
        Assert.Equal(account.Id, (await second.ExpectAsync<Session>(RequestCode.RestoreSession)).Id);

        Assert.Equal(1, backend.ExpireSession(account.Id));
        second.Send(RequestCode.RenewSession);
        Assert.Equal(ResponseCode.Unauthorized, await second.ReplyCodeAsync(RequestCode.RenewSession));
        second.Send(RequestCode.RestoreSession, new RequestRestoreSession { Token = session.Token });
        Assert.Equal(ResponseCode.Unauthorized, await second.ReplyCodeAsync(RequestCode.RestoreSession));
    }

    public enum ELinkCase { OwnAccount, OtherAccount, AddressOfOther, SameAgain, NotSignedIn }

    [Theory]
    [InlineData(ELinkCase.OwnAccount, ResponseCode.Success)]
    [InlineData(ELinkCase.OtherAccount, ResponseCode.Unauthorized)]
    [InlineData(ELinkCase.AddressOfOther, ResponseCode.AlreadyExists)]
    [InlineData(ELinkCase.SameAgain, ResponseCode.Success)]
    [InlineData(ELinkCase.NotSignedIn, ResponseCode.Unauthorized)]
    public async Task AnEmailLinksOnlyToTheAccountTheConnectionIsSignedInAs(ELinkCase linkCase, sbyte expected)
    {
        await using var backend = await TestBackend.StartAsync();
        await using var client = await TcpWireClient.ConnectAsync(backend);
        var other = backend.CreateEmailAccount("taken@example.org", "pw-1", "Other");
        Guid self = Guid.Empty;
        if (linkCase != ELinkCase.NotSignedIn)
            self = (await TestBackend.NewGuestAsync(client, "device-3", "Gus")).Account.Id;
        else
            self = backend.CreateGuest("device-3", "Gus");
        var link = new RequestAuthEmail { Email = linkCase == ELinkCase.AddressOfOther ? "taken@example.org" : "gus@example.org", Password = "pw-2" };
        if (linkCase == ELinkCase.SameAgain)
        {
            client.SendWithUserId(RequestCode.LinkEmail, self, link);
            Assert.Equal(ResponseCode.Success, await client.ReplyCodeAsync(RequestCode.LinkEmail));
        }

        client.SendWithUserId(RequestCode.LinkEmail, linkCase == ELinkCase.OtherAccount ? other : self, link);

        Assert.Equal(expected, await client.ReplyCodeAsync(RequestCode.LinkEmail));
        Assert.Equal(expected == ResponseCode.Success ? "gus@example.org" : null, backend.GetPlayer(self)!.Email);
        Assert.Equal("taken@example.org", backend.GetPlayer(other)!.Email);
    }

    [Fact]
    public async Task AChatTokenLinksOnceAndThenSignsInAsTheGuest()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var client = await TcpWireClient.ConnectAsync(backend);
        await using var rival = await TcpWireClient.ConnectAsync(backend);
        var guest = (await TestBackend.NewGuestAsync(client, "device-4", "Hal")).Account.Id;
        var other = (await TestBackend.NewGuestAsync(rival, "device-5", "Ivy")).Account.Id;
        var token = new RequestAuthService { Id = "chat-token-1", Name = "discord_zeta_token" };

        client.Send(RequestCode.AuthenticateService, token);
        Assert.Equal(ResponseCode.NotFound, await client.ReplyCodeAsync(RequestCode.AuthenticateService));
        client.SendWithUserId(RequestCode.LinkDiscord, guest, token);
        Assert.Equal(ResponseCode.Success, await client.ReplyCodeAsync(RequestCode.LinkDiscord));
        client.SendWithUserId(RequestCode.LinkDiscord, guest, token);
        Assert.Equal(ResponseCode.Success, await client.ReplyCodeAsync(RequestCode.LinkDiscord));
        rival.SendWithUserId(RequestCode.LinkDiscord, other, token);
        Assert.Equal(ResponseCode.AlreadyExists, await rival.ReplyCodeAsync(RequestCode.LinkDiscord));

        client.Send(RequestCode.AuthenticateService, token);
        Assert.Equal(guest, (await client.ExpectAsync<Session>(RequestCode.AuthenticateService)).Id);
        Assert.Equal(guest, backend.FindPlayerByChatToken("chat-token-1"));
    }
}
