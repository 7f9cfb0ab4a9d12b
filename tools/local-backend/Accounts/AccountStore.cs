/*
 * Maps accounts, service bindings and stored values to SQLite rows and back. Account lookups
 * select the shared Columns list and pass through One, which has Row build the record; Insert and
 * Update go the other way through Values. The class holds no state of its own. Reads take a Sql,
 * while writes take a SqliteTransaction, so the caller decides which changes are committed
 * together.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Korvale.LocalBackend.Persistence;
using Microsoft.Data.Sqlite;

namespace Korvale.LocalBackend.Accounts;

/// <summary>
/// Accounts, their outside-service bindings and their stored values, as rows of the backend's
/// database. Every lookup goes through an index and every change touches only the rows of the one
/// account it is about, so neither costs more as accounts grow. Thread-safe: the database serialises
/// writes; records handed out are copies the caller may change and then <see cref="Update"/>.
/// </summary>
public static class AccountStore
{
    /// <summary>
    /// The order is a contract: Row reads by position, from id at 0 to triple_kill at 21, and the
    /// value list in Insert follows it too. A new column has to be added here, in Row, in Values
    /// and in both the Insert and Update statements. The two key columns are left out because they
    /// are derived on writing and serve only lookups.
    /// </summary>
    private const string Columns = "id, name, username, email, password_hash, country, avatar_url, language, location, timezone, "
        + "metadata, credit, create_time, team, unlocked, unlocked_version, wins, defeat, points, first_kill, double_kill, triple_kill";

    public static AccountRecord? Find(Sql sql, Guid id) =>
        One(sql, "SELECT " + Columns + " FROM accounts WHERE id = $v;", Id(id));

    /// <summary>
    /// Compares with the folded key that Values writes, so "Ann" and "aNN" find the same row. A
    /// null or empty name yields null without a query.
    /// </summary>
    public static AccountRecord? FindByUsername(Sql sql, string? username) =>
        string.IsNullOrEmpty(username) ? null : One(sql, "SELECT " + Columns + " FROM accounts WHERE username_key = $v;", Fold(username));

    /// <summary>
    /// Accounts without an address hold a null key, which no comparison matches.
    /// </summary>
    public static AccountRecord? FindByEmail(Sql sql, string? email) =>
        string.IsNullOrEmpty(email) ? null : One(sql, "SELECT " + Columns + " FROM accounts WHERE email_key = $v;", Fold(email));

    /// <summary>
    /// The name is compared as given, not folded. Should several accounts share it, the one created
    /// first wins: create_time is round-trip text, which sorts by time as long as the values are of
    /// the same kind.
    /// </summary>
    public static AccountRecord? FindByName(Sql sql, string? name) =>
        name is null ? null : One(sql, "SELECT " + Columns + " FROM accounts WHERE name = $v ORDER BY create_time LIMIT 1;", name);

    /// <summary>
    /// Puts the alias before every column, the first by the literal and the rest by the
    /// replacement: "id, name" becomes "a.id, a.name". The order stays as Row needs it.
    /// </summary>
    public static AccountRecord? FindByService(Sql sql, string serviceName, string serviceId) =>
        One(sql, "SELECT a." + Columns.Replace(", ", ", a.", StringComparison.Ordinal)
            + " FROM services s JOIN accounts a ON a.id = s.account_id WHERE s.key = $v;", ServiceKey(serviceName, serviceId));

    /// <summary>
    /// Tests the name both as a display name and, folded, as a user name: "ann" is also taken when
    /// some account has the user name "Ann".
    /// </summary>
    public static bool NameTaken(Sql sql, string name) =>
        sql.Count("SELECT EXISTS (SELECT 1 FROM accounts WHERE name = $n OR username_key = $k);", ("$n", name), ("$k", Fold(name))) != 0;

    public static bool Exists(Sql sql, Guid id) =>
        sql.Count("SELECT EXISTS (SELECT 1 FROM accounts WHERE id = $v);", ("$v", Id(id))) != 0;

    public static long Count(Sql sql) => sql.Count("SELECT count(*) FROM accounts;");

    /// <summary>Accounts other than <paramref name="self"/> whose name holds <paramref name="part"/>, by name.</summary>
    public static List<(Guid Id, string Name)> SearchByName(Sql sql, Guid self, string part, int skip, int limit)
    {
        var found = new List<(Guid, string)>();
        // Every name contains the empty text, so without this check an empty search would page
        // through all other accounts.
        if (part.Length == 0)
            return found;
        // With instr, unlike LIKE, a % or _ in the search text stands for itself. SQLite's
        // built-in lower folds ASCII letters only, so "É" does not find "é". A skip of 20 with a
        // limit of 10 gives matches 21 to 30.
        using var command = sql.Command(
            "SELECT id, name FROM accounts WHERE id <> $self AND instr(lower(name), lower($part)) > 0 ORDER BY name LIMIT $limit OFFSET $skip;",
            ("$self", Id(self)), ("$part", part), ("$limit", limit), ("$skip", skip));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            found.Add((Guid.Parse(reader.GetString(0)), reader.GetString(1)));
        return found;
    }

    /// <summary>Adds a new account; a taken user name or e-mail address fails the transaction.</summary>
    public static void Insert(SqliteTransaction tx, AccountRecord account)
    {
        ((Sql)tx).Execute("INSERT INTO accounts (" + Columns + ", username_key, email_key) VALUES ("
            + "$id, $name, $username, $email, $password_hash, $country, $avatar_url, $language, $location, $timezone, "
            + "$metadata, $credit, $create_time, $team, $unlocked, $unlocked_version, $wins, $defeat, $points, $first_kill, "
            + "$double_kill, $triple_kill, $username_key, $email_key);", Values(account));
    }

    /// <summary>Writes every member of an account back to its row.</summary>
    public static void Update(SqliteTransaction tx, AccountRecord account)
    {
        // Overwrites the whole row, so changes made by others since the record was read are lost;
        // read the record in the same transaction. The folded keys are rewritten too, so lookups
        // follow a new user name or address. Services and Storage live in other tables and are not
        // written here.
        int changed = ((Sql)tx).Execute("UPDATE accounts SET name = $name, username = $username, email = $email, "
            + "password_hash = $password_hash, country = $country, avatar_url = $avatar_url, language = $language, "
            + "location = $location, timezone = $timezone, metadata = $metadata, credit = $credit, create_time = $create_time, "
            + "team = $team, unlocked = $unlocked, unlocked_version = $unlocked_version, wins = $wins, defeat = $defeat, "
            + "points = $points, first_kill = $first_kill, double_kill = $double_kill, triple_kill = $triple_kill, "
            + "username_key = $username_key, email_key = $email_key WHERE id = $id;", Values(account));
        // A missing id changes 0 rows and would otherwise pass as a successful save.
        if (changed != 1)
            throw new InvalidOperationException($"no account {account.Id} to update");
    }

    /// <summary>Binds an outside-service identity; false when another account holds it already.</summary>
    public static bool BindService(SqliteTransaction tx, Guid accountId, string serviceName, string serviceId)
    {
        string key = ServiceKey(serviceName, serviceId);
        var sql = (Sql)tx;
        string? owner = sql.Text("SELECT account_id FROM services WHERE key = $k;", ("$k", key));
        // Binding again to the same account succeeds without a write, so a repeated request does
        // no harm. Both sides are the text form made by Id.
        if (owner is not null)
            return owner == Id(accountId);
        sql.Execute("INSERT INTO services (key, account_id) VALUES ($k, $a);", ("$k", key), ("$a", Id(accountId)));
        return true;
    }

    /// <summary>Service keys of one account (for tests and the import).</summary>
    public static List<string> ServiceKeys(Sql sql, Guid accountId)
    {
        var keys = new List<string>();
        using var command = sql.Command("SELECT key FROM services WHERE account_id = $a;", ("$a", Id(accountId)));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            keys.Add(reader.GetString(0));
        return keys;
    }

    /// <summary>
    /// Takes a key that is already hashed, as AccountRecord.Services holds them. Unlike BindService
    /// it doesn't report a key held by another account: the insert is ignored and the binding stays
    /// as it was.
    /// </summary>
    public static void BindServiceKey(SqliteTransaction tx, Guid accountId, string key) =>
        ((Sql)tx).Execute("INSERT OR IGNORE INTO services (key, account_id) VALUES ($k, $a);", ("$k", key), ("$a", Id(accountId)));

    // ---- stored values ----------------------------------------------------------------------------

    public static StoredValue? FindValue(Sql sql, Guid accountId, string collection, string key)
    {
        using var command = sql.Command("SELECT value, version FROM storage WHERE account_id = $a AND collection = $c AND key = $k;",
            ("$a", Id(accountId)), ("$c", collection), ("$k", key));
        using var reader = command.ExecuteReader();
        // Null means that nothing was ever stored under the key, as distinct from a stored empty
        // text.
        if (!reader.Read())
            return null;
        return new StoredValue { Collection = collection, Key = key, Value = reader.GetString(0), Version = reader.GetInt32(1) };
    }

    /// <summary>
    /// Counts across all collections of the account.
    /// </summary>
    public static long CountValues(Sql sql, Guid accountId) =>
        sql.Count("SELECT count(*) FROM storage WHERE account_id = $a;", ("$a", Id(accountId)));

    /// <summary>
    /// Inserts or replaces by account, collection and key. The version is stored as given, neither
    /// raised nor compared with the stored one, so the caller has to settle it beforehand.
    /// </summary>
    public static void WriteValue(SqliteTransaction tx, Guid accountId, StoredValue value) =>
        ((Sql)tx).Execute("INSERT INTO storage (account_id, collection, key, value, version) VALUES ($a, $c, $k, $v, $n) "
            + "ON CONFLICT (account_id, collection, key) DO UPDATE SET value = excluded.value, version = excluded.version;",
            ("$a", Id(accountId)), ("$c", value.Collection), ("$k", value.Key), ("$v", value.Value), ("$n", value.Version));

    // ---- keys and rows ----------------------------------------------------------------------------

    /// <summary>
    /// Outside-service ids are bearer secrets for the chat service and stable identifiers for devices;
    /// either way only their hash is needed to find the account again.
    /// </summary>
    public static string ServiceKey(string serviceName, string serviceId)
    {
        // The line break keeps the parts apart: without it "ab" with "c" and "a" with "bc" would
        // give the same key. Changing this text or the hex form would leave the stored bindings
        // unreachable.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(serviceName + "\n" + serviceId));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>
    /// Ids are stored and compared as text, so every id that goes into a query has to take this one
    /// form: 36 characters, lower case, with hyphens.
    /// </summary>
    internal static string Id(Guid id) => id.ToString("D");

    // User names and e-mail addresses are unique regardless of case.
    private static string Fold(string text) => text.ToUpperInvariant();

    /// <summary>
    /// The query has to name its one parameter $v and select in the order of Columns. Only the
    /// first row is read.
    /// </summary>
    private static AccountRecord? One(Sql sql, string query, string value)
    {
        using var command = sql.Command(query, ("$v", value));
        using var reader = command.ExecuteReader();
        return reader.Read() ? Row(reader) : null;
    }

    /// <summary>
    /// The positions are those of Columns. Only email and password_hash may be null; GetString
    /// would throw on a null in the other text columns, which is why Values never writes one there.
    /// Credit passes through a 64-bit read because the upper half of uint does not fit an int. The
    /// "O" format with RoundtripKind gives back the exact ticks and the kind.
    /// </summary>
    private static AccountRecord Row(SqliteDataReader r) => new()
    {
        Id = Guid.Parse(r.GetString(0)),
        Name = r.GetString(1),
        Username = r.GetString(2),
        Email = r.IsDBNull(3) ? null : r.GetString(3),
        PasswordHash = r.IsDBNull(4) ? null : r.GetString(4),
        Country = r.GetString(5),
        AvatarUrl = r.GetString(6),
        Language = r.GetString(7),
        Location = r.GetString(8),
        Timezone = r.GetString(9),
        Metadata = r.GetString(10),
        Credit = (uint)r.GetInt64(11),
        CreateTime = DateTime.ParseExact(r.GetString(12), "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
        Team = Guids(r.GetString(13)),
        Unlocked = Guids(r.GetString(14)),
        UnlockedVersion = r.GetInt32(15),
        Status = new UserStatusData
        {
            Wins = r.GetInt32(16),
            Defeat = r.GetInt32(17),
            Points = r.GetInt32(18),
            First_kill = r.GetInt32(19),
            Double_kill = r.GetInt32(20),
            Triple_kill = r.GetInt32(21),
        },
    };

    private static (string, object?)[] Values(AccountRecord a) =>
    [
        ("$id", Id(a.Id)), ("$name", a.Name ?? ""), ("$username", a.Username ?? ""), ("$email", a.Email),
        ("$password_hash", a.PasswordHash), ("$country", a.Country ?? ""), ("$avatar_url", a.AvatarUrl ?? ""),
        ("$language", a.Language ?? ""), ("$location", a.Location ?? ""), ("$timezone", a.Timezone ?? ""),
        ("$metadata", a.Metadata ?? ""), ("$credit", (long)a.Credit),
        ("$create_time", a.CreateTime.ToString("O", CultureInfo.InvariantCulture)),
        ("$team", string.Join(',', a.Team.Select(Id))), ("$unlocked", string.Join(',', a.Unlocked.Select(Id))),
        ("$unlocked_version", a.UnlockedVersion), ("$wins", a.Status.Wins), ("$defeat", a.Status.Defeat),
        ("$points", a.Status.Points), ("$first_kill", a.Status.First_kill), ("$double_kill", a.Status.Double_kill),
        ("$triple_kill", a.Status.Triple_kill),
        ("$username_key", Fold(a.Username ?? "")),
        ("$email_key", string.IsNullOrEmpty(a.Email) ? null : Fold(a.Email)),
    ];

    /// <summary>
    /// Undoes the comma join in Values and keeps the order, on which the lanes of a team depend.
    /// Splitting an empty text would give one empty piece that Guid.Parse rejects, hence the check.
    /// </summary>
    private static List<Guid> Guids(string text) =>
        text.Length == 0 ? [] : [.. text.Split(',').Select(s => Guid.Parse(s))];
}
