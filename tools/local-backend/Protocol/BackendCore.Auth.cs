using Korvale.Engine;
using Korvale.LocalBackend.Accounts;
using Korvale.LocalBackend.Transport;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Protocol;

// Sign-in, sessions, account creation and linking.
internal sealed partial class BackendCore
{
    public const string DeviceService = "device_id";
    public const string ChatService = "discord_zeta_token";
    private const int MaxNameLength = 64;

    private void AuthenticateService(Connection connection, byte[] payload)
    {
        var request = Decode<RequestAuthService>(payload);
        if (string.IsNullOrEmpty(request.Id) || string.IsNullOrEmpty(request.Name))
        {
            Reply(connection, RequestCode.AuthenticateService, ResponseCode.InvalidData);
            return;
        }
        var account = m_accounts.FindByService(request.Name, request.Id);
        if (account is null && request.Name == ChatService && m_options.CreateUnknownChatAccounts)
        {
            account = NewAccount(UniqueName("Player"), UniqueName("player"));
            m_accounts.Add(account);
            m_accounts.BindService(account, request.Name, request.Id);
            m_accounts.Save();
        }
        if (account is null)
        {
            Reply(connection, RequestCode.AuthenticateService, ResponseCode.NotFound);
            return;
        }
        ReplyRecord(connection, RequestCode.AuthenticateService, StartSession(connection, account));
    }

    private void AuthenticateUsername(Connection connection, byte[] payload)
    {
        var request = Decode<RequestAuthUsername>(payload);
        if (string.IsNullOrEmpty(request.Username) || string.IsNullOrEmpty(request.Password))
        {
            Reply(connection, RequestCode.AuthenticateUsername, ResponseCode.InvalidData);
            return;
        }
        var account = m_accounts.FindByUsername(request.Username);
        if (account is null && request.Create)
            account = CreatePasswordAccount(request.Username, request.Username, null, request.Password);
        if (account is null)
        {
            Reply(connection, RequestCode.AuthenticateUsername, ResponseCode.NotFound);
            return;
        }
        if (!PasswordHasher.Verify(request.Password, account.PasswordHash))
        {
            Reply(connection, RequestCode.AuthenticateUsername, ResponseCode.Unauthorized);
            return;
        }
        ReplyRecord(connection, RequestCode.AuthenticateUsername, StartSession(connection, account));
    }

    private void AuthenticateEmail(Connection connection, byte[] payload)
    {
        var request = Decode<RequestAuthEmail>(payload);
        if (string.IsNullOrEmpty(request.Email) || string.IsNullOrEmpty(request.Password))
        {
            Reply(connection, RequestCode.AuthenticateEmail, ResponseCode.Unauthorized);
            return;
        }
        var account = m_accounts.FindByEmail(request.Email);
        if (account is null && request.Create)
        {
            string name = request.Email.Split('@')[0];
            if (name.Length == 0 || m_accounts.FindByUsername(request.Email) is not null)
            {
                Reply(connection, RequestCode.AuthenticateEmail, ResponseCode.AlreadyExists);
                return;
            }
            account = CreatePasswordAccount(name, request.Email, request.Email, request.Password);
        }
        // An unknown address and a wrong password answer alike, so the reply does not tell which
        // addresses have accounts.
        if (account is null || !PasswordHasher.Verify(request.Password, account.PasswordHash))
        {
            Reply(connection, RequestCode.AuthenticateEmail, ResponseCode.Unauthorized);
            return;
        }
        ReplyRecord(connection, RequestCode.AuthenticateEmail, StartSession(connection, account));
    }

    private AccountRecord CreatePasswordAccount(string name, string username, string? email, string password)
    {
        var account = NewAccount(name, username);
        account.Email = email;
        account.PasswordHash = PasswordHasher.Hash(password, m_options.PasswordIterations);
        m_accounts.Add(account);
        m_accounts.Save();
        return account;
    }

    // A renewal is granted to the session this connection holds, also after its time ran out, unless
    // it was revoked; the new expiry counts from now and the token stays, so a stored token still works.
    private void RenewSession(Connection connection)
    {
        var session = m_sessions.Find(connection.SessionToken);
        var account = session is null ? null : m_accounts.Find(session.AccountId);
        if (session is null || session.Revoked || account is null)
        {
            Reply(connection, RequestCode.RenewSession, ResponseCode.Unauthorized);
            return;
        }
        session.Expire = SessionTable.Later(SessionLifetime);
        ReplyRecord(connection, RequestCode.RenewSession, Bind(connection, account, session));
    }

    private void RestoreSession(Connection connection, byte[] payload)
    {
        var request = Decode<RequestRestoreSession>(payload);
        var session = m_sessions.Find(request.Token);
        var account = session is null ? null : m_accounts.Find(session.AccountId);
        if (session is null || account is null)
        {
            Reply(connection, RequestCode.RestoreSession, ResponseCode.NotFound);
            return;
        }
        if (!session.IsCurrent)
        {
            Reply(connection, RequestCode.RestoreSession, ResponseCode.Unauthorized);
            return;
        }
        session.Expire = SessionTable.Later(SessionLifetime);
        ReplyRecord(connection, RequestCode.RestoreSession, Bind(connection, account, session));
    }

