using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace OrvoClient;

// Authentication, session renewal and restore, account creation and linking over the session socket.
public sealed partial class Client
{
    /// <summary>Signs in with an outside service identity; yields the reply code. Success stores the session, anything else drops it.</summary>
    public async Task<sbyte> AuthenticateServiceAsync(string serviceId, string serviceName)
    {
        EnsureConnected();
        byte[] reply = await RequestAsync(RequestCode.AuthenticateService,
            m_bytes.Serialize(new RequestAuthService { Id = serviceId, Name = serviceName }));
        return ApplyAuthentication(reply);
    }

    public async Task<sbyte> AuthenticateEmailAsync(string email, string password, bool create)
    {
        EnsureConnected();
        byte[] reply = await RequestAsync(RequestCode.AuthenticateEmail,
            m_bytes.Serialize(new RequestAuthEmail { Email = email, Password = password, Create = create }));
        return ApplyAuthentication(reply);
    }

    public async Task<sbyte> AuthenticateUsernameAsync(string username, string password, bool create)
    {
        EnsureConnected();
        byte[] reply = await RequestAsync(RequestCode.AuthenticateUsername,
            m_bytes.Serialize(new RequestAuthUsername { Username = username, Password = password, Create = create }));
        return ApplyAuthentication(reply);
    }

    /// <summary>Renews the session; true at once while in a room. A refusal keeps the held session.</summary>
    public async Task<bool> RenewSessionAsync()
    {
        EnsureConnected();
        if (IsInGameRoom)
            return true;
        byte[] reply = await RequestAsync(RequestCode.RenewSession, m_empty);
        return ApplySessionReply(reply);
    }

    public async Task<bool> RestoreSessionAsync(Guid token)
    {
        EnsureConnected();
        byte[] reply = await RequestAsync(RequestCode.RestoreSession,
            m_bytes.Serialize(new RequestRestoreSession { Token = token }));
        return ApplySessionReply(reply);
    }

    public async Task<sbyte> CreateAccountAsync(string name, string username, string email, string password,
        string language, string location, string country, string timezone, string avatarUrl, string metadata,
        string serviceId, string serviceName)
    {
        EnsureConnected();
        var request = new RequestAccount
        {
            Name = name,
            Username = username,
            Email = email,
            Password = password,
            Timezone = timezone,
            AvatarUrl = avatarUrl,
            Language = language,
            Location = location,
            Country = country,
            Metadata = metadata,
            ServiceId = serviceId,
            ServiceName = serviceName,
        };
        byte[] reply = await RequestAsync(RequestCode.CreateAccount, m_bytes.Serialize(request));
        var reader = m_reader;
        reader.SetData(reply);
        sbyte code = reader.ReadSByte();
        if (code == ResponseCode.Success)
            Account = m_bytes.Deserialize<Account>(reader.ReadRemainingBytes());
        return code;
    }

    public async Task<sbyte> LinkEmailAsync(string email, string password, Guid userId)
    {
        EnsureConnected();
        byte[] payload = LinkPayload(userId, m_bytes.Serialize(new RequestAuthEmail { Email = email, Password = password, Create = false }));
        byte[] reply = await RequestAsync(RequestCode.LinkEmail, payload);
        return ReadReplyCode(reply);
    }

    public async Task<sbyte> LinkDiscordAsync(string serviceName, string token, Guid userId)
    {
        EnsureConnected();
        byte[] payload = LinkPayload(userId, m_bytes.Serialize(new RequestAuthService { Id = token, Name = serviceName }));
        byte[] reply = await RequestAsync(RequestCode.LinkDiscord, payload);
        return ReadReplyCode(reply);
    }

    // The user id, then the record with no length of its own.
    private byte[] LinkPayload(Guid userId, byte[] record)
    {
        var writer = m_writer;
        writer.Clear();
        writer.Add(userId);
        writer.Add(record);
        byte[] payload = writer.Dump();
        writer.Clear();
        return payload;
    }

    private sbyte ApplyAuthentication(byte[] reply)
    {
        var reader = m_reader;
        reader.SetData(reply);
        sbyte code = reader.ReadSByte();
        if (code == ResponseCode.Success)
            Authenticate(m_bytes.Deserialize<Session>(reader.ReadRemainingBytes()));
        else
            Deauthenticate();
        return code;
    }

    // Renew and restore: a refusal keeps whatever session is held.
    private bool ApplySessionReply(byte[] reply)
    {
        var reader = m_reader;
        reader.SetData(reply);
        if (reader.ReadSByte() != ResponseCode.Success)
            return false;
        Authenticate(m_bytes.Deserialize<Session>(reader.ReadRemainingBytes()));
        return true;
    }

    private sbyte ReadReplyCode(byte[] reply)
    {
        var reader = m_reader;
        reader.SetData(reply);
        return reader.ReadSByte();
    }
}
