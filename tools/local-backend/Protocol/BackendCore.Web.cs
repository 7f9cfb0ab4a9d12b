using System.Security.Cryptography;
using System.Text;
using Korvale.Engine;
using Storage = OrvoClient.Api.Data.Storage;
using Korvale.LocalBackend.Accounts;
using Korvale.LocalBackend.Control;
using Korvale.LocalBackend.Transport;
using OrvoClient;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Protocol;

// The HTTPS actions. A refusal is an ordinary 200 reply whose body is the reply code alone.
internal sealed partial class BackendCore
{
    private static readonly Dictionary<string, (sbyte Code, bool IsGet)> s_actions = new(StringComparer.Ordinal)
    {
        ["ReadAccount"] = (RequestCode.ReadAccount, true),
        ["UpdateAccount"] = (RequestCode.UpdateAccount, false),
        ["ReadStorage"] = (RequestCode.ReadStorage, false),
        ["WriteStorage"] = (RequestCode.WriteStorage, false),
        ["RPC"] = (RequestCode.Rpc, false),
        ["SearchForFriends"] = (RequestCode.SearchForFriends, false),
        ["ListFriends"] = (RequestCode.ListFriends, false),
        ["AddFriend"] = (RequestCode.AddFriend, false),
        ["RemoveFriend"] = (RequestCode.RemoveFriend, false),
        ["AcceptOrDeclineFriend"] = (RequestCode.AcceptOrDeclineFriend, false),
    };

    public WebResult HandleWeb(string action, bool isGet, string? key, string? authorization, byte[] body)
    {
        if (!s_actions.TryGetValue(action, out var route))
            return new WebResult(404, [], null);
        if (route.IsGet != isGet)
            return new WebResult(405, [], null);
        lock (m_gate)
        {
            string? module = null, dataKey = null;
            byte[] rpcPayload = [];
            if (route.Code == RequestCode.Rpc && !TrySplitRpc(body, out module, out rpcPayload, out dataKey))
                return Refusal(ResponseCode.InvalidData);
            var account = WebCaller(key, authorization);
            Record(new ReceivedRequest(EChannel.Https, 0, account?.Id ?? Guid.Empty, route.Code, action, module, dataKey,
                route.Code == RequestCode.Rpc ? rpcPayload : body));
            if (account is null)
                return Refusal(ResponseCode.Unauthorized);
            var rule = module is null
                ? Script.Take(ReplyScript.CodeKey(route.Code))
                : Script.Take(ReplyScript.RpcKey(module, dataKey), ReplyScript.RpcKey(module), ReplyScript.CodeKey(route.Code));
            if (rule is { Action: EReplyAction.Refuse })
                return Refusal(rule.ReplyCode);
            byte[] reply;
            try
            {
                reply = route.Code switch
                {
                    RequestCode.ReadAccount => Success(ToWire(account)),
                    RequestCode.UpdateAccount => UpdateAccount(account, body),
                    RequestCode.ReadStorage => ReadStorage(account, body),
                    RequestCode.WriteStorage => WriteStorage(account, body),
                    RequestCode.Rpc => Rpc(account, module!, dataKey, rpcPayload),
                    RequestCode.SearchForFriends => SearchForFriends(account, body),
                    RequestCode.ListFriends => ListFriends(account, body),
                    RequestCode.AddFriend => AddFriends(account, body),
                    RequestCode.RemoveFriend => RemoveFriends(account, body),
                    _ => AcceptFriend(account, body),
                };
            }
            catch (MalformedFrameException e)
            {
                Log.Warning($"local backend: malformed {action} request: {e.Message}");
                reply = [unchecked((byte)ResponseCode.InvalidData)];
            }
            catch (Exception e)
            {
                Log.Error($"local backend: {action} failed: {e}");
                reply = [unchecked((byte)ResponseCode.UnknownError)];
            }
            return new WebResult(200, reply, rule);
        }
    }

    private static WebResult Refusal(sbyte code) => new(200, [unchecked((byte)code)], null);

    private byte[] Success<T>(T record)
    {
        var bytes = m_bytes.Serialize(record);
        var body = new byte[bytes.Length + 1];
        body[0] = unchecked((byte)ResponseCode.Success);
        bytes.CopyTo(body, 1);
        return body;
    }

    private static byte[] Code(sbyte code) => [unchecked((byte)code)];

