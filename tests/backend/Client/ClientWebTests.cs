/*
 * Checks the client's HTTPS calls: addresses, headers, bodies, the reading of replies, and what a
 * failed exchange does to the session socket. FakeHttpsServer records the requests and answers
 * through its Responder, while ClientRig supplies the client and the UDP connection, which must be
 * up before a call is let through. A reply body is a reply code byte followed by the record.
 * Failed exchanges surface as WebRequestException with the address in front.
 */
using OrvoClient.Api.Data;
using OrvoClient.Web;

namespace Orvo.Tests.Client;

// HTTPS requests against a minimal TLS server whose self-signed certificate the client is told to trust.
public sealed class ClientWebTests : IDisposable
{
    /// <summary>
    /// Created by its initializer, before the constructor body runs, so its address is already
    /// known when the rig builds the client.
    /// </summary>
    private readonly FakeHttpsServer m_Server = new();
    private readonly ClientRig m_Rig;

    public ClientWebTests()
    {
        m_Rig = new ClientRig(webHost: m_Server.BaseAddress);
        // The certificate is self-signed, so requests fail until the client is told to trust this
        // file. It has to be set before the first request of a test.
        m_Rig.Client.TrustedCertificateFile = m_Server.CertificateFile;
    }

    private OrvoClient.Client Client => m_Rig.Client;

    public void Dispose()
    {
        // The client stops before the server it talks to goes away.
        m_Rig.Dispose();
        m_Server.Dispose();
    }

    [Theory]
    [InlineData("https://h/x", "/RPC", "https://h/x/RPC")]
    [InlineData("https://h/x/", "RPC", "https://h/x/RPC")]
    [InlineData("https://h/x/", "/RPC", "https://h/x/RPC")]
    [InlineData("https://h/x", "RPC", "https://h/x/RPC")]
    public void AddressesJoinBaseAndActionWithOneSlash(string webHost, string action, string url)
    {
        // The address can be changed on a booted client, as BuildUrl uses the current value. The
        // rows cover a slash on both sides, on either one and on neither.
        Client.WebHost = webHost;
        Assert.Equal(url, Client.BuildUrl(action));
    }

    [Fact]
    public void PutAndGetCarryTheFixedHeadersAndTheToken()
    {
        m_Rig.ConnectUdp();
        byte[] body = m_Rig.Await(Client.RpcAsync("MatchAI", null));
        Assert.Equal([1], body);
        var account = new Account { Id = Guid.NewGuid(), Name = "Ann" };
        m_Server.Responder = _ => (200, [1, .. m_Rig.Encode(account)]);
        Session session = ClientRig.NewSession(DateTime.Now.AddHours(1));
        Client.Authenticate(session);
        Assert.Equal("Ann", m_Rig.Await(Client.ReadAccountAsync())!.Name);
        Assert.Equal(account.Id, Client.Account.Id);

        // Requests are kept in order of arrival: the RPC was sent before Authenticate and the
        // account read after it, so the pair shows the token header following the session.
        FakeHttpsServer.Request put = m_Server.Requests[0], get = m_Server.Requests[1];
        Assert.Equal(("PUT", "/api/v1/Data/RPC"), (put.Method, put.Path));
        // The method name with its length, 7, in four little-endian bytes. Null arguments add
        // nothing after it.
        Assert.Equal([7, 0, 0, 0, .. "MatchAI"u8.ToArray()], put.Body);
        Assert.Equal("application/octet-stream", put.Headers["Content-Type"]);
        Assert.Equal("Basic 00000000-0000-0000-0000-000000000000", put.Headers["Authorization"]);
        Assert.Equal(("GET", "/api/v1/Data/ReadAccount"), (get.Method, get.Path));
        // A GET has no body, so it must not claim a content type.
        Assert.False(get.Headers.ContainsKey("Content-Type"));
        Assert.Equal("Basic " + session.Token.ToString("D"), get.Headers["Authorization"]);
        foreach (FakeHttpsServer.Request request in m_Server.Requests)
        {
            Assert.Equal(FakeBackend.Key, request.Headers["Key"]);
            Assert.Equal("true", request.Headers["Access-Control-Allow-Credentials"]);
            Assert.Equal("Accept, X-Access-Token, X-Application-Name, X-Request-Sent-Time", request.Headers["Access-Control-Allow-Headers"]);
            Assert.Equal("GET, PUT, POST, OPTIONS", request.Headers["Access-Control-Allow-Methods"]);
            Assert.Equal("*", request.Headers["Access-Control-Allow-Origin"]);
        }
        // The session token and the key travel in headers and must not turn up in the log.
        Assert.DoesNotContain(m_Rig.Harness.LogLines, l => l.Message.Contains(session.Token.ToString()) || l.Message.Contains(FakeBackend.Key));
    }

    [Fact]
    public void ARefusalCodeYieldsNoneAndRpcHandsTheBodyBackUnchanged()
    {
        m_Rig.ConnectUdp();
        // 0xFA is -6 as a signed byte, a refusal. Reading the account then gives null and leaves
        // the held account alone, and the storage call gives false. RpcAsync does not interpret
        // the code and returns all three bytes to its caller.
        m_Server.Responder = _ => (200, [0xFA, 9, 9]);
        Assert.Null(m_Rig.Await(Client.ReadAccountAsync()));
        Assert.Null(Client.Account.Name);
        Assert.Equal([0xFA, 9, 9], m_Rig.Await(Client.RpcAsync("GetGameData", [1, 2])));
        // The name GetGameData has 11 characters; the argument bytes follow it as they are,
        // without a length. Index 1 is the RPC, since the account read came first.
        Assert.Equal([11, 0, 0, 0, .. "GetGameData"u8.ToArray(), 1, 2], m_Server.Requests[1].Body);
        Assert.False(m_Rig.Await(Client.CreateOrUpdateStorage("c", "k", "v")));
    }

