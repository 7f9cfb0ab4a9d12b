/*
 * Handles the account requests of a connection: sign-in by linked service, user name or e-mail,
 * session renewal and restoring, account creation, and linking. A handler typically decodes its
 * payload, refuses missing or overlong fields, does its database work through m_Db and ends with
 * one reply. The sign-in and session handlers pass the account id and session to Bind and send
 * what it returns; CreateAccount opens no session, and the link handlers need a connection that is
 * already signed in. A lookup made before hashing is only a hint, so uniqueness is checked again
 * inside the write transaction that stores the account.
 */
using System.Globalization;
using Korvale.LocalBackend.Accounts;
using Korvale.LocalBackend.Logging;
using Korvale.LocalBackend.Persistence;
using Korvale.LocalBackend.Transport;
using Microsoft.Data.Sqlite;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Protocol;

// Sign-in, sessions, account creation and linking. Password hashes are made and checked before any
// transaction opens and with no lock held: they are the slowest thing the backend does.
internal sealed partial class BackendCore
{
    public const string DeviceService = "device_id";
    /// <summary>
    /// The one service name for which AuthenticateService may create an account on first sight, and
    /// then only with CreateUnknownChatAccounts on.
    /// </summary>
    public const string ChatService = "discord_zeta_token";
    /// <summary>
    /// Bounds service names as well as player and user names. The limits here count UTF-16 units,
    /// not bytes, and a text of exactly the limit passes.
    /// </summary>
    private const int MaxNameLength = 64;
    private const int MaxEmailLength = 254;
    private const int MaxPasswordLength = 1024;
    /// <summary>
    /// Bounds the service id; the service's name is held to MaxNameLength.
    /// </summary>
    private const int MaxServiceTextLength = 512;

    /// <summary>
    /// Signs in by a service name and id pair, with no password involved: whoever presents a bound
    /// pair gets a session for its account.
    /// </summary>
    private void AuthenticateService(Connection connection, byte[] payload)
    {
        var request = Decode<RequestAuthService>(payload);
        if (string.IsNullOrEmpty(request.Id) || string.IsNullOrEmpty(request.Name)
            || request.Id.Length > MaxServiceTextLength || request.Name.Length > MaxNameLength)
        {
            Reply(connection, RequestCode.AuthenticateService, ResponseCode.InvalidData);
            return;
        }
        // For other service names, or with the option off, an unbound id is answered with NotFound
        // instead of a new account.
        bool create = request.Name == ChatService && m_Options.CreateUnknownChatAccounts;
        // Lookup, creation, binding and session share one transaction, so a failure part-way
        // leaves no account without its binding. Null comes back only when the pair is unbound and
        // creation is not allowed.
        var signedIn = m_Db.Write<(Guid Id, SessionEntry Session)?>(tx =>
        {
            var account = AccountStore.FindByService(tx, request.Name, request.Id);
            if (account is null && create)
            {
                // The display name and the user name are probed separately, so their numbers can
                // differ. No password hash is set, so SignInWithPassword refuses this account
                // until one is linked.
                account = NewAccount(UniqueName(tx, "Player"), UniqueName(tx, "player"));
                AccountStore.Insert(tx, account);
                AccountStore.BindService(tx, account.Id, request.Name, request.Id);
            }
            return account is null ? null : (account.Id, Session: NewSession(tx, account.Id));
        });
        if (signedIn is not { } done)
        {
            Reply(connection, RequestCode.AuthenticateService, ResponseCode.NotFound);
            return;
        }
        ReplyRecord(connection, RequestCode.AuthenticateService, Bind(connection, done.Id, done.Session));
    }

    // An unknown user name and a wrong password answer alike (Unauthorized) and cost the same time,
    // so neither the reply nor its delay tells which names have accounts.
    private void AuthenticateUsername(Connection connection, byte[] payload)
    {
        var request = Decode<RequestAuthUsername>(payload);
        // Trimming comes before the length checks, so surrounding spaces do not count and a name
        // of spaces alone is invalid. The password is taken exactly as sent.
        string username = request.Username?.Trim() ?? "";
        if (username.Length == 0 || string.IsNullOrEmpty(request.Password)
            || username.Length > MaxNameLength || request.Password.Length > MaxPasswordLength)
        {
            Reply(connection, RequestCode.AuthenticateUsername, ResponseCode.InvalidData);
            return;
        }
        var account = m_Db.Read(c => AccountStore.FindByUsername(c, username));
        if (account is null && request.Create)
        {
            var created = NewAccount(username, username);
            created.PasswordHash = PasswordHasher.Hash(request.Password, m_Options.PasswordIterations);
            // Hashing took time, so the name may have been taken since the first lookup; it is
            // checked again in the transaction that inserts. Null means another request got there
            // first.
            var session = m_Db.Write(tx => AccountStore.FindByUsername(tx, username) is null
                ? InsertWithSession(tx, created) : null);
            if (session is not null)
            {
                ReplyRecord(connection, RequestCode.AuthenticateUsername, Bind(connection, created.Id, session));
                return;
            }
            // The lost race becomes an ordinary sign-in: the account that took the name is loaded
            // and the password checked against it. Two simultaneous creating requests with the
            // same name and password therefore both get in.
            account = m_Db.Read(c => AccountStore.FindByUsername(c, username));
        }
        SignInWithPassword(connection, RequestCode.AuthenticateUsername, account, request.Password);
    }

