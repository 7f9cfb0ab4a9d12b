using System.Security.Cryptography;
using System.Text;
using Korvale.LocalBackend.Persistence;
using Microsoft.Data.Sqlite;

namespace Korvale.LocalBackend.Accounts;

/// <summary>
/// Sessions by token, in the database so a restarted backend still knows them. A token is a bearer
/// secret, so only its SHA-256 is stored, as for device ids. An account keeps only its newest few
/// sessions; lapsed ones are removed by <see cref="RemoveLapsed"/>.
/// </summary>
public static class SessionTable
{
    public static SessionEntry Create(SqliteTransaction tx, Guid accountId, TimeSpan lifetime, int keepPerAccount)
    {
        var entry = new SessionEntry { Token = Guid.NewGuid(), AccountId = accountId, Expire = Later(lifetime) };
        var sql = (Sql)tx;
        sql.Execute("INSERT INTO sessions (token, account_id, expire_ticks, created_ticks, revoked) VALUES ($t, $a, $e, $c, 0);",
            ("$t", Key(entry.Token)), ("$a", AccountStore.Id(accountId)), ("$e", entry.Expire.Ticks), ("$c", DateTime.UtcNow.Ticks));
        // The oldest sessions beyond the allowance go, so repeated logins cannot pile them up.
        sql.Execute("DELETE FROM sessions WHERE account_id = $a AND token NOT IN "
            + "(SELECT token FROM sessions WHERE account_id = $a ORDER BY created_ticks DESC, rowid DESC LIMIT $n);",
            ("$a", AccountStore.Id(accountId)), ("$n", Math.Max(1, keepPerAccount)));
        return entry;
    }

    /// <summary>The session of <paramref name="token"/>, with its expiry moved on by a renewal not yet written, if any.</summary>
    public static SessionEntry? Find(Sql sql, Guid token, SessionExpiries? renewed = null)
    {
        if (token == Guid.Empty)
            return null;
        using var command = sql.Command("SELECT account_id, expire_ticks, revoked FROM sessions WHERE token = $t;", ("$t", Key(token)));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        var expire = new DateTime(reader.GetInt64(1), DateTimeKind.Local);
        return new SessionEntry
        {
            Token = token,
            AccountId = Guid.Parse(reader.GetString(0)),
            Expire = renewed?.Apply(token, expire) ?? expire,
            Revoked = reader.GetInt64(2) != 0,
        };
    }

    public static void SetExpire(SqliteTransaction tx, Guid token, DateTime expire) =>
        ((Sql)tx).Execute("UPDATE sessions SET expire_ticks = $e WHERE token = $t;", ("$e", expire.Ticks), ("$t", Key(token)));

    /// <summary>Moves expiries forward only, and never of a revoked session: a late write of a renewal cannot undo a revocation.</summary>
    internal static void ExtendExpire(SqliteTransaction tx, string key, long expireTicks) =>
        ((Sql)tx).Execute("UPDATE sessions SET expire_ticks = $e WHERE token = $t AND revoked = 0 AND expire_ticks < $e;",
            ("$e", expireTicks), ("$t", key));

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

    /// <summary>What the table keeps of a token: its SHA-256, as lower-case hex.</summary>
    public static string Key(Guid token) => KeyOfText(AccountStore.Id(token));

    internal static string KeyOfText(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