    /// <summary>The signed-in player of an HTTPS request: the right key and a current session token.</summary>
    private AccountRecord? WebCaller(string? key, string? authorization)
    {
        if (key is null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(m_options.ConnectionKey)))
            return null;
        const string basic = "Basic ";
        if (authorization is null || !authorization.StartsWith(basic, StringComparison.Ordinal)
            || !Guid.TryParse(authorization.AsSpan(basic.Length), out var token))
            return null;
        var session = m_sessions.Find(token);
        return session is { IsCurrent: true } ? m_accounts.Find(session.AccountId) : null;
    }

    private bool TrySplitRpc(byte[] body, out string? module, out byte[] payload, out string? dataKey)
    {
        module = dataKey = null;
        payload = [];
        try
        {
            m_reader.SetData(body);
            module = m_reader.ReadString();
            payload = m_reader.ReadRemainingBytes();
        }
        catch (Exception e)
        {
            Log.Warning($"local backend: an RPC body does not decode: {e.Message}");
            return false;
        }
        finally
        {
            m_reader.Clear();
        }
        if (string.IsNullOrEmpty(module))
            return false;
        if (module == RpcGetGameData)
        {
            try
            {
                dataKey = m_bytes.Deserialize<Wire.GetDataRequest>(payload).Key;
            }
            catch (Exception)
            {
                // Left to the procedure, which answers it as malformed.
            }
        }
        return true;
    }

    private byte[] UpdateAccount(AccountRecord account, byte[] body)
    {
        var request = Decode<RequestAccount>(body);
        if (!string.IsNullOrEmpty(request.Username) && !string.Equals(request.Username, account.Username, StringComparison.OrdinalIgnoreCase)
            && m_accounts.FindByUsername(request.Username) is not null)
            return Code(ResponseCode.AlreadyExists);
        if (!string.IsNullOrEmpty(request.Email) && m_accounts.FindByEmail(request.Email) is { } owner && owner.Id != account.Id)
            return Code(ResponseCode.AlreadyExists);
        if ((request.Name?.Length ?? 0) > MaxNameLength || (request.Username?.Length ?? 0) > MaxNameLength)
            return Code(ResponseCode.InvalidData);
        // Absent members keep their values.
        if (!string.IsNullOrEmpty(request.Name)) account.Name = request.Name;
        if (!string.IsNullOrEmpty(request.Username)) account.Username = request.Username;
        if (!string.IsNullOrEmpty(request.Email)) account.Email = request.Email;
        if (!string.IsNullOrEmpty(request.Password)) account.PasswordHash = PasswordHasher.Hash(request.Password, m_options.PasswordIterations);
        if (request.Language is not null) account.Language = request.Language;
        if (request.Location is not null) account.Location = request.Location;
        if (request.Country is not null) account.Country = request.Country;
        if (request.Timezone is not null) account.Timezone = request.Timezone;
        if (request.AvatarUrl is not null) account.AvatarUrl = request.AvatarUrl;
        if (request.Metadata is not null) account.Metadata = request.Metadata;
        m_accounts.Save();
        return Success(ToWire(account));
    }

    // A player reads and writes only the values it owns.
    private byte[] ReadStorage(AccountRecord account, byte[] body)
    {
        var request = Decode<Storage>(body);
        if (request.UserId != Guid.Empty && request.UserId != account.Id)
            return Code(ResponseCode.Unauthorized);
        var value = account.Storage.FirstOrDefault(s => s.Collection == (request.Collection ?? "") && s.Key == (request.Key ?? ""));
        if (value is null)
            return Code(ResponseCode.NotFound);
        return Success(new Storage
        {
            Collection = value.Collection,
            Key = value.Key,
            UserId = account.Id,
            Value = value.Value,
            Version = value.Version.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }

    private byte[] WriteStorage(AccountRecord account, byte[] body)
    {
        var request = Decode<Storage>(body);
        if (request.UserId != Guid.Empty && request.UserId != account.Id)
            return Code(ResponseCode.Unauthorized);
        if (string.IsNullOrEmpty(request.Collection) || string.IsNullOrEmpty(request.Key))
            return Code(ResponseCode.InvalidData);
        var value = account.Storage.FirstOrDefault(s => s.Collection == request.Collection && s.Key == request.Key);
        if (value is null)
            account.Storage.Add(value = new StoredValue { Collection = request.Collection, Key = request.Key });
        value.Value = request.Value ?? "";
        value.Version++;
        m_accounts.Save();
        return Code(ResponseCode.Success);
    }

    // ---- friends: kept in memory, enough for the client's friend operations to round-trip ----------

    private readonly Dictionary<(Guid From, Guid To), bool> m_invitations = [];

    private int FriendsCount(Guid id) => m_invitations.Count(i => i.Value && (i.Key.From == id || i.Key.To == id));

    private byte[] FriendList(IEnumerable<Friend> friends)
    {
        var list = friends.ToArray();
        var writer = new Orvo.Core.BytesWriter();
        writer.Add(list.Length);
        foreach (var friend in list)
            writer.Add(m_bytes.Serialize(friend));
        var bytes = writer.Dump();
        var body = new byte[bytes.Length + 1];
        body[0] = unchecked((byte)ResponseCode.Success);
        bytes.CopyTo(body, 1);
        return body;
    }

    private static string InviteId(Guid from, Guid to) => from.ToString("N") + to.ToString("N");

    private Friend FriendOf(Guid self, (Guid From, Guid To) link, bool accepted)
    {
        Guid other = link.From == self ? link.To : link.From;
        var state = accepted ? FriendState.Friend
            : link.From == self ? FriendState.InvitationPendingAcceptance : FriendState.InvitationReceivedButNotAcepted;
        return new Friend
        {
            Online = m_online.ContainsKey(other),
            InviteId = InviteId(link.From, link.To),
            Name = m_accounts.Find(other)?.Name ?? "",
            State = state,
        };
    }

    private byte[] SearchForFriends(AccountRecord account, byte[] body)
    {
        var request = Decode<RequestSearchForFriends>(body);
        string name = request.Name ?? "";
        int skip = Math.Max(0, request.Skip), limit = request.Limit <= 0 ? 20 : Math.Min(request.Limit, 100);
        var found = m_accounts.All
            .Where(a => a.Id != account.Id && name.Length > 0 && a.Name.Contains(name, StringComparison.OrdinalIgnoreCase))
            .OrderBy(a => a.Name, StringComparer.Ordinal)
            .Skip(skip).Take(limit)
            .Select(a => new Friend { Online = m_online.ContainsKey(a.Id), InviteId = "", Name = a.Name, State = FriendState.NotAFriend });
        return FriendList(found);
    }

    private byte[] ListFriends(AccountRecord account, byte[] body)
    {
        var request = Decode<RequestFriendList>(body);
        int skip = Math.Max(0, request.Skip), limit = request.Limit <= 0 ? 20 : Math.Min(request.Limit, 100);
        var friends = m_invitations
            .Where(i => i.Key.From == account.Id || i.Key.To == account.Id)
            .Select(i => FriendOf(account.Id, i.Key, i.Value))
            .Where(f => request.State == FriendState.Any || f.State == request.State)
            .Skip(skip).Take(limit);
        return FriendList(friends);
    }

    private byte[] AddFriends(AccountRecord account, byte[] body)
    {
        var request = Decode<RequestAddFriends>(body);
        var targets = (request.Names ?? []).Select(n => m_accounts.All.FirstOrDefault(a => a.Name == n)).ToArray();
        if (targets.Length == 0 || targets.Any(t => t is null || t.Id == account.Id))
            return Code(ResponseCode.NotFound);
        foreach (var target in targets)
        {
            if (m_invitations.ContainsKey((target!.Id, account.Id)))
                m_invitations[(target.Id, account.Id)] = true;
            else
                m_invitations.TryAdd((account.Id, target.Id), false);
        }
        return Code(ResponseCode.Success);
    }

    private byte[] RemoveFriends(AccountRecord account, byte[] body)
    {
        var request = Decode<RequestRemoveFriends>(body);
        int removed = 0;
        foreach (var id in request.InviteIds ?? [])
        {
            var link = m_invitations.Keys.FirstOrDefault(k => InviteId(k.From, k.To) == id && (k.From == account.Id || k.To == account.Id));
            if (link != default && m_invitations.Remove(link))
                removed++;
        }
        return Code(removed > 0 ? ResponseCode.Success : ResponseCode.NotFound);
    }

    private byte[] AcceptFriend(AccountRecord account, byte[] body)
    {
        var request = Decode<RequestAcceptFriend>(body);
        var link = m_invitations.Keys.FirstOrDefault(k => InviteId(k.From, k.To) == request.InviteId && k.To == account.Id);
        if (link == default)
            return Code(ResponseCode.NotFound);
        if (request.Accept)
            m_invitations[link] = true;
        else
            m_invitations.Remove(link);
        return Code(ResponseCode.Success);
    }
}
