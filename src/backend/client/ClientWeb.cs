/*
 * Sends the client's account, storage, friend and remote-call requests over HTTPS and turns the
 * byte replies into records, lists or flags. Each operation calls EnsureConnected, serializes its
 * arguments, and goes through the GET or PUT helper, which builds the URL and headers and hands
 * over to SendWebRequest. A reply is one signed reply code followed by the record's bytes;
 * ReadWebReply decodes both, while operations that only need success look at the code alone.
 * Refusals by the backend come back as null or false, whereas transport failures are thrown as
 * WebRequestException. The serializer, reader, RPC writer and HttpClient are shared between calls.
 */
using OrvoClient.Api;
using OrvoClient.Api.Data;
using OrvoClient.Web;

namespace OrvoClient;

// HTTPS requests to the backend's web address: account, remote procedure calls, storage and friends.
public sealed partial class Client
{
    /// <summary>
    /// The cached HttpClient; the two fields below hold the trust file and time-out it was built
    /// with, so the Http getter can tell when it no longer fits.
    /// </summary>
    private HttpClient? m_Http;
    private string? m_HttpTrustFile;
    private int m_HttpTimeout;

    /// <summary>
    /// Replaces the cached Account only on success; after a refusal the caller gets null and the
    /// earlier Account stays.
    /// </summary>
    public async Task<Account?> ReadAccountAsync()
    {
        EnsureConnected();
        byte[] reply = await WebHostGetRequest("ReadAccount");
        Account? account = ReadWebReply<Account>(reply);
        if (account != null)
            Account = account;
        return account;
    }

    /// <summary>
    /// Sends all ten values exactly as passed; nothing is filled in from the cached Account. On
    /// success the cache takes the record the backend returned, not the values sent.
    /// </summary>
    public async Task<bool> UpdateAccountAsync(string name, string username, string email, string password,
        string language, string location, string country, string timezone, string avatarUrl, string metadata)
    {
        EnsureConnected();
        var request = new RequestAccount
        {
            Name = name,
            Username = username,
            Email = email,
            Password = password,
            Language = language,
            Location = location,
            Country = country,
            Timezone = timezone,
            AvatarUrl = avatarUrl,
            Metadata = metadata,
        };
        byte[] reply = await WebHostPutRequest("UpdateAccount", m_bytes.Serialize(request));
        Account? account = ReadWebReply<Account>(reply);
        if (account == null)
            return false;
        Account = account;
        return true;
    }

    /// <summary>Calls a backend module; the reply body comes back as it arrived (reply code first).</summary>
    public async Task<byte[]> RpcAsync(string module, byte[]? data)
    {
        EnsureConnected();
        // The shared writer is filled, dumped and cleared before the await, so another RPC started
        // while this one waits cannot mix its body with this one.
        var writer = m_rpc_writer;
        writer.Clear();
        writer.Add(module);
        writer.Add(data);
        byte[] body = writer.Dump();
        writer.Clear();
        // No reply code is checked here: a refusal returns normally, and the caller has to read
        // the first byte itself.
        return await WebHostPutRequest("RPC", body);
    }

    public async Task<Storage?> ReadStorage(string collection, string key, Guid userId)
    {
        EnsureConnected();
        byte[] reply = await WebHostPutRequest("ReadStorage",
            m_bytes.Serialize(new Storage { Collection = collection, Key = key, UserId = userId }));
        return ReadWebReply<Storage>(reply);
    }

    /// <summary>
    /// The owner is taken from the cached Account, so a caller can only name its own entry here,
    /// unlike ReadStorage, which takes any user id.
    /// </summary>
    public async Task<bool> CreateOrUpdateStorage(string collection, string key, string value)
    {
        EnsureConnected();
        byte[] reply = await WebHostPutRequest("WriteStorage",
            m_bytes.Serialize(new Storage { Collection = collection, Key = key, UserId = Account.Id, Value = value }));
        return ReadReplyCode(reply) == ResponseCode.Success;
    }

