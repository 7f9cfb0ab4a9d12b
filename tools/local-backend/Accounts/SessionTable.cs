namespace Korvale.LocalBackend.Accounts;

/// <summary>Sessions by token, kept in memory only. Not thread-safe: used under the backend's lock.</summary>
public sealed class SessionTable
{
    private readonly Dictionary<Guid, SessionEntry> m_sessions = [];

    public SessionEntry Create(Guid accountId, TimeSpan lifetime)
    {
        var entry = new SessionEntry { Token = Guid.NewGuid(), AccountId = accountId, Expire = Later(lifetime) };
        m_sessions[entry.Token] = entry;
        return entry;
    }

    public SessionEntry? Find(Guid token) => token == Guid.Empty ? null : m_sessions.GetValueOrDefault(token);

    /// <summary>Revokes every session of an account.</summary>
    public int Revoke(Guid accountId)
    {
        int count = 0;
        foreach (var entry in m_sessions.Values.Where(s => s.AccountId == accountId))
        {
            entry.Revoked = true;
            entry.Expire = DateTime.Now.AddSeconds(-1);
            count++;
        }
        return count;
    }

    /// <summary>Now plus the lifetime, in local time, whole seconds (the wire drops fractions).</summary>
    public static DateTime Later(TimeSpan lifetime)
    {
        var at = DateTime.Now + lifetime;
        return new DateTime(at.Ticks - at.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Local);
    }
}
