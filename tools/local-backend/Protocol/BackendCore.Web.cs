/*
 * Serves the HTTPS side of the backend. HandleWeb maps an action to its route, splits an RPC body,
 * identifies the caller by key and session token, records the request, lets a scripted rule
 * replace the answer and only then runs the procedure. The procedures return a body that starts
 * with the reply code, and HandleWeb turns their exceptions into reply codes. Accounts and stored
 * values are changed in one write transaction per request. Friend links live in m_Invitations,
 * which is read and changed under m_Gate.
 */
using System.Security.Cryptography;
using System.Text;
using Korvale.LocalBackend.Accounts;
using Korvale.LocalBackend.Logging;
using Storage = OrvoClient.Api.Data.Storage;
using Korvale.LocalBackend.Control;
using Korvale.LocalBackend.Transport;
using OrvoClient;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Protocol;

// The HTTPS actions. A refusal is an ordinary 200 reply whose body is the reply code alone.
internal sealed partial class BackendCore
{
    /// <summary>
    /// Names are matched case-sensitively. The code ties an action to the switch in HandleWeb, to
    /// the recorded request and to the scripted rules. A new action needs its own arm in that
    /// switch, because the default arm runs AcceptFriend.
    /// </summary>
    private static readonly Dictionary<string, (sbyte Code, bool IsGet)> s_Actions = new(StringComparer.Ordinal)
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