    [Fact]
    public void AFriendListIsACountThenTheRecords()
    {
        m_Rig.ConnectUdp();
        var list = new FriendList { Friends = [new Friend { Name = "a", Online = true }, new Friend { Name = "b", State = OrvoClient.FriendState.Blocked }] };
        m_Server.Responder = _ => (200, [1, .. m_Rig.Encode(list)]);
        List<Friend>? friends = m_Rig.Await(Client.GetFriendsListAsync(0, 10, OrvoClient.FriendState.Any));
        Assert.Equal(new string?[] { "a", "b" }, friends!.Select(f => f.Name));
        Assert.Equal(OrvoClient.FriendState.Blocked, friends![1].State);
    }

    [Fact]
    public void HttpErrorsAndUntrustedCertificatesFailWithTheAddressAndTheDescription()
    {
        m_Rig.ConnectUdp();
        m_Server.Responder = _ => (404, []);
        var notFound = Assert.IsType<WebRequestException>(m_Rig.Failure(Client.RpcAsync("MatchAI", null)));
        Assert.Equal(m_Server.BaseAddress + "RPC: Response status code does not indicate success: 404 (Not Found).", notFound.Message);

        // Takes back the trust on a running client, which must affect the very next request. The
        // 404 before it left the session socket up, so this call fails on the certificate and not
        // on the connection check.
        Client.TrustedCertificateFile = "";
        var untrusted = Assert.IsType<WebRequestException>(m_Rig.Failure(Client.RpcAsync("MatchAI", null)));
        Assert.StartsWith(m_Server.BaseAddress + "RPC: ", untrusted.Message);
        // The one recorded request is the 404; the call without trust was broken off before the
        // server had a request to record.
        Assert.Single(m_Server.Requests);
    }

    [Fact]
    public void AStalledServerFailsTheRequestAfterTheReplyTimeOut()
    {
        m_Rig.ConnectUdp();
        using var release = new ManualResetEventSlim();
        m_Server.Responder = _ =>
        {
            // Holds the answer back far longer than the 200 ms reply time-out. The ten-second
            // limit keeps the server from waiting forever if the test fails before releasing it.
            release.Wait(TimeSpan.FromSeconds(10));
            return (200, [1]);
        };
        Client.ReplyTimeout = 200;
        Task<byte[]> stalled = Client.RpcAsync("MatchAI", null);
        var error = Assert.IsType<WebRequestException>(m_Rig.Failure(stalled));
        // Lets the waiting responder finish before the event and the server are disposed.
        release.Set();
        Assert.StartsWith(m_Server.BaseAddress + "RPC: ", error.Message);
        // The inner exception shows that the request was cancelled by the time-out and not ended
        // by an answer.
        Assert.IsType<TaskCanceledException>(error.InnerException);
    }

    public enum EAnswer
    {
        ErrorStatus,
        Refused,
        Stalled,
    }

    // Without any answer the backend is gone, whatever the session socket still believes: the link is ended
    // so the next action connects again. An answer with an error status is the backend speaking.
    [Theory]
    [InlineData(EAnswer.ErrorStatus, true)]
    [InlineData(EAnswer.Refused, false)]
    [InlineData(EAnswer.Stalled, false)]
    public void OnlyARequestWithoutAnAnswerEndsTheSessionSocket(EAnswer answer, bool stillConnected)
    {
        m_Rig.ConnectUdp();
        var lost = new List<string>();
        Client.OnConnectionLost += lost.Add;
        using var release = new ManualResetEventSlim();
        switch (answer)
        {
            case EAnswer.ErrorStatus:
                m_Server.Responder = _ => (500, []);
                break;
            case EAnswer.Refused:
                // Port 1 on loopback stands for a backend that is not there: the connection is
                // refused and no answer can come.
                Client.WebHost = "https://127.0.0.1:1/api/v1/Data/";
                break;
            case EAnswer.Stalled:
                m_Server.Responder = _ =>
                {
                    release.Wait(TimeSpan.FromSeconds(10));
                    return (200, [1]);
                };
                Client.ReplyTimeout = 200;
                break;
        }

        Assert.IsType<WebRequestException>(m_Rig.Failure(Client.RpcAsync("MatchAI", null)));
        // Frees the stalled responder; in the other two cases nothing waits on it and the call has
        // no effect.
        release.Set();
        Assert.Equal(stillConnected, Client.IsSessionSocketConnected);
        // Ending the socket raises the loss event exactly once, and an error status raises none.
        Assert.Equal(stillConnected ? 0 : 1, lost.Count);
    }

    [Fact]
    public void EveryOperationNeedsTheSessionSocket()
    {
        // The rig is deliberately not connected. Each task must have failed by the time its call
        // returns, since the exceptions are read without pumping, and the server must not have
        // seen a request.
        Task[] operations =
        [
            Client.ReadAccountAsync(),
            Client.UpdateAccountAsync("", "", "", "", "", "", "", "", "", ""),
            Client.RpcAsync("MatchAI", null),
            Client.ReadStorage("c", "k", Guid.Empty),
            Client.CreateOrUpdateStorage("c", "k", "v"),
            Client.SearchForFriendsAsync("a", 0, 1),
            Client.GetFriendsListAsync(0, 1, OrvoClient.FriendState.Any),
            Client.AddFriendAsync("a"),
            Client.RemoveFriendAsync("x"),
            Client.AcceptOrDeclineFriendAsync("x", true),
        ];
        Assert.All(operations, t => Assert.Equal("Session socket is not connected", t.Exception!.InnerException!.Message));
        Assert.Empty(m_Server.Requests);
    }
}