    public async Task<List<Friend>?> SearchForFriendsAsync(string name, int skip, int limit)
    {
        EnsureConnected();
        byte[] reply = await WebHostPutRequest("SearchForFriends",
            m_bytes.Serialize(new RequestSearchForFriends { Name = name, Skip = skip, Limit = limit }));
        // Null means the backend refused; a success that carries no list gives an empty one, so
        // callers can tell the two apart.
        return ReadWebReply<FriendList>(reply) is { } list ? [.. list.Friends ?? []] : null;
    }

    public async Task<List<Friend>?> GetFriendsListAsync(int skip, int limit, FriendState state)
    {
        EnsureConnected();
        byte[] reply = await WebHostPutRequest("ListFriends",
            m_bytes.Serialize(new RequestFriendList { Skip = skip, Limit = limit, State = state }));
        return ReadWebReply<FriendList>(reply) is { } list ? [.. list.Friends ?? []] : null;
    }

    /// <summary>
    /// The names travel in one request and get one reply code, so the result does not say which
    /// name a refusal was about.
    /// </summary>
    public async Task<bool> AddFriendsAsync(IEnumerable<string> names)
    {
        EnsureConnected();
        byte[] reply = await WebHostPutRequest("AddFriend", m_bytes.Serialize(new RequestAddFriends { Names = [.. names] }));
        return ReadReplyCode(reply) == ResponseCode.Success;
    }

    public Task<bool> AddFriendAsync(string name) => AddFriendsAsync([name]);

    public async Task<bool> RemoveFriendsAsync(IEnumerable<string> inviteIds)
    {
        EnsureConnected();
        byte[] reply = await WebHostPutRequest("RemoveFriend", m_bytes.Serialize(new RequestRemoveFriends { InviteIds = [.. inviteIds] }));
        return ReadReplyCode(reply) == ResponseCode.Success;
    }

    public Task<bool> RemoveFriendAsync(string inviteId) => RemoveFriendsAsync([inviteId]);

    /// <summary>
    /// Both answers to an invitation use this one action; true means the backend carried out the
    /// request, not that the invitation was accepted.
    /// </summary>
    public async Task<bool> AcceptOrDeclineFriendAsync(string inviteId, bool accept)
    {
        EnsureConnected();
        byte[] reply = await WebHostPutRequest("AcceptOrDeclineFriend",
            m_bytes.Serialize(new RequestAcceptFriend { InviteId = inviteId, Accept = accept }));
        return ReadReplyCode(reply) == ResponseCode.Success;
    }

    /// <summary>The base address and the action joined by exactly one "/".</summary>
    public string BuildUrl(string action)
    {
        if (string.IsNullOrEmpty(WebHost))
            throw new InvalidOperationException("The web address is not set");
        if (string.IsNullOrEmpty(action))
            throw new ArgumentException("The action is empty", nameof(action));
        // One leading slash is dropped from the action, then one is added only if the base lacks
        // it: "h" with "RPC" and "h/" with "/RPC" both give "h/RPC".
        string tail = action[0] == m_slash ? action[1..] : action;
        return WebHost[^1] == m_slash ? WebHost + tail : WebHost + m_slash + tail;
    }

    private Task<byte[]> WebHostGetRequest(string action)
    {
        string url = BuildUrl(action);
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        AddHeaders(request);
        return SendWebRequest(url, request);
    }

    private Task<byte[]> WebHostPutRequest(string action, byte[] data)
    {
        string url = BuildUrl(action);
        var content = new ByteArrayContent(data);
        content.Headers.TryAddWithoutValidation(m_contentType, m_octetStream);
        var request = new HttpRequestMessage(HttpMethod.Put, url) { Content = content };
        AddHeaders(request);
        return SendWebRequest(url, request);
    }

