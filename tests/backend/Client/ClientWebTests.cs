using OrvoClient.Api.Data;
using OrvoClient.Web;

namespace Orvo.Tests.Client;

// HTTPS requests against a minimal TLS server whose self-signed certificate the client is told to trust.
public sealed class ClientWebTests : IDisposable
{
    private readonly FakeHttpsServer m_server = new();
    private readonly ClientRig m_rig;

    public ClientWebTests()
    {
        m_rig = new ClientRig(webHost: m_server.BaseAddress);
        m_rig.Client.TrustedCertificateFile = m_server.CertificateFile;
    }

    private OrvoClient.Client Client => m_rig.Client;

    public void Dispose()
    {
        m_rig.Dispose();
        m_server.Dispose();
    }

    [Theory]
    [InlineData("https://h/x", "/RPC", "https://h/x/RPC")]
    [InlineData("https://h/x/", "RPC", "https://h/x/RPC")]
    [InlineData("https://h/x/", "/RPC", "https://h/x/RPC")]
    [InlineData("https://h/x", "RPC", "https://h/x/RPC")]
    public void Addresses_join_base_and_action_with_one_slash(string webHost, string action, string url)
    {
        Client.WebHost = webHost;
        Assert.Equal(url, Client.BuildUrl(action));
    }

    [Fact]
    public void Put_and_get_carry_the_fixed_headers_and_the_token()
    {
        m_rig.ConnectUdp();
        byte[] body = m_rig.Await(Client.RpcAsync("MatchAI", null));
        Assert.Equal([1], body);
        var account = new Account { Id = Guid.NewGuid(), Name = "Ann" };
        m_server.Responder = _ => (200, [1, .. m_rig.Encode(account)]);
        Session session = ClientRig.NewSession(DateTime.Now.AddHours(1));
        Client.Authenticate(session);
        Assert.Equal("Ann", m_rig.Await(Client.ReadAccountAsync())!.Name);
        Assert.Equal(account.Id, Client.Account.Id);

        FakeHttpsServer.Request put = m_server.Requests[0], get = m_server.Requests[1];
        Assert.Equal(("PUT", "/api/v1/Data/RPC"), (put.Method, put.Path));
        Assert.Equal([7, 0, 0, 0, .. "MatchAI"u8.ToArray()], put.Body);
        Assert.Equal("application/octet-stream", put.Headers["Content-Type"]);
        Assert.Equal("Basic 00000000-0000-0000-0000-000000000000", put.Headers["Authorization"]);
        Assert.Equal(("GET", "/api/v1/Data/ReadAccount"), (get.Method, get.Path));
        Assert.False(get.Headers.ContainsKey("Content-Type"));
        Assert.Equal("Basic " + session.Token.ToString("D"), get.Headers["Authorization"]);
        foreach (FakeHttpsServer.Request request in m_server.Requests)
        {
            Assert.Equal(FakeBackend.Key, request.Headers["Key"]);
            Assert.Equal("true", request.Headers["Access-Control-Allow-Credentials"]);
            Assert.Equal("Accept, X-Access-Token, X-Application-Name, X-Request-Sent-Time", request.Headers["Access-Control-Allow-Headers"]);
            Assert.Equal("GET, PUT, POST, OPTIONS", request.Headers["Access-Control-Allow-Methods"]);
            Assert.Equal("*", request.Headers["Access-Control-Allow-Origin"]);
        }
        Assert.DoesNotContain(m_rig.Harness.LogLines, l => l.Message.Contains(session.Token.ToString()) || l.Message.Contains(FakeBackend.Key));
    }

    [Fact]
    public void A_refusal_code_yields_none_and_rpc_hands_the_body_back_unchanged()
    {
        m_rig.ConnectUdp();
        m_server.Responder = _ => (200, [0xFA, 9, 9]);
        Assert.Null(m_rig.Await(Client.ReadAccountAsync()));
        Assert.Null(Client.Account.Name);
        Assert.Equal([0xFA, 9, 9], m_rig.Await(Client.RpcAsync("GetGameData", [1, 2])));
        Assert.Equal([11, 0, 0, 0, .. "GetGameData"u8.ToArray(), 1, 2], m_server.Requests[1].Body);
        Assert.False(m_rig.Await(Client.CreateOrUpdateStorage("c", "k", "v")));
    }

    [Fact]
    public void A_friend_list_is_a_count_then_the_records()
    {
        m_rig.ConnectUdp();
        var list = new FriendList { Friends = [new Friend { Name = "a", Online = true }, new Friend { Name = "b", State = OrvoClient.FriendState.Blocked }] };
        m_server.Responder = _ => (200, [1, .. m_rig.Encode(list)]);
        List<Friend>? friends = m_rig.Await(Client.GetFriendsListAsync(0, 10, OrvoClient.FriendState.Any));
        Assert.Equal(new string?[] { "a", "b" }, friends!.Select(f => f.Name));
        Assert.Equal(OrvoClient.FriendState.Blocked, friends![1].State);
    }

    [Fact]
    public void Http_errors_and_untrusted_certificates_fail_with_the_address_and_the_description()
    {
        m_rig.ConnectUdp();
        m_server.Responder = _ => (404, []);
        var notFound = Assert.IsType<WebRequestException>(m_rig.Failure(Client.RpcAsync("MatchAI", null)));
        Assert.Equal(m_server.BaseAddress + "RPC: Response status code does not indicate success: 404 (Not Found).", notFound.Message);

        Client.TrustedCertificateFile = "";
        var untrusted = Assert.IsType<WebRequestException>(m_rig.Failure(Client.RpcAsync("MatchAI", null)));
        Assert.StartsWith(m_server.BaseAddress + "RPC: ", untrusted.Message);
        Assert.Single(m_server.Requests);
    }

    [Fact]
    public void A_stalled_server_fails_the_request_after_the_reply_time_out()
    {
        m_rig.ConnectUdp();
        using var release = new ManualResetEventSlim();
        m_server.Responder = _ =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return (200, [1]);
        };
        Client.ReplyTimeout = 200;
        Task<byte[]> stalled = Client.RpcAsync("MatchAI", null);
        var error = Assert.IsType<WebRequestException>(m_rig.Failure(stalled));
        release.Set();
        Assert.StartsWith(m_server.BaseAddress + "RPC: ", error.Message);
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
    public void Only_a_request_without_an_answer_ends_the_session_socket(EAnswer answer, bool stillConnected)
    {
        m_rig.ConnectUdp();
        var lost = new List<string>();
        Client.OnConnectionLost += lost.Add;
        using var release = new ManualResetEventSlim();
        switch (answer)
        {
            case EAnswer.ErrorStatus:
                m_server.Responder = _ => (500, []);
                break;
            case EAnswer.Refused:
                Client.WebHost = "https://127.0.0.1:1/api/v1/Data/";
                break;
            case EAnswer.Stalled:
                m_server.Responder = _ =>
                {
                    release.Wait(TimeSpan.FromSeconds(10));
                    return (200, [1]);
                };
                Client.ReplyTimeout = 200;
                break;
        }

        Assert.IsType<WebRequestException>(m_rig.Failure(Client.RpcAsync("MatchAI", null)));
        release.Set();
        Assert.Equal(stillConnected, Client.IsSessionSocketConnected);
        Assert.Equal(stillConnected ? 0 : 1, lost.Count);
    }

    [Fact]
    public void Every_operation_needs_the_session_socket()
    {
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
        Assert.Empty(m_server.Requests);
    }
}
