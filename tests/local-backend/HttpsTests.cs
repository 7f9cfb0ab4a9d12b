/*
 * Exercises the backend's HTTPS side through HttpsClient, with a guest created over a TCP socket
 * supplying the session token that each request carries. A reply body is one signed code byte
 * followed, on success, by the serialized value, so the tests compare byte 0 and deserialize the
 * rest. Unserved actions are the exception and show up as an HTTP status. Every test starts its
 * own backend, so device ids and names need to be unique only within a test.
 */
using System.Net;
using Korvale.LocalBackend.Tests.Support;
using Orvo.Core;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests;

public sealed class HttpsTests
{
    [Fact]
    public async Task ReadAccountNeedsTheKeyAndACurrentSessionAndRefusesWithAReplyCode()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var socket = await TcpWireClient.ConnectAsync(backend);
        var (account, session) = await TestBackend.NewGuestAsync(socket, "device-h", "Jay");
        using var web = new HttpsClient(backend);
        Assert.EndsWith("/api/v1/Data/", backend.HttpsBaseAddress);
        Assert.StartsWith("-----BEGIN CERTIFICATE-----", File.ReadAllText(backend.CertificateFile));

        var body = await web.GetAsync("ReadAccount", session.Token);
        // Reply codes are signed, so the raw byte is cast first: a byte of 255 would read as -1.
        Assert.Equal(ResponseCode.Success, (sbyte)body[0]);
        var read = new BytesSerializer().Deserialize<Account>(body[1..]);
        Assert.Equal(account.Id, read.Id);
        Assert.Equal("Jay", read.Name);
        Assert.Equal("{\"credit\":500}", read.Wallet);

        Assert.Equal(Bytes.Code(ResponseCode.Unauthorized), await web.GetAsync("ReadAccount", Guid.Empty));
        Assert.Equal(Bytes.Code(ResponseCode.Unauthorized), await web.GetAsync("ReadAccount", Guid.NewGuid()));
        web.Key = "wrongkey";
        Assert.Equal(Bytes.Code(ResponseCode.Unauthorized), await web.GetAsync("ReadAccount", session.Token));
        // The key override is cleared before the session expires, so the last refusal can come
        // only from the session.
        web.Key = null;
        backend.ExpireSession(account.Id);
        Assert.Equal(Bytes.Code(ResponseCode.Unauthorized), await web.GetAsync("ReadAccount", session.Token));
    }

    [Fact]
    public async Task AnUnknownActionIsAnHttpErrorAndScriptedRepliesApplyToHttpsToo()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var socket = await TcpWireClient.ConnectAsync(backend);
        var (_, session) = await TestBackend.NewGuestAsync(socket, "device-i", "Kim");
        using var web = new HttpsClient(backend);

        using (var response = await web.SendAsync(HttpMethod.Put, "NoSuchAction", session.Token, []))
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);

        backend.RefuseNext(RequestCode.ReadAccount, ResponseCode.ErrorUpdating);
        Assert.Equal(Bytes.Code(ResponseCode.ErrorUpdating), await web.GetAsync("ReadAccount", session.Token));
        var hold = backend.HoldNextReply(RequestCode.ReadAccount);
        var pending = web.GetAsync("ReadAccount", session.Token);
        // The request must stay un-awaited until Release, since its reply cannot arrive while the
        // hold is in place.
        Assert.False(pending.IsCompleted);
        hold.Release();
        Assert.Equal(ResponseCode.Success, (sbyte)(await pending)[0]);
        Assert.Equal("ReadAccount", backend.ReceivedRequests.Last().Action);
    }

    [Fact]
    public async Task UpdateAccountChangesWhatItNamesAndRefusesATakenUserName()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var socket = await TcpWireClient.ConnectAsync(backend);
        backend.CreateGuest("device-other", "Lou");
        var (account, session) = await TestBackend.NewGuestAsync(socket, "device-j", "Max");
        using var web = new HttpsClient(backend);
        var bytes = new BytesSerializer();

        // The guest "Lou" already owns this user name: "lou" differs only in case and still counts
        // as taken.
        var taken = await web.PutAsync("UpdateAccount", session.Token, bytes.Serialize(new RequestAccount { Username = "lou" }));
        Assert.Equal(Bytes.Code(ResponseCode.AlreadyExists), taken);
        // Only Name and Country are set here. The user name stays "Max", so renaming a player does
        // not rename the login.
        var body = await web.PutAsync("UpdateAccount", session.Token, bytes.Serialize(new RequestAccount { Name = "Maxine", Country = "PT" }));
        var updated = bytes.Deserialize<Account>(body[1..]);
        // Members the request left empty keep what they held (the guest was made with a language).
        Assert.Equal(("Maxine", "Max", "PT", "English"), (updated.Name, updated.Username, updated.Country, updated.Language));
        Assert.Equal("Maxine", backend.GetPlayer(account.Id)!.Name);
    }
}
