using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Korvale.LocalBackend.Persistence;

/// <summary>
/// The backend's lasting state in one SQLite file: write-ahead log, every commit synced before it
/// returns, so a request answered as done survives a crash of the process or the machine. Without a
/// file the same schema lives in memory (tests).
///
/// Writes take <see cref="Write{T}"/>: one immediate transaction, committed or rolled back as a whole.
/// Only one write runs at a time (SQLite allows no more); reads run beside it on their own
/// connections and see the last commit.
/// </summary>
public sealed class BackendDatabase : IDisposable
{
    /// <summary>The schema this build writes; older files are migrated on open.</summary>
    public const int SchemaVersion = 1;

    private readonly object m_WriteLock = new();
    private readonly SqliteConnection m_Writer;
    private readonly string m_ConnectionString;
    private readonly bool m_InMemory;
    private int m_Disposed;

    private BackendDatabase(string connectionString, bool inMemory, SqliteConnection writer)
    {
        m_ConnectionString = connectionString;
        m_InMemory = inMemory;
        m_Writer = writer;
    }

    /// <summary>The database file, or null in memory.</summary>
    public string? File { get; private init; }

    /// <summary>
    /// Opens (making and migrating it as needed) the database at <paramref name="file"/>, or one in
    /// memory for null. Fails with <see cref="DataFileException"/> when the file cannot be used.
    /// </summary>
    public static BackendDatabase Open(string? file, long? pageLimit = null)
    {
        SqliteConnection? writer = null;
        try
        {
            string connectionString;
            bool inMemory = string.IsNullOrWhiteSpace(file);
            if (inMemory)
            {
                connectionString = new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString();
            }
            else
            {
                file = Path.GetFullPath(file!);
                if (Directory.Exists(file))
                    throw new DataFileException($"the data file {file} is a folder");
                string? folder = Path.GetDirectoryName(file);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                bool existed = System.IO.File.Exists(file);
                connectionString = new SqliteConnectionStringBuilder
                {
                    DataSource = file,
                    Mode = SqliteOpenMode.ReadWriteCreate,
                    Pooling = true,
                    DefaultTimeout = 30,
                }.ToString();
                if (!existed)
                {
                    // Made here first so it never exists with wider permissions: it holds password hashes.
                    using (System.IO.File.Create(file))
                    {
                    }
                    if (!OperatingSystem.IsWindows())
                        System.IO.File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
            }
            writer = new SqliteConnection(connectionString);
            writer.Open();
            if (!inMemory)
            {
                string mode = Scalar<string>(writer, "PRAGMA journal_mode=WAL;") ?? "";
                if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                    throw new DataFileException($"the data file {file} cannot keep a write-ahead log (journal mode {mode})");
            }
            Execute(writer, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
            var database = new BackendDatabase(connectionString, inMemory, writer) { File = inMemory ? null : file };
            database.Migrate();
            if (pageLimit is { } limit)
                Execute(writer, "PRAGMA max_page_count=" + limit.ToString(CultureInfo.InvariantCulture) + ";");
            // Proves the file takes a write now, not at the first player's request.
            database.Write(tx => Execute(tx, "UPDATE meta SET value = value WHERE key = 'schema_version';"));
            return database;
        }
        catch (SqliteException e)
        {
            writer?.Dispose();
            throw new DataFileException($"the data file {file} cannot be used: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer?.Dispose();
            throw new DataFileException($"the data file {file} cannot be used: {e.Message}", e);
        }
        catch
        {
            writer?.Dispose();
            throw;
        }
    }

    /// <summary>The schema version the file holds.</summary>
    public int StoredSchemaVersion => Read(c => int.Parse(Scalar<string>(c, "SELECT value FROM meta WHERE key = 'schema_version';")!, CultureInfo.InvariantCulture));

    /// <summary>Runs <paramref name="work"/> in one transaction; any exception rolls all of it back.</summary>
    public T Write<T>(Func<SqliteTransaction, T> work)
    {
        lock (m_WriteLock)
        {
            ObjectDisposedException.ThrowIf(m_Disposed != 0, this);
            using var tx = m_Writer.BeginTransaction(deferred: false);
            var result = work(tx);
            tx.Commit();
            return result;
        }
    }

    public void Write(Action<SqliteTransaction> work) => Write<bool>(tx =>
    {
        work(tx);
        return true;
    });

    /// <summary>Runs a read on a connection of its own, beside any write in progress.</summary>
    public T Read<T>(Func<SqliteConnection, T> work)
    {
        if (m_InMemory)
        {
            // One connection holds the whole in-memory database.
            lock (m_WriteLock)
            {
                ObjectDisposedException.ThrowIf(m_Disposed != 0, this);
                return work(m_Writer);
            }
        }
        using var connection = new SqliteConnection(m_ConnectionString);
        connection.Open();
        return work(connection);
    }

    private void Migrate()
    {
        Execute(m_Writer, "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);");
        string? stored = Scalar<string>(m_Writer, "SELECT value FROM meta WHERE key = 'schema_version';");
        int version = stored is null ? 0 : int.Parse(stored, CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new DataFileException($"the data file {File} has schema version {version}, newer than this backend's {SchemaVersion}");
        using var tx = m_Writer.BeginTransaction(deferred: false);
        if (version < 1)
        {
            Execute(tx, """
                CREATE TABLE accounts (
                    id TEXT PRIMARY KEY,
                    name TEXT NOT NULL,
                    username TEXT NOT NULL,
                    username_key TEXT NOT NULL UNIQUE,
                    email TEXT,
                    email_key TEXT UNIQUE,
                    password_hash TEXT,
                    country TEXT NOT NULL,
                    avatar_url TEXT NOT NULL,
                    language TEXT NOT NULL,
                    location TEXT NOT NULL,
                    timezone TEXT NOT NULL,
                    metadata TEXT NOT NULL,
                    credit INTEGER NOT NULL,
                    create_time TEXT NOT NULL,
                    team TEXT NOT NULL,
                    unlocked TEXT NOT NULL,
                    unlocked_version INTEGER NOT NULL,
                    wins INTEGER NOT NULL,
                    defeat INTEGER NOT NULL,
                    points INTEGER NOT NULL,
                    first_kill INTEGER NOT NULL,
                    double_kill INTEGER NOT NULL,
                    triple_kill INTEGER NOT NULL);
                CREATE INDEX accounts_name ON accounts (name);
                CREATE TABLE services (
                    key TEXT PRIMARY KEY,
                    account_id TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE);
                CREATE INDEX services_account ON services (account_id);
                CREATE TABLE sessions (
                    token TEXT PRIMARY KEY,
                    account_id TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                    expire_ticks INTEGER NOT NULL,
                    created_ticks INTEGER NOT NULL,
                    revoked INTEGER NOT NULL);
                CREATE INDEX sessions_account ON sessions (account_id, created_ticks);
                CREATE INDEX sessions_expire ON sessions (expire_ticks);
                CREATE TABLE storage (
                    account_id TEXT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                    collection TEXT NOT NULL,
                    key TEXT NOT NULL,
                    value TEXT NOT NULL,
                    version INTEGER NOT NULL,
                    PRIMARY KEY (account_id, collection, key));
                """);
        }
        // Later schema versions add their steps here, each guarded by the version it moves from.
        Execute(tx, "INSERT OR REPLACE INTO meta (key, value) VALUES ('schema_version', '" + SchemaVersion.ToString(CultureInfo.InvariantCulture) + "');");
        tx.Commit();
    }

    private static void Execute(SqliteConnection connection, string sql) => new Sql(connection, null).Execute(sql);

    private static void Execute(SqliteTransaction tx, string sql) => ((Sql)tx).Execute(sql);

    private static T? Scalar<T>(SqliteConnection connection, string sql)
    {
        using var command = new Sql(connection, null).Command(sql);
        var value = command.ExecuteScalar();
        return value is null or DBNull ? default : (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_Disposed, 1) != 0)
            return;
        lock (m_WriteLock)
            m_Writer.Dispose();
        if (!m_InMemory)
            SqliteConnection.ClearPool(new SqliteConnection(m_ConnectionString));
    }
}