    /// <summary>
    /// Follows AuthenticateUsername with two differences: unusable input is answered with
    /// Unauthorized rather than InvalidData, and a creation that finds the address taken ends with
    /// AlreadyExists instead of trying the password.
    /// </summary>
    private void AuthenticateEmail(Connection connection, byte[] payload)
    {
        var request = Decode<RequestAuthEmail>(payload);
        string email = request.Email?.Trim() ?? "";
        if (email.Length == 0 || string.IsNullOrEmpty(request.Password)
            || email.Length > MaxEmailLength || request.Password.Length > MaxPasswordLength)
        {
            Reply(connection, RequestCode.AuthenticateEmail, ResponseCode.Unauthorized);
            return;
        }
        var account = m_Db.Read(c => AccountStore.FindByEmail(c, email));
        if (account is null && request.Create)
        {
            // The display name is the text before the first @, or the whole text if there is none,
            // cut to 64 characters. A text starting with @ gives an empty name, which skips the
            // write below and ends in AlreadyExists.
            string name = email.Split('@')[0];
            if (name.Length > MaxNameLength)
                name = name[..MaxNameLength];
            // The full address becomes the user name, which is why the transaction below looks for
            // it among user names as well as e-mails. Such a user name can be longer than
            // MaxNameLength.
            var created = NewAccount(name, email);
            created.Email = email;
            created.PasswordHash = PasswordHasher.Hash(request.Password, m_Options.PasswordIterations);
            var session = name.Length == 0 ? null : m_Db.Write(tx =>
                AccountStore.FindByUsername(tx, email) is null && AccountStore.FindByEmail(tx, email) is null
                    ? InsertWithSession(tx, created) : null);
            if (session is null)
            {
                Reply(connection, RequestCode.AuthenticateEmail, ResponseCode.AlreadyExists);
                return;
            }
            ReplyRecord(connection, RequestCode.AuthenticateEmail, Bind(connection, created.Id, session));
            return;
        }
        SignInWithPassword(connection, RequestCode.AuthenticateEmail, account, request.Password);
    }

    /// <summary>
    /// Call it only after checking, in the same transaction, that the names are free; it does not
    /// look for duplicates itself.
    /// </summary>
    private SessionEntry InsertWithSession(SqliteTransaction tx, AccountRecord account)
    {
        AccountStore.Insert(tx, account);
        return NewSession(tx, account.Id);
    }

    /// <summary>
    /// Shared end of both password sign-ins. The account may be null, and the code is the request
    /// being answered, so the reply reaches the right caller.
    /// </summary>
    private void SignInWithPassword(Connection connection, sbyte code, AccountRecord? account, string password)
    {
        // The check runs in full for an unknown account too, against a hash nobody can match.
        bool matches = PasswordHasher.Verify(password, account?.PasswordHash ?? m_UnknownPasswordHash);
        if (account is null || account.PasswordHash is null || !matches)
        {
            Reply(connection, code, ResponseCode.Unauthorized);
            return;
        }
        // Kept for comparison inside the transaction. It is not null here, so an account deleted
        // meanwhile, whose lookup gives null, fails the comparison too.
        var checkedHash = account.PasswordHash;
        var session = m_Db.Write(tx =>
            // The password may have changed while it was being checked; then this check does not count.
            AccountStore.Find(tx, account.Id)?.PasswordHash == checkedHash ? NewSession(tx, account.Id) : null);
        if (session is null)
        {
            Reply(connection, code, ResponseCode.Unauthorized);
            return;
        }
        ReplyRecord(connection, code, Bind(connection, account.Id, session));
    }