    // The content type travels on the body, so a GET (which has none) goes without it. Neither the key
    // nor the token is ever logged.
    private void AddHeaders(HttpRequestMessage request)
    {
        request.Headers.TryAddWithoutValidation(m_key, WebKey);
        request.Headers.TryAddWithoutValidation("Access-Control-Allow-Credentials", "true");
        request.Headers.TryAddWithoutValidation("Access-Control-Allow-Headers", "Accept, X-Access-Token, X-Application-Name, X-Request-Sent-Time");
        request.Headers.TryAddWithoutValidation("Access-Control-Allow-Methods", "GET, PUT, POST, OPTIONS");
        request.Headers.TryAddWithoutValidation("Access-Control-Allow-Origin", "*");
        // Read from Session for each request, so a changed token is used from the next request on
        // without rebuilding the HttpClient.
        request.Headers.TryAddWithoutValidation(m_authorization, m_basic + Session.Token.ToString("D"));
    }

    /// <summary>
    /// Takes ownership of the request and disposes it, and with it any body, on success and failure
    /// alike; a request therefore serves one send only.
    /// </summary>
    private async Task<byte[]> SendWebRequest(string url, HttpRequestMessage request)
    {
        using (request)
        {
            try
            {
                using HttpResponseMessage response = await Http.SendAsync(request);
                // An error status throws HttpRequestException with its StatusCode set. A 500 is
                // thus reported to the caller but leaves the session alone, because the backend
                // did answer; a time-out has no status and ends it.
                response.EnsureSuccessStatusCode();
                // Replies are bytes. A page that a proxy or a failing server sends with a success status would
                // otherwise be read as a reply code and a record.
                if (response.Content.Headers.ContentType?.MediaType is { } type && !string.Equals(type, m_octetStream, StringComparison.OrdinalIgnoreCase))
                    throw new WebRequestException(url, "The reply is " + type + ", not " + m_octetStream + ".");
                byte[] body = await response.Content.ReadAsByteArrayAsync();
                // Every reply starts with its reply code; the reader takes no byte at all for code 0.
                if (body.Length == 0)
                    throw new WebRequestException(url, "The reply is empty.");
                return body;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                // No answer at all (refused, unreachable, timed out) means the backend is gone, whatever
                // the session socket still believes: it is ended too, so the next action connects again.
                if (e is HttpRequestException { StatusCode: null } or TaskCanceledException or IOException)
                    LoseSession("HTTPS request got no answer: " + e.Message, long.MinValue);
                throw new WebRequestException(url, e);
            }
        }
    }

    /// <summary>
    /// Returns null for any code but Success, and the code itself is dropped. The code must be read
    /// first, since the remaining bytes are then exactly the record.
    /// </summary>
    private T? ReadWebReply<T>(byte[] reply) where T : class, new()
    {
        var reader = m_reader;
        // The shared reader is loaded and read to the end without an await in between, so no other
        // reply can replace its data midway.
        reader.SetData(reply);
        if (reader.ReadSByte() != ResponseCode.Success)
            return null;
        return m_bytes.Deserialize<T>(reader.ReadRemainingBytes());
    }

    // Built on first use, and again when the trusted certificate or the time-out changed.
    private HttpClient Http
    {
        get
        {
            // HttpClient refuses a new Timeout once it has sent a request, so a changed time-out
            // needs a new client; otherwise reuse keeps its pooled connections.
            if (m_Http != null && m_HttpTrustFile == TrustedCertificateFile && m_HttpTimeout == ReplyTimeout)
                return m_Http;
            // Disposing also cancels requests still pending on the old client.
            m_Http?.Dispose();
            CertificateTrust trust = CertificateTrust.FromFile(TrustedCertificateFile);
            var handler = new SocketsHttpHandler();
            // Once set, this callback's result decides whether the server's certificate is
            // accepted.
            handler.SslOptions.RemoteCertificateValidationCallback = trust.Validate;
            // ReplyTimeout is in milliseconds: 5000 gives five seconds, while zero or less means
            // no limit, as HttpClient does not take a zero Timeout.
            m_Http = new HttpClient(handler)
            {
                Timeout = ReplyTimeout > 0 ? TimeSpan.FromMilliseconds(ReplyTimeout) : System.Threading.Timeout.InfiniteTimeSpan,
            };
            m_HttpTrustFile = TrustedCertificateFile;
            // Stores the raw setting, not the converted TimeSpan, because the check above compares
            // it with ReplyTimeout directly.
            m_HttpTimeout = ReplyTimeout;
            return m_Http;
        }
    }
}
