/*
 * Checks sign-in, account creation, linking and sessions by talking to a local backend over TCP,
 * one fresh backend per test. A test sends a request and then awaits the answer to that same
 * request code: ExpectAsync where a body is wanted, ReplyCodeAsync where only the result code
 * matters. What the wire doesn't show, such as which player a device belongs to, is read from the
 * backend object. That object also sets up what a client couldn't, such as an expired session or a
 * stored hash. Replies are awaited before the next step, except in the last test, which depends on
 * one still pending.
 */
using Korvale.LocalBackend.Tests.Support;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests;

public sealed class AuthenticationTests
{
    [Fact]
    public async Task GuestFirstRunCreatesTheAccountAndTheSessionCarriesItsId()
    {
        // Disposal runs in reverse order of declaration, so the client is closed before the
        // backend it is connected to.
        await using var backend = await TestBackend.StartAsync();
        await using var client = await TcpWireClient.ConnectAsync(backend);

        // NotFound shows that a sign-in by device doesn't create the account on its own; that is
        // left to NewGuestAsync below.
        client.Send(RequestCode.AuthenticateService, new RequestAuthService { Id = "device-1", Name = "device_id" });
        Assert.Equal(ResponseCode.NotFound, await client.ReplyCodeAsync(RequestCode.AuthenticateService));

        var (account, session) = await TestBackend.NewGuestAsync(client, "device-1", "Ann");
        Assert.Equal("Ann", account.Name);
        // The wallet is JSON held as text and compared whole, so a change of its spacing or fields
        // breaks this check as surely as a change of the amount.
        Assert.Equal("{\"credit\":500}", account.Wallet);
        // A session's Id is the account's id; what identifies the session itself is its Token. The
        // other tests compare Ids on this footing.
        Assert.Equal(account.Id, session.Id);
        Assert.NotEqual(Guid.Empty, session.Token);
        // Local time, so the client can compare it with its own clock as it stands.
        Assert.InRange(session.Expire, DateTime.Now.AddHours(1), DateTime.Now.AddHours(3));
        Assert.Equal(account.Id, backend.FindPlayerByDevice("device-1"));

        // A second creation for the same device, or with a taken user name, is refused.
        client.Send(RequestCode.CreateAccount, new RequestAccount { Name = "Bob", Username = "Bob", ServiceId = "device-1", ServiceName = "device_id" });
        Assert.Equal(ResponseCode.AlreadyExists, await client.ReplyCodeAsync(RequestCode.CreateAccount));
        // No device is given here, so only the name can clash. "ann" against the existing "Ann"
        // shows that user names are compared without regard to case.
        client.Send(RequestCode.CreateAccount, new RequestAccount { Name = "ann", Username = "ann" });
        Assert.Equal(ResponseCode.AlreadyExists, await client.ReplyCodeAsync(RequestCode.CreateAccount));

        // The test control may reuse a name: the player keeps it, the user name is made unique.
        var twin = backend.CreateGuest("device-twin", "Ann");
        Assert.NotEqual(account.Id, twin);
        Assert.Equal(("Ann", "Ann-2"), (backend.GetPlayer(twin)!.Name, backend.GetPlayer(twin)!.Username));
    }

    /// <summary>
    /// An unknown address and a wrong password both give Unauthorized, so the reply doesn't tell a
    /// caller which addresses have an account.
    /// </summary>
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
        // The password is the one that works for Cara, so the refusal can only come from the
        // address.
        client.Send(RequestCode.AuthenticateEmail, new RequestAuthEmail { Email = "nobody@example.org", Password = "s3cret!" });
        Assert.Equal(ResponseCode.Unauthorized, await client.ReplyCodeAsync(RequestCode.AuthenticateEmail));
        // The upper-case part shows that the address is matched without regard to case.
        client.Send(RequestCode.AuthenticateEmail, new RequestAuthEmail { Email = "CARA@example.org", Password = "s3cret!" });
        Assert.Equal(account.Id, (await client.ExpectAsync<Session>(RequestCode.AuthenticateEmail)).Id);