    // A renewal is granted to the session this connection holds, also after its time ran out (until
    // lapsed sessions are removed), unless it was revoked; the new expiry counts from now and the token
    // stays, so a stored token still works. It only moves an expiry forward, so it is answered from
    // memory and written with the others about once a second (SessionExpiries).
    private void RenewSession(Connection connection)
    {
        // The token comes from the connection, not from the request, so a client cannot renew a
        // session it does not hold here.
        var token = connection.SessionToken;
        var renewed = m_Db.Read(c =>
        {
            var session = SessionTable.Find(c, token, m_Expiries);
            return session is null || session.Revoked || !AccountStore.Exists(c, session.AccountId) ? null : session;
        });
        if (renewed is null)
        {
            Reply(connection, RequestCode.RenewSession, ResponseCode.Unauthorized);
            return;
        }
        renewed.Expire = SessionTable.Later(SessionLifetime);
        m_Expiries.Renewed(renewed.Token, renewed.Expire);
        ReplyRecord(connection, RequestCode.RenewSession, Bind(connection, renewed.AccountId, renewed));
    }

    /// <summary>
    /// Resumes a session from a token the client kept, usually on a new connection. Unlike
    /// RenewSession it requires the session to be current, and it writes the new expiry to the
    /// database at once.
    /// </summary>
    private void RestoreSession(Connection connection, byte[] payload)
    {
        var request = Decode<RequestRestoreSession>(payload);
        var (code, restored) = m_Db.Write<(sbyte, SessionEntry?)>(tx =>
        {
            var session = SessionTable.Find(tx, request.Token, m_Expiries);
            // A missing session or account gives NotFound, while one that exists but is no longer
            // current gives Unauthorized.
            if (session is null || AccountStore.Find(tx, session.AccountId) is null)
                return (ResponseCode.NotFound, null);
            if (!session.IsCurrent)
                return (ResponseCode.Unauthorized, null);
            session.Expire = SessionTable.Later(SessionLifetime);
            SessionTable.SetExpire(tx, session.Token, session.Expire);
            return (ResponseCode.Success, session);
        });
        if (restored is null)
        {
            Reply(connection, RequestCode.RestoreSession, code);
            return;
        }
        ReplyRecord(connection, RequestCode.RestoreSession, Bind(connection, restored.AccountId, restored));
    }

    private void CreateAccount(Connection connection, byte[] payload)
    {
        var request = Decode<RequestAccount>(payload);
        // Each name falls back to the other when blank: Name "  " with Username " ann " gives
        // "ann" for both. So an empty name means both were blank, and the check below need not
        // test the user name for emptiness.
        string name = (string.IsNullOrWhiteSpace(request.Name) ? request.Username : request.Name)?.Trim() ?? "";
        string username = (string.IsNullOrWhiteSpace(request.Username) ? request.Name : request.Username)?.Trim() ?? "";
        bool hasService = !string.IsNullOrEmpty(request.ServiceName) && !string.IsNullOrEmpty(request.ServiceId);
        bool hasEmail = !string.IsNullOrEmpty(request.Email);
        // An e-mail needs a password, but a password without an e-mail is accepted, for sign-in by
        // user name.
        if (name.Length == 0 || name.Length > MaxNameLength || username.Length > MaxNameLength
            || (hasEmail && string.IsNullOrEmpty(request.Password))
            || (request.Email?.Length ?? 0) > MaxEmailLength || (request.Password?.Length ?? 0) > MaxPasswordLength
            || (request.ServiceId?.Length ?? 0) > MaxServiceTextLength || (request.ServiceName?.Length ?? 0) > MaxNameLength
            || !FreeTextFits(request))
        {
            Reply(connection, RequestCode.CreateAccount, ResponseCode.InvalidData);
            return;
        }
        var account = NewAccount(name, username);
        account.Email = hasEmail ? request.Email : null;
        if (!string.IsNullOrEmpty(request.Password))
            account.PasswordHash = PasswordHasher.Hash(request.Password, m_Options.PasswordIterations);
        account.Language = request.Language ?? "";
        account.Location = request.Location ?? "";
        account.Country = request.Country ?? "";
        account.Timezone = request.Timezone ?? "";
        account.AvatarUrl = request.AvatarUrl ?? "";
        account.Metadata = request.Metadata ?? "";
        bool created = m_Db.Write(tx =>
        {
            // One collision refuses the whole request. The checks share the transaction with the
            // insert, so nothing is stored unless user name, e-mail and service pair are all free.
            if (AccountStore.FindByUsername(tx, username) is not null
                || (hasEmail && AccountStore.FindByEmail(tx, request.Email) is not null)
                || (hasService && AccountStore.FindByService(tx, request.ServiceName!, request.ServiceId!) is not null))
                return false;
            AccountStore.Insert(tx, account);
            // A service id without a service name is ignored: an e-mail account is not bound to the device.
            if (hasService)
                AccountStore.BindService(tx, account.Id, request.ServiceName!, request.ServiceId!);
            return true;
        });
        if (!created)
        {
            Reply(connection, RequestCode.CreateAccount, ResponseCode.AlreadyExists);
            return;
        }
        ReplyRecord(connection, RequestCode.CreateAccount, ToWire(account));
    }