    /// <summary>
    /// An unknown action gives 404 and the wrong method 405, both before anything is recorded.
    /// After that the status is 200 unless a scripted answer brings its own.
    /// </summary>
    public WebResult HandleWeb(string action, bool isGet, string? key, string? authorization, byte[] body, string source = "https")
    {
        if (!s_Actions.TryGetValue(action, out var route))
            return new WebResult(404, [], null);
        if (route.IsGet != isGet)
            return new WebResult(405, [], null);
        string? module = null, dataKey = null;
        byte[] rpcPayload = [];
        // Split before the caller is known, because the record and the choice of rule both need
        // the module and the data key. A body that cannot be split is refused here and is not
        // recorded.
        if (route.Code == RequestCode.Rpc && !TrySplitRpc(body, source, out module, out rpcPayload, out dataKey))
            return Refusal(ResponseCode.InvalidData);
        var account = WebCaller(key, authorization);
        // Recorded even when the caller is not accepted, then with an empty player id. The 0
        // stands where a socket request has its connection id, and an RPC is kept without its
        // module name.
        Record(new ReceivedRequest(EChannel.Https, 0, account?.Id ?? Guid.Empty, route.Code, action, module, dataKey,
            route.Code == RequestCode.Rpc ? rpcPayload : body));
        if (account is null)
            return Refusal(ResponseCode.Unauthorized);
        // A caller who is not accepted has left by now and so takes no rule. For an RPC the keys
        // are given from narrow to broad: module with data key, module alone, request code.
        var rule = module is null
            ? Script.Take(ReplyScript.CodeKey(route.Code))
            : Script.Take(ReplyScript.RpcKey(module, dataKey), ReplyScript.RpcKey(module), ReplyScript.CodeKey(route.Code));
        if (rule is { Action: EReplyAction.Refuse })
            return Refusal(rule.ReplyCode);
        if (rule is { Action: EReplyAction.Answer, Answer: { } answer })
            return new WebResult(answer.Status, answer.Body, rule);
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
            // Decode raises this when a payload does not deserialize, which keeps a bad request (a
            // warning, InvalidData) apart from a failure in the backend (an error, UnknownError).
            BackendLog.Warning(source, $"malformed {action} request: {BackendLog.Text(e.Message)}");
            reply = [unchecked((byte)ResponseCode.InvalidData)];
        }
        catch (Exception e)
        {
            // A failed write rolled its transaction back: the request changed nothing.
            BackendLog.Error(source, $"{action} failed: {e}");
            reply = [unchecked((byte)ResponseCode.UnknownError)];
        }
        return new WebResult(200, reply, rule);
    }

    /// <summary>
    /// Reply codes are signed and the body is raw bytes, so the cast keeps the bits: a code of -1
    /// would leave as 255.
    /// </summary>
    private static WebResult Refusal(sbyte code) => new(200, [unchecked((byte)code)], null);

    /// <summary>
    /// A record of 10 bytes gives a body of 11, with the record starting at index 1.
    /// </summary>
    private byte[] Success<T>(T record)
    {
        var bytes = Serializer.Serialize(record);
        var body = new byte[bytes.Length + 1];
        body[0] = unchecked((byte)ResponseCode.Success);
        bytes.CopyTo(body, 1);
        return body;
    }

    private static byte[] Code(sbyte code) => [unchecked((byte)code)];

    /// <summary>The signed-in player of an HTTPS request: the right key and a current session token.</summary>
    private AccountRecord? WebCaller(string? key, string? authorization)
    {
        // FixedTimeEquals takes the same time wherever two keys of equal length differ, so the
        // timing does not tell how much of a guess was right. Keys of different length are
        // unequal.
        if (key is null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(m_Options.ConnectionKey)))
            return null;
        const string basic = "Basic ";
        // What follows "Basic " is the session token itself as GUID text, not the usual Base64
        // pair of name and password.
        if (authorization is null || !authorization.StartsWith(basic, StringComparison.Ordinal)
            || !Guid.TryParse(authorization.AsSpan(basic.Length), out var token))
            return null;
        return m_Db.Read(c =>
        {
            // The expiries are passed along because a renewal can still be in memory and not yet
            // on disk; without them a session renewed a moment ago could look lapsed.
            var session = SessionTable.Find(c, token, m_Expiries);
            return session is { IsCurrent: true } ? AccountStore.Find(c, session.AccountId) : null;
        });
    }

    /// <summary>
    /// Reads the module name as a string and takes all bytes after it as the payload. False means
    /// that this failed or the name is empty. The data key is filled in only for GetGameData and
    /// stays null when its payload does not decode, which does not make the split fail.
    /// </summary>
    private bool TrySplitRpc(byte[] body, string source, out string? module, out byte[] payload, out string? dataKey)
    {
        module = dataKey = null;
        payload = [];
        try
        {
            Reader.SetData(body);
            module = Reader.ReadString();
            payload = Reader.ReadRemainingBytes();
        }
        catch (Exception e)
        {
            BackendLog.Warning(source, $"an RPC body does not decode: {BackendLog.Text(e.Message)}");
            return false;
        }
        finally
        {
            // The reader is shared by all requests on this thread, so it is emptied after a failed
            // read as well.
            Reader.Clear();
        }
        if (string.IsNullOrEmpty(module))
            return false;
        if (module == RpcGetGameData)
        {
            try
            {
                dataKey = Serializer.Deserialize<Wire.GetDataRequest>(payload).Key;
            }
            catch (Exception)
            {
                // Left to the procedure, which answers it as malformed.
            }
        }
        return true;
    }

    // Only the members the request carries change: the client sends every member, absent ones as empty
    // texts, so an empty text keeps what is stored.
    private byte[] UpdateAccount(AccountRecord caller, byte[] body)
    {
        var request = Decode<RequestAccount>(body);
        // The lengths are checked before the hash and the transaction, so an oversized request
        // costs neither. An absent text counts as length 0.
        if ((request.Name?.Length ?? 0) > MaxNameLength || (request.Username?.Length ?? 0) > MaxNameLength
            || (request.Email?.Length ?? 0) > MaxEmailLength || (request.Password?.Length ?? 0) > MaxPasswordLength
            || !FreeTextFits(request))
            return Code(ResponseCode.InvalidData);
        // Hashed before the transaction opens, so the slow work does not hold up other writers.
        // Null means that the stored password stays.
        string? hash = string.IsNullOrEmpty(request.Password) ? null : PasswordHasher.Hash(request.Password, m_Options.PasswordIterations);
        // Null comes back when the account is gone or when another account has the username or the
        // e-mail address; the caller answers all of these with AlreadyExists.
        var updated = m_Db.Write<AccountRecord?>(tx =>
        {
            var account = AccountStore.Find(tx, caller.Id);
            if (account is null)
                return null;
            // The player's own name in another letter case skips the lookup, so a change from
            // "anna" to "Anna" is not refused on account of the player's own row.
            if (!string.IsNullOrEmpty(request.Username) && !string.Equals(request.Username, account.Username, StringComparison.OrdinalIgnoreCase)
                && AccountStore.FindByUsername(tx, request.Username) is not null)
                return null;
            // The owner is compared by id, so sending one's own address again passes.
            if (!string.IsNullOrEmpty(request.Email) && AccountStore.FindByEmail(tx, request.Email) is { } owner && owner.Id != account.Id)
                return null;
            // A name of blanks only is passed over like an empty one, and " Bo " is stored as
            // "Bo".
            if (!string.IsNullOrWhiteSpace(request.Name)) account.Name = request.Name.Trim();
            if (!string.IsNullOrWhiteSpace(request.Username)) account.Username = request.Username.Trim();
            if (!string.IsNullOrEmpty(request.Email)) account.Email = request.Email;
            if (hash is not null) account.PasswordHash = hash;
            if (!string.IsNullOrEmpty(request.Language)) account.Language = request.Language;
            if (!string.IsNullOrEmpty(request.Location)) account.Location = request.Location;
            if (!string.IsNullOrEmpty(request.Country)) account.Country = request.Country;
            if (!string.IsNullOrEmpty(request.Timezone)) account.Timezone = request.Timezone;
            if (!string.IsNullOrEmpty(request.AvatarUrl)) account.AvatarUrl = request.AvatarUrl;
            if (!string.IsNullOrEmpty(request.Metadata)) account.Metadata = request.Metadata;
            AccountStore.Update(tx, account);
            return account;
        });
        return updated is null ? Code(ResponseCode.AlreadyExists) : Success(ToWire(updated));
    }

    // A player reads and writes only the values it owns.
    private byte[] ReadStorage(AccountRecord account, byte[] body)
    {
        var request = Decode<Storage>(body);
        // An empty user id means the caller. Past this check the signed-in account's id is used,
        // not the one in the request.
        if (request.UserId != Guid.Empty && request.UserId != account.Id)
            return Code(ResponseCode.Unauthorized);
        var value = m_Db.Read(c => AccountStore.FindValue(c, account.Id, request.Collection ?? "", request.Key ?? ""));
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

    /// <summary>
    /// Applies to the collection and the key separately and counts UTF-16 units, while the value is
    /// limited in UTF-8 bytes: "€" counts 1 in a name and 3 in a value.
    /// </summary>
    private const int MaxStorageNameLength = 128;

    private byte[] WriteStorage(AccountRecord account, byte[] body)
    {
        var request = Decode<Storage>(body);
        if (request.UserId != Guid.Empty && request.UserId != account.Id)
            return Code(ResponseCode.Unauthorized);
        if (string.IsNullOrEmpty(request.Collection) || string.IsNullOrEmpty(request.Key)
            || request.Collection.Length > MaxStorageNameLength || request.Key.Length > MaxStorageNameLength
            || Encoding.UTF8.GetByteCount(request.Value ?? "") > m_Options.MaxStorageValueBytes)
            return Code(ResponseCode.InvalidData);
        return Code(m_Db.Write(tx =>
        {
            var value = AccountStore.FindValue(tx, account.Id, request.Collection, request.Key);
            // The count and the insert share one transaction, so two new keys at once cannot both
            // take the last place. With an allowance of 100, a count of 99 lets one more in and a
            // count of 100 refuses it.
            if (value is null)
            {
                // A new key counts against the player's allowance; replacing a value never does.
                if (AccountStore.CountValues(tx, account.Id) >= m_Options.MaxStorageKeysPerPlayer)
                    return ResponseCode.InvalidData;
                value = new StoredValue { Collection = request.Collection, Key = request.Key };
            }
            value.Value = request.Value ?? "";
            // Goes up with each write, so a reader can tell that the value was replaced. The
            // version in the request is not compared: the last write stands.
            value.Version++;
            AccountStore.WriteValue(tx, account.Id, value);
            return ResponseCode.Success;
        }));
    }

    // ---- friends: kept in memory, enough for the client's friend operations to round-trip ----------

    private readonly Dictionary<(Guid From, Guid To), bool> m_Invitations = [];

    /// <summary>
    /// A link is keyed (inviter, invited) and its value becomes true on acceptance, so a friendship
    /// is one entry that counts for both ends. With (A, B) true and (C, A) false, A has one friend.
    /// </summary>
    private int FriendsCount(Guid id)
    {
        lock (m_Gate)
            return m_Invitations.Count(i => i.Value && (i.Key.From == id || i.Key.To == id));
    }

    /// <summary>
    /// Writes the success code, the count and then each friend serialized on its own. The sequence
    /// is lazy and reads shared state as it runs, so the caller must hold m_Gate; the array runs it
    /// once and gives the count that has to come first.
    /// </summary>
    private byte[] FriendList(IEnumerable<Friend> friends)
    {
        var list = friends.ToArray();
        var writer = new Orvo.Core.BytesWriter();
        writer.Add(list.Length);
        foreach (var friend in list)
            writer.Add(Serializer.Serialize(friend));
        var bytes = writer.Dump();
        var body = new byte[bytes.Length + 1];
        body[0] = unchecked((byte)ResponseCode.Success);
        bytes.CopyTo(body, 1);
        return body;
    }

    /// <summary>
    /// Two ids of 32 hex digits, inviter first, make 64 characters. The id is never parsed:
    /// RemoveFriends and AcceptFriend build it again for each link and compare, so a client must
    /// send it back unchanged.
    /// </summary>
    private static string InviteId(Guid from, Guid to) => from.ToString("N") + to.ToString("N");

    private Friend FriendOf(Guid self, (Guid From, Guid To) link, bool accepted)
    {
        // The link is described from the side of self. While (A, B) is pending, A sees B as
        // InvitationPendingAcceptance and B sees A as InvitationReceivedButNotAcepted; once
        // accepted, both see Friend.
        Guid other = link.From == self ? link.To : link.From;
        var state = accepted ? FriendState.Friend
            : link.From == self ? FriendState.InvitationPendingAcceptance : FriendState.InvitationReceivedButNotAcepted;
        return new Friend
        {
            Online = m_Online.ContainsKey(other),
            InviteId = InviteId(link.From, link.To),
            Name = m_Db.Read(c => AccountStore.Find(c, other))?.Name ?? "",
            State = state,
        };
    }

    private byte[] SearchForFriends(AccountRecord account, byte[] body)
    {
        var request = Decode<RequestSearchForFriends>(body);
        string name = request.Name ?? "";
        // A skip of -5 becomes 0. A limit of 0 or less becomes 20, 50 stays, 500 becomes 100.
        int skip = Math.Max(0, request.Skip), limit = request.Limit <= 0 ? 20 : Math.Min(request.Limit, 100);
        // The search runs before the lock is taken; only the look at who is online needs it.
        var matches = m_Db.Read(c => AccountStore.SearchByName(c, account.Id, name, skip, limit));
        lock (m_Gate)
            return FriendList(matches.Select(a => new Friend { Online = m_Online.ContainsKey(a.Id), InviteId = "", Name = a.Name, State = FriendState.NotAFriend }));
    }

    private byte[] ListFriends(AccountRecord account, byte[] body)
    {
        var request = Decode<RequestFriendList>(body);
        int skip = Math.Max(0, request.Skip), limit = request.Limit <= 0 ? 20 : Math.Min(request.Limit, 100);
        lock (m_Gate)
        {
            // The state is filtered before paging, so skip and limit count only entries of the
            // state asked for.
            return FriendList(m_Invitations
                .Where(i => i.Key.From == account.Id || i.Key.To == account.Id)
                .Select(i => FriendOf(account.Id, i.Key, i.Value))
                .Where(f => request.State == FriendState.Any || f.State == request.State)
                .Skip(skip).Take(limit));
        }
    }

    private byte[] AddFriends(AccountRecord account, byte[] body)
    {
        var request = Decode<RequestAddFriends>(body);
        var names = request.Names ?? [];
        if (names.Length > 100)
            return Code(ResponseCode.InvalidData);
        // Every name is resolved before anything changes. One unknown name, or the caller's own,
        // refuses the whole request, as does an empty list.
        var targets = m_Db.Read(c => names.Select(n => AccountStore.FindByName(c, n)).ToArray());
        if (targets.Length == 0 || targets.Any(t => t is null || t.Id == account.Id))
            return Code(ResponseCode.NotFound);
        lock (m_Gate)
        {
            foreach (var target in targets)
            {
                // An invitation from the other side is accepted instead of adding a second link,
                // so two players who invite each other become friends. Otherwise a pending link is
                // added, and TryAdd leaves one that exists as it is, so an accepted link does not
                // fall back to pending.
                if (m_Invitations.ContainsKey((target!.Id, account.Id)))
                    m_Invitations[(target.Id, account.Id)] = true;
                else
                    m_Invitations.TryAdd((account.Id, target.Id), false);
            }
        }
        return Code(ResponseCode.Success);
    }

    private byte[] RemoveFriends(AccountRecord account, byte[] body)
    {
        var request = Decode<RequestRemoveFriends>(body);
        int removed = 0;
        lock (m_Gate)
        {
            foreach (var id in request.InviteIds ?? [])
            {
                // The caller must be one of the two ends, so knowing an invite id is not enough to
                // remove a link between others. When nothing matches, FirstOrDefault yields a pair
                // of empty ids, which the next line tests for.
                var link = m_Invitations.Keys.FirstOrDefault(k => InviteId(k.From, k.To) == id && (k.From == account.Id || k.To == account.Id));
                if (link != default && m_Invitations.Remove(link))
                    removed++;
            }
        }
        // One removed link is enough: three ids of which two are unknown still give Success.
        return Code(removed > 0 ? ResponseCode.Success : ResponseCode.NotFound);
    }

    private byte[] AcceptFriend(AccountRecord account, byte[] body)
    {
        var request = Decode<RequestAcceptFriend>(body);
        lock (m_Gate)
        {
            // Only the invited side may answer, so an inviter cannot accept in the other's name.
            // Declining deletes the link, even one accepted before.
            var link = m_Invitations.Keys.FirstOrDefault(k => InviteId(k.From, k.To) == request.InviteId && k.To == account.Id);
            if (link == default)
                return Code(ResponseCode.NotFound);
            if (request.Accept)
                m_Invitations[link] = true;
            else
                m_Invitations.Remove(link);
            return Code(ResponseCode.Success);
        }
    }
}