    private void CreateAccount(Connection connection, byte[] payload)
    {
        var request = Decode<RequestAccount>(payload);
        string name = (string.IsNullOrWhiteSpace(request.Name) ? request.Username : request.Name)?.Trim() ?? "";
        string username = (string.IsNullOrWhiteSpace(request.Username) ? request.Name : request.Username)?.Trim() ?? "";
        bool hasService = !string.IsNullOrEmpty(request.ServiceName) && !string.IsNullOrEmpty(request.ServiceId);
        bool hasEmail = !string.IsNullOrEmpty(request.Email);
        if (name.Length == 0 || name.Length > MaxNameLength || username.Length > MaxNameLength
            || (hasEmail && string.IsNullOrEmpty(request.Password)))
        {
            Reply(connection, RequestCode.CreateAccount, ResponseCode.InvalidData);
            return;
        }
        if (m_accounts.FindByUsername(username) is not null
            || (hasEmail && m_accounts.FindByEmail(request.Email) is not null)
            || (hasService && m_accounts.FindByService(request.ServiceName!, request.ServiceId!) is not null))
        {
            Reply(connection, RequestCode.CreateAccount, ResponseCode.AlreadyExists);
            return;
        }
        var account = NewAccount(name, username);
        account.Email = hasEmail ? request.Email : null;
        if (!string.IsNullOrEmpty(request.Password))
            account.PasswordHash = PasswordHasher.Hash(request.Password, m_options.PasswordIterations);
        account.Language = request.Language ?? "";
        account.Location = request.Location ?? "";
        account.Country = request.Country ?? "";
        account.Timezone = request.Timezone ?? "";
        account.AvatarUrl = request.AvatarUrl ?? "";
        account.Metadata = request.Metadata ?? "";
        m_accounts.Add(account);
        // A service id without a service name is ignored: an e-mail account is not bound to the device.
        if (hasService)
            m_accounts.BindService(account, request.ServiceName!, request.ServiceId!);
        m_accounts.Save();
        ReplyRecord(connection, RequestCode.CreateAccount, ToWire(account));
    }

    // Links are accepted only for the account this connection is signed in as; the id in the payload
    // must name that same account.
    private void LinkEmail(Connection connection, byte[] payload)
    {
        var (userId, request) = DecodeWithUserId<RequestAuthEmail>(payload);
        var account = AuthenticatedAccount(connection);
        if (account is null || account.Id != userId)
        {
            Log.Warning($"local backend: refused an e-mail link for {userId} on connection {connection.Id}, which is not signed in as that player");
            Reply(connection, RequestCode.LinkEmail, ResponseCode.Unauthorized);
            return;
        }
        if (string.IsNullOrEmpty(request.Email) || string.IsNullOrEmpty(request.Password))
        {
            Reply(connection, RequestCode.LinkEmail, ResponseCode.InvalidData);
            return;
        }
        var owner = m_accounts.FindByEmail(request.Email);
        if (owner is not null && owner.Id != account.Id)
        {
            Reply(connection, RequestCode.LinkEmail, ResponseCode.AlreadyExists);
            return;
        }
        account.Email = request.Email;
        account.PasswordHash = PasswordHasher.Hash(request.Password, m_options.PasswordIterations);
        m_accounts.Save();
        Reply(connection, RequestCode.LinkEmail, ResponseCode.Success);
    }

    private void LinkDiscord(Connection connection, byte[] payload)
    {
        var (userId, request) = DecodeWithUserId<RequestAuthService>(payload);
        var account = AuthenticatedAccount(connection);
        if (account is null || account.Id != userId)
        {
            Log.Warning($"local backend: refused a chat-token link for {userId} on connection {connection.Id}, which is not signed in as that player");
            Reply(connection, RequestCode.LinkDiscord, ResponseCode.Unauthorized);
            return;
        }
        if (string.IsNullOrEmpty(request.Id) || string.IsNullOrEmpty(request.Name))
        {
            Reply(connection, RequestCode.LinkDiscord, ResponseCode.InvalidData);
            return;
        }
        var owner = m_accounts.FindByService(request.Name, request.Id);
        if (owner is not null && owner.Id != account.Id)
        {
            Reply(connection, RequestCode.LinkDiscord, ResponseCode.AlreadyExists);
            return;
        }
        m_accounts.BindService(account, request.Name, request.Id);
        m_accounts.Save();
        Reply(connection, RequestCode.LinkDiscord, ResponseCode.Success);
    }

    private string UniqueName(string stem)
    {
        for (int n = 1; ; n++)
        {
            string name = stem + n.ToString("0000", System.Globalization.CultureInfo.InvariantCulture);
            if (m_accounts.FindByUsername(name) is null && m_accounts.All.All(a => a.Name != name))
                return name;
        }
    }
}