    /// <summary>Whether every free-text member of an account request is within its limit.</summary>
    private bool FreeTextFits(RequestAccount request)
    {
        // A missing text counts as length 0, and CreateAccount stores it as an empty string.
        int max = m_Options.MaxAccountTextLength;
        return (request.Country?.Length ?? 0) <= max && (request.AvatarUrl?.Length ?? 0) <= max
            && (request.Language?.Length ?? 0) <= max && (request.Location?.Length ?? 0) <= max
            && (request.Timezone?.Length ?? 0) <= max && (request.Metadata?.Length ?? 0) <= max;
    }

    // Links are accepted only for the account this connection is signed in as; the id in the payload
    // must name that same account.
    private void LinkEmail(Connection connection, byte[] payload)
    {
        var (userId, request) = DecodeWithUserId<RequestAuthEmail>(payload);
        var account = AuthenticatedAccount(connection);
        if (account is null || account.Id != userId)
        {
            BackendLog.Warning(connection.Source, $"refused an e-mail link for {userId} on connection {connection.Id}, which is not signed in as that player");
            Reply(connection, RequestCode.LinkEmail, ResponseCode.Unauthorized);
            return;
        }
        if (string.IsNullOrEmpty(request.Email) || string.IsNullOrEmpty(request.Password)
            || request.Email.Length > MaxEmailLength || request.Password.Length > MaxPasswordLength)
        {
            Reply(connection, RequestCode.LinkEmail, ResponseCode.InvalidData);
            return;
        }
        string hash = PasswordHasher.Hash(request.Password, m_Options.PasswordIterations);
        sbyte code = m_Db.Write(tx =>
        {
            // Finding the address on this same account is no conflict: linking it again simply
            // replaces the password.
            var owner = AccountStore.FindByEmail(tx, request.Email);
            if (owner is not null && owner.Id != account.Id)
                return ResponseCode.AlreadyExists;
            // Read afresh because hashing took time: updating from the earlier copy could undo
            // changes made since, such as credits booked by RecordResults.
            var current = AccountStore.Find(tx, account.Id);
            if (current is null)
                return ResponseCode.NotFound;
            // An account has one password hash, so the password given here also replaces the one
            // used for sign-in by user name.
            current.Email = request.Email;
            current.PasswordHash = hash;
            AccountStore.Update(tx, current);
            return ResponseCode.Success;
        });
        Reply(connection, RequestCode.LinkEmail, code);
    }

    /// <summary>
    /// Binds whichever service name the request carries, not just ChatService. A false result from
    /// BindService is reported as AlreadyExists.
    /// </summary>
    private void LinkDiscord(Connection connection, byte[] payload)
    {
        var (userId, request) = DecodeWithUserId<RequestAuthService>(payload);
        var account = AuthenticatedAccount(connection);
        if (account is null || account.Id != userId)
        {
            BackendLog.Warning(connection.Source, $"refused a chat-token link for {userId} on connection {connection.Id}, which is not signed in as that player");
            Reply(connection, RequestCode.LinkDiscord, ResponseCode.Unauthorized);
            return;
        }
        if (string.IsNullOrEmpty(request.Id) || string.IsNullOrEmpty(request.Name)
            || request.Id.Length > MaxServiceTextLength || request.Name.Length > MaxNameLength)
        {
            Reply(connection, RequestCode.LinkDiscord, ResponseCode.InvalidData);
            return;
        }
        bool bound = m_Db.Write(tx => AccountStore.BindService(tx, account.Id, request.Name, request.Id));
        Reply(connection, RequestCode.LinkDiscord, bound ? ResponseCode.Success : ResponseCode.AlreadyExists);
    }

    /// <summary>A free name of the form stem + number; numbering starts past the accounts there are, so it seldom probes twice.</summary>
    private static string UniqueName(Sql sql, string stem)
    {
        // With 4 accounts the first try for "player" is "player0005", then "player0006" if that is
        // taken. Four digits is a minimum, so 12345 keeps all five. Call it in the transaction
        // that inserts the account, or the name may be taken before it is used.
        for (long n = AccountStore.Count(sql) + 1; ; n++)
        {
            string name = stem + n.ToString("0000", CultureInfo.InvariantCulture);
            if (!AccountStore.NameTaken(sql, name))
                return name;
        }
    }
}