        // The name Dan is free and no device is given, which leaves the address as the only ground
        // for refusal.
        client.Send(RequestCode.CreateAccount, new RequestAccount { Name = "Dan", Username = "Dan", Email = "cara@example.org", Password = "x" });
        Assert.Equal(ResponseCode.AlreadyExists, await client.ReplyCodeAsync(RequestCode.CreateAccount));
    }

    [Fact]
    public async Task RenewAndRestoreKeepTheTokenUntilTheSessionIsExpired()
    {
        await using var backend = await TestBackend.StartAsync(o => o.SessionLifetime = TimeSpan.FromMinutes(5));
        await using var first = await TcpWireClient.ConnectAsync(backend);
        // Nobody has signed in on this connection yet, so there is no session to renew.
        first.Send(RequestCode.RenewSession);
        Assert.Equal(ResponseCode.Unauthorized, await first.ReplyCodeAsync(RequestCode.RenewSession));

        var (account, session) = await TestBackend.NewGuestAsync(first, "device-2", "Eve");
        // The lifetime is raised from five minutes to three hours between sign-in and renewal. The
        // new expiry is then clearly later, even though the two calls are only moments apart, and
        // it shows that a renewal uses the lifetime in force at that time.
        backend.SessionLifetime = TimeSpan.FromHours(3);
        first.Send(RequestCode.RenewSession);
        var renewed = await first.ExpectAsync<Session>(RequestCode.RenewSession);
        Assert.Equal(session.Token, renewed.Token);
        Assert.True(renewed.Expire > session.Expire);

        // A restart of the client: a new connection restores the stored token.
        await using var second = await TcpWireClient.ConnectAsync(backend);
        // A token the backend doesn't know gives NotFound, while one it knows but that has expired
        // gives Unauthorized further down. A client can tell the two apart.
        second.Send(RequestCode.RestoreSession, new RequestRestoreSession { Token = Guid.NewGuid() });
        Assert.Equal(ResponseCode.NotFound, await second.ReplyCodeAsync(RequestCode.RestoreSession));
        second.Send(RequestCode.RestoreSession, new RequestRestoreSession { Token = session.Token });
        Assert.Equal(account.Id, (await second.ExpectAsync<Session>(RequestCode.RestoreSession)).Id);

        // The count of 1 shows that renewing and restoring went on with the session from the
        // sign-in and added no other.
        Assert.Equal(1, backend.ExpireSession(account.Id));
        // This connection was signed in a moment ago and is still open. The refusal shows that
        // expiry is checked on the request, not only when a session is restored.
        second.Send(RequestCode.RenewSession);
        Assert.Equal(ResponseCode.Unauthorized, await second.ReplyCodeAsync(RequestCode.RenewSession));
        second.Send(RequestCode.RestoreSession, new RequestRestoreSession { Token = session.Token });
        Assert.Equal(ResponseCode.Unauthorized, await second.ReplyCodeAsync(RequestCode.RestoreSession));
    }

    /// <summary>
    /// The ways a link request can differ from the plain one of OwnAccount. Public because the
    /// public test method takes it as a parameter.
    /// </summary>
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
        // Made on the backend directly, so no connection is ever signed in as this account.
        var other = backend.CreateEmailAccount("taken@example.org", "pw-1", "Other");
        Guid self = Guid.Empty;
        // In both branches the account exists. For NotSignedIn it is made without the connection,
        // so the refusal is due to the missing sign-in and not to a missing player.
        if (linkCase != ELinkCase.NotSignedIn)
            self = (await TestBackend.NewGuestAsync(client, "device-3", "Gus")).Account.Id;
        else
            self = backend.CreateGuest("device-3", "Gus");
        var link = new RequestAuthEmail { Email = linkCase == ELinkCase.AddressOfOther ? "taken@example.org" : "gus@example.org", Password = "pw-2" };
        // The first link has to succeed before the shared request below can count as a repeat,
        // which must succeed as well and leave the address as it was.
        if (linkCase == ELinkCase.SameAgain)
        {
            client.SendWithUserId(RequestCode.LinkEmail, self, link);
            Assert.Equal(ResponseCode.Success, await client.ReplyCodeAsync(RequestCode.LinkEmail));
        }

        // The user id in the request is only a claim. For OtherAccount the connection is signed in
        // as Gus but names the other player, and the backend has to go by the sign-in.
        client.SendWithUserId(RequestCode.LinkEmail, linkCase == ELinkCase.OtherAccount ? other : self, link);

        Assert.Equal(expected, await client.ReplyCodeAsync(RequestCode.LinkEmail));
        // After a refusal the guest still has no address, so nothing was written before the
        // request was turned down.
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

        // Until it is linked, the token leads to no account and the sign-in creates none.
        client.Send(RequestCode.AuthenticateService, token);
        Assert.Equal(ResponseCode.NotFound, await client.ReplyCodeAsync(RequestCode.AuthenticateService));
        client.SendWithUserId(RequestCode.LinkDiscord, guest, token);
        Assert.Equal(ResponseCode.Success, await client.ReplyCodeAsync(RequestCode.LinkDiscord));
        // Linking the same token to the same account again is accepted; only a second account is
        // turned away.
        client.SendWithUserId(RequestCode.LinkDiscord, guest, token);
        Assert.Equal(ResponseCode.Success, await client.ReplyCodeAsync(RequestCode.LinkDiscord));
        // The rival is signed in and names its own id, so AlreadyExists is about the token being
        // taken, not about who is asking.
        rival.SendWithUserId(RequestCode.LinkDiscord, other, token);
        Assert.Equal(ResponseCode.AlreadyExists, await rival.ReplyCodeAsync(RequestCode.LinkDiscord));

        client.Send(RequestCode.AuthenticateService, token);
        Assert.Equal(guest, (await client.ExpectAsync<Session>(RequestCode.AuthenticateService)).Id);
        Assert.Equal(guest, backend.FindPlayerByChatToken("chat-token-1"));
    }

    [Fact]
    public async Task AnUnknownUserNameAndAWrongPasswordAreRefusedAlike()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var client = await TcpWireClient.ConnectAsync(backend);
        // Create makes the account during the sign-in. The requests below leave it out, and the
        // unknown name "nobody" is then refused without an account appearing.
        client.Send(RequestCode.AuthenticateUsername, new RequestAuthUsername { Username = "zed", Password = "right-one", Create = true });
        var created = await client.ExpectAsync<Session>(RequestCode.AuthenticateUsername);

        client.Send(RequestCode.AuthenticateUsername, new RequestAuthUsername { Username = "zed", Password = "wrong-one" });
        sbyte wrong = await client.ReplyCodeAsync(RequestCode.AuthenticateUsername);
        client.Send(RequestCode.AuthenticateUsername, new RequestAuthUsername { Username = "nobody", Password = "right-one" });
        sbyte unknown = await client.ReplyCodeAsync(RequestCode.AuthenticateUsername);

        // Compared as a pair, so that a failure shows both codes side by side.
        Assert.Equal((ResponseCode.Unauthorized, ResponseCode.Unauthorized), (wrong, unknown));
        Assert.Null(backend.FindPlayerByName("nobody"));
        client.Send(RequestCode.AuthenticateUsername, new RequestAuthUsername { Username = "ZED", Password = "right-one" });
        Assert.Equal(created.Id, (await client.ExpectAsync<Session>(RequestCode.AuthenticateUsername)).Id);
    }

    [Fact]
    public async Task AnAccountKeepsOnlyItsNewestSessionsAndLapsedOnesAreRemoved()
    {
        // With no retention, a session can be swept as soon as it has expired, so the test needs
        // no waiting.
        await using var backend = await TestBackend.StartAsync(o => { o.MaxSessionsPerAccount = 3; o.LapsedSessionRetention = TimeSpan.Zero; });
        await using var client = await TcpWireClient.ConnectAsync(backend);
        var (account, _) = await TestBackend.NewGuestAsync(client, "device-n", "Ned");
        var tokens = new List<Guid>();
        // Five sign-ins under a limit of 3 leave tokens[2], tokens[3] and tokens[4]. The checks
        // below stand on both sides of that edge: tokens[1] is gone, tokens[2] still works.
        for (int i = 0; i < 5; i++)
            tokens.Add((await TestBackend.SignInDeviceAsync(client, "device-n")).Token);

        await using var other = await TcpWireClient.ConnectAsync(backend);
        // Runs on a second connection, so a refusal or a change of session there doesn't touch the
        // one that signed in.
        async Task<sbyte> Restore(Guid token)
        {
            other.Send(RequestCode.RestoreSession, new RequestRestoreSession { Token = token });
            return await other.ReplyCodeAsync(RequestCode.RestoreSession);
        }
        Assert.Equal(ResponseCode.NotFound, await Restore(tokens[1]));
        Assert.Equal(ResponseCode.Success, await Restore(tokens[2]));
        Assert.Equal(ResponseCode.Success, await Restore(tokens[4]));

        // Expired sessions are gone after the sweep, not merely refused.
        backend.ExpireSession(account.Id);
        // Three removed is the full limit, so the restores above opened no further sessions.
        // NotFound afterwards, where an expired session still on record gives Unauthorized, shows
        // that the record itself is gone.
        Assert.Equal(3, backend.Core.RemoveLapsedSessions());
        Assert.Equal(ResponseCode.NotFound, await Restore(tokens[4]));
    }

    [Fact]
    public async Task APasswordBeingCheckedHoldsUpNoOtherPlayer()
    {
        // Rounds enough for the check to take seconds, so anything waiting behind it would show.
        await using var backend = await TestBackend.StartAsync(o => o.PasswordIterations = 1000);
        // Created with only 1000 rounds, so that the set-up stays quick; the costly hash is put in
        // place afterwards.
        backend.CreateEmailAccount("slow@example.org", "pw", "Slow");
        // A stored hash of many rounds; its value does not matter, the check runs them all.
        backend.Core.Update(backend.FindPlayerByEmail("slow@example.org")!.Value,
            a => a.PasswordHash = "pbkdf2-sha256$4000000$" + Convert.ToBase64String(new byte[16]) + "$" + Convert.ToBase64String(new byte[32]));
        await using var slow = await TcpWireClient.ConnectAsync(backend);
        await using var quick = await TcpWireClient.ConnectAsync(backend);

        slow.Send(RequestCode.AuthenticateEmail, new RequestAuthEmail { Email = "slow@example.org", Password = "wrong" });
        // Left pending on purpose: the check has to be under way while the other player creates an
        // account.
        var slowReply = slow.ReplyCodeAsync(RequestCode.AuthenticateEmail);
        await TestBackend.NewGuestAsync(quick, "device-quick", "Quick");

        // Had the quick player queued behind the password check, the slow reply would have arrived
        // by now. The order matters: awaiting slowReply any earlier would prove nothing.
        Assert.False(slowReply.IsCompleted);
        Assert.Equal(ResponseCode.Unauthorized, await slowReply);
    }
}
