using Korvale.LocalBackend.Persistence;
using Microsoft.Data.Sqlite;

namespace Korvale.LocalBackend.Accounts;

/// <summary>
/// Sessions by token, in the database so a restarted backend still knows them. An account keeps only
/// its newest few sessions; lapsed ones are removed by <see cref="RemoveLapsed"/>.
/// </summary>
public static class SessionTable
{
    public static SessionEntry Create(SqliteTransaction tx, Guid accountId, TimeSpan lifetime, int keepPerAccount)
    {
        var entry = new SessionEntry { Token = Guid.NewGuid(), AccountId = accountId, Expire = Later(lifetime) };
        var sql = (Sql)tx;
        sql.Execute("INSERT INTO sessions (token, account_id, expire_ticks, created_ticks, revoked) VALUES ($t, $a, $e, $c, 0);",
            ("$t", AccountStore.Id(entry.Token)), ("$a", AccountStore.Id(accountId)), ("$e", entry.Expire.Ticks), ("$c", DateTime.UtcNow.Ticks));
        // The oldest sessions beyond the allowance go, so repeated logins cannot pile them up.
        sql.Execute("DELETE FROM sessions WHERE account_id = $a AND token NOT IN "
            + "(SELECT token FROM sessions WHERE account_id = $a ORDER BY created_ticks DESC, rowid DESC LIMIT $n);",
            ("$a", AccountStore.Id(accountId)), ("$n", Math.Max(1, keepPerAccount)));
        return entry;
    }

    public static SessionEntry? Find(Sql sql, Guid token)
    {
        if (token == Guid.Empty)
            return null;
        using var command = sql.Command("SELECT account_id, expire_ticks, revoked FROM sessions WHERE token = $t;", ("$t", AccountStore.Id(token)));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return new SessionEntry
        {
            Token = token,
            AccountId = Guid.Parse(reader.GetString(0)),
            Expire = new DateTime(reader.GetInt64(1), DateTimeKind.Local),
            Revoked = reader.GetInt64(2) != 0,
        };
    }

    public static void SetExpire(SqliteTransaction tx, Guid token, DateTime expire) =>
        ((Sql)tx).Execute("UPDATE sessions SET expire_ticks = $e WHERE token = $t;", ("$e", expire.Ticks), ("$t", AccountStore.Id(token)));

    /// <summary>Revokes every session of an account.</summary>
    public static int Revoke(SqliteTransaction tx, Guid accountId) =>
        ((Sql)tx).Execute("UPDATE sessions SET revoked = 1, expire_ticks = $e WHERE account_id = $a;",
            ("$e", DateTime.Now.AddSeconds(-1).Ticks), ("$a", AccountStore.Id(accountId)));

    /// <summary>Removes sessions that lapsed before <paramref name="before"/>; yields how many.</summary>
    public static int RemoveLapsed(SqliteTransaction tx, DateTime before) =>
        ((Sql)tx).Execute("DELETE FROM sessions WHERE expire_ticks < $b;", ("$b", before.Ticks));

    public static long Count(Sql sql, Guid accountId) =>
        sql.Count("SELECT count(*) FROM sessions WHERE account_id = $a;", ("$a", AccountStore.Id(accountId)));

    /// <summary>Now plus the lifetime, in local time, whole seconds (the wire drops fractions).</summary>
    public static DateTime Later(TimeSpan lifetime)
    {
        var at = DateTime.Now + lifetime;
        return new DateTime(at.Ticks - at.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Local);
    }
}
