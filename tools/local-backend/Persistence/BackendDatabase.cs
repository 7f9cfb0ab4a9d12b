using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Korvale.LocalBackend.Accounts;
using Microsoft.Data.Sqlite;

namespace Korvale.LocalBackend.Persistence;

/// <summary>
/// The backend's lasting state in one SQLite file: write-ahead log, every commit synced before it
/// returns, so a request answered as done survives a crash of the process or the machine. Without a
/// file the same schema lives in memory (tests).
///
/// Writes take <see cref="Write{T}"/>: the work runs in a transaction of its own, committed or rolled
/// back as a whole, and the call returns once it is on disk. One writer thread runs them: the writes
/// that queued up while the previous commit was being synced share the next transaction (each inside
/// a savepoint of its own, so one that fails takes nothing of the others with it) and one sync, and
/// every caller hears its outcome only after that commit. Should the shared commit fail, each write
/// runs again alone, so work must change nothing outside its transaction. Reads run beside the writer
/// on their own connections and see the last commit.
///
/// A file that is in use by another backend, empty, not a database, damaged or of a newer schema
/// stops the start with a <see cref="DataFileException"/> naming the file, and is left as it is.
/// </summary>
public sealed class BackendDatabase : IDisposable
{
    /// <summary>The schema this build writes; older files are migrated on open.</summary>
    public const int SchemaVersion = 2;

    /// <summary>Writes run in one transaction together at most this many at a time.</summary>
    private const int MaxBatch = 512;

    private static readonly byte[] s_Header = Encoding.ASCII.GetBytes("SQLite format 3\0");

    // Held by the writer for each transaction; in memory also by reads, which share its connection.
    private readonly object m_WriteLock = new();
    private readonly object m_QueueLock = new();
    private readonly Queue<PendingWrite> m_Queue = new();
    private readonly SqliteConnection m_Writer;
    private readonly string m_ConnectionString;
    private readonly bool m_InMemory;
    private readonly DataFileLock? m_FileLock;
    private readonly Thread m_Thread;
    private bool m_Closing;
    private int m_Disposed;
    private long m_Commits;

    private BackendDatabase(string connectionString, bool inMemory, SqliteConnection writer, DataFileLock? fileLock)
    {
        m_ConnectionString = connectionString;
        m_InMemory = inMemory;
        m_Writer = writer;
        m_FileLock = fileLock;
        m_Thread = new Thread(WriterLoop) { IsBackground = true, Name = "database writer" };
        m_Thread.Start();
    }

    /// <summary>The database file, or null in memory.</summary>
    public string? File { get; private init; }

    /// <summary>
    /// Opens (making and migrating it as needed) the database at <paramref name="file"/>, or one in
    /// memory for null. A JSON data file of earlier builds found at the path is imported first. Fails
    /// with <see cref="DataFileException"/> when the file cannot be used.
    /// </summary>
    public static BackendDatabase Open(string? file, long? pageLimit = null)
    {
        if (string.IsNullOrWhiteSpace(file))
            return OpenInMemory(pageLimit);
        string path = Path.GetFullPath(file);
        DataFileLock? fileLock = null;
        try
        {
            if (Directory.Exists(path))
                throw new DataFileException($"the data file {path} is a folder");
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            fileLock = DataFileLock.Take(path);
            // What a killed start left half-made is made again from what is at the path.
            DeleteWithJournals(TempPath(path));
            System.IO.File.Delete(JsonDataImport.CopyPath(path));
            if (JsonDataImport.LooksLikeJson(path))
                JsonDataImport.Import(path);
            if (!System.IO.File.Exists(path))
                CreateFile(path, null);
            return OpenFile(path, pageLimit, fileLock);
        }
        catch (SqliteException e)
        {
            fileLock?.Dispose();
            throw new DataFileException($"the data file {path} cannot be used: {Describe(e)}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fileLock?.Dispose();
            throw new DataFileException($"the data file {path} cannot be used: {e.Message}", e);
        }
        catch
        {
            fileLock?.Dispose();
            throw;
        }
    }

    private static BackendDatabase OpenInMemory(long? pageLimit)
    {
        string connectionString = new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString();
        var writer = new SqliteConnection(connectionString);
        writer.Open();
        Execute(writer, "PRAGMA foreign_keys=ON;");
        Migrate(writer, "in memory");
        if (pageLimit is { } limit)
            Execute(writer, "PRAGMA max_page_count=" + limit.ToString(CultureInfo.InvariantCulture) + ";");
        return new BackendDatabase(connectionString, true, writer, null);
    }

    private static BackendDatabase OpenFile(string path, long? pageLimit, DataFileLock fileLock)
    {
        CheckLooksLikeADatabase(path);
        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            // Never made here: a file that went missing is an error, not a new empty database.
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        SqliteConnection? writer = new SqliteConnection(connectionString);
        BackendDatabase? database = null;
        try
        {
            writer.Open();
            // Before anything is written: damage found here leaves the file as it was.
            var problems = QuickCheck(writer);
            if (problems.Count > 0)
                throw new DataFileException($"the data file {path} is damaged ({string.Join("; ", problems)}); it was left as it is: "
                    + "put back a copy of it, or move it away to start with no accounts");
            string mode = Scalar<string>(writer, "PRAGMA journal_mode=WAL;") ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                throw new DataFileException($"the data file {path} cannot keep a write-ahead log (journal mode {mode})");
            Execute(writer, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
            Migrate(writer, path);
            if (pageLimit is { } limit)
                Execute(writer, "PRAGMA max_page_count=" + limit.ToString(CultureInfo.InvariantCulture) + ";");
            database = new BackendDatabase(connectionString, false, writer, fileLock) { File = path };
            writer = null;
            // Proves the file takes a write now, not at the first player's request.
            database.Write(tx => Execute(tx, "UPDATE meta SET value = value WHERE key = 'schema_version';"));
            return database;
        }
        catch
        {
            if (database is not null)
                database.CloseWithoutLock();
            else
                writer?.Dispose();
            SqliteConnection.ClearPool(new SqliteConnection(connectionString));
            throw;
        }
    }

    /// <summary>
    /// Makes a new database at <paramref name="path"/>, filled by <paramref name="fill"/>: it is built
    /// beside the path, committed, closed and synced, and only then renamed onto it, so the path never
    /// holds a half-made database.
    /// </summary>
    internal static void CreateFile(string path, Action<SqliteTransaction>? fill)
    {
        string temp = TempPath(path);
        DeleteWithJournals(temp);
        // Made first with its final mode, so it never exists with wider permissions: it holds password hashes.
        using (System.IO.File.Create(temp))
        {
        }
        if (!OperatingSystem.IsWindows())
            System.IO.File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        string connectionString = new SqliteConnectionStringBuilder { DataSource = temp, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        using (var connection = new SqliteConnection(connectionString))
        {
            connection.Open();
            // A rollback journal while it is built: once committed, everything is in the one file.
            Execute(connection, "PRAGMA journal_mode=DELETE; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
            Migrate(connection, temp);
            if (fill is not null)
            {
                using var tx = connection.BeginTransaction(deferred: false);
                fill(tx);
                tx.Commit();
            }
        }
        using (var stream = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite))
            stream.Flush(flushToDisk: true);
        System.IO.File.Move(temp, path, overwrite: true);
        SyncFolder(Path.GetDirectoryName(path));
    }

    internal static string TempPath(string path) => path + ".new";

    private static void DeleteWithJournals(string path)
    {
        foreach (var part in new[] { path, path + "-journal", path + "-wal", path + "-shm" })
            System.IO.File.Delete(part);
    }

    private static void CheckLooksLikeADatabase(string path)
    {
        var header = new byte[s_Header.Length];
        int read;
        long length;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            length = stream.Length;
            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        if (length == 0)
            throw new DataFileException($"the data file {path} is empty (0 bytes), so it holds no accounts; it was left as it is: "
                + "put back the database it should hold, or delete it to start with a new one");
        if (read < header.Length || !header.AsSpan().SequenceEqual(s_Header))
            throw new DataFileException($"the data file {path} is not an SQLite database ({length} bytes that begin otherwise); "
                + "it was left as it is: name the backend's database, or move this file away");
    }

    /// <summary>What SQLite's quick check finds wrong, at most a few lines; empty when the file is sound.</summary>
    private static List<string> QuickCheck(SqliteConnection connection)
    {
        var problems = new List<string>();
        using var command = new Sql(connection, null).Command("PRAGMA quick_check(5);");
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string line = reader.IsDBNull(0) ? "" : reader.GetString(0);
            if (line != "ok")
                problems.Add(line);
        }
        return problems;
    }

    private static string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        11 => "it is damaged (" + e.Message + "); it was left as it is: put back a copy of it, or move it away to start with no accounts",
        26 => "it is not a database (" + e.Message + "); it was left as it is",
        _ => e.Message,
    };

    /// <summary>The schema version the file holds.</summary>
    public int StoredSchemaVersion => Read(c => int.Parse(Scalar<string>(c, "SELECT value FROM meta WHERE key = 'schema_version';")!, CultureInfo.InvariantCulture));

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction and returns once it is committed to disk; any
    /// exception rolls all of it back and reaches the caller. The work runs on the writer thread, may
    /// run a second time (see the class), and must not write itself.
    /// </summary>
    public T Write<T>(Func<SqliteTransaction, T> work)
    {
        if (Thread.CurrentThread == m_Thread)
            throw new InvalidOperationException("a write cannot start inside a write");
        var pending = new PendingWrite<T>(work);
        lock (m_QueueLock)
        {
            ObjectDisposedException.ThrowIf(m_Closing, this);
            m_Queue.Enqueue(pending);
            Monitor.Pulse(m_QueueLock);
        }
        // Blocking on the task (not an event) lets the thread pool add threads for the wait.
        return pending.Task.GetAwaiter().GetResult();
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

    /// <summary>Writes waiting for the writer (tests line up a batch with it).</summary>
    internal int QueuedWrites
    {
        get
        {
            lock (m_QueueLock)
                return m_Queue.Count;
        }
    }

    /// <summary>Transactions committed by the writer so far.</summary>
    internal long Commits => Interlocked.Read(ref m_Commits);

    // ---- the writer ------------------------------------------------------------------------------

    private void WriterLoop()
    {
        var batch = new List<PendingWrite>();
        while (true)
        {
            lock (m_QueueLock)
            {
                while (m_Queue.Count == 0 && !m_Closing)
                    Monitor.Wait(m_QueueLock);
                if (m_Queue.Count == 0)
                    return;
                while (m_Queue.Count > 0 && batch.Count < MaxBatch)
                    batch.Add(m_Queue.Dequeue());
            }
            lock (m_WriteLock)
            {
                if (batch.Count == 1 || !RunTogether(batch))
                {
                    foreach (var write in batch)
                        RunAlone(write);
                }
            }
            batch.Clear();
        }
    }

    /// <summary>Runs the batch in one transaction; false (all rolled back, nobody told) if that failed.</summary>
    private bool RunTogether(List<PendingWrite> batch)
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = m_Writer.BeginTransaction(deferred: false);
            for (int i = 0; i < batch.Count; i++)
            {
                string savepoint = "w" + i.ToString(CultureInfo.InvariantCulture);
                tx.Save(savepoint);
                batch[i].Run(tx);
                if (batch[i].Failed)
                {
                    // SQLite may have ended the whole transaction on some errors (a full disk, an I/O
                    // error); then every write runs again alone.
                    if (InAutocommit())
                        return false;
                    tx.Rollback(savepoint);
                }
                tx.Release(savepoint);
            }
            tx.Commit();
            Interlocked.Increment(ref m_Commits);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            return false;
        }
        finally
        {
            SafeDispose(tx);
        }
        foreach (var write in batch)
            write.Deliver();
        return true;
    }

    private void RunAlone(PendingWrite write)
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = m_Writer.BeginTransaction(deferred: false);
            write.Run(tx);
            if (!write.Failed)
            {
                tx.Commit();
                Interlocked.Increment(ref m_Commits);
            }
        }
        catch (Exception e)
        {
            SafeDispose(tx);
            write.Fail(e);
            return;
        }
        SafeDispose(tx);
        write.Deliver();
    }

    private bool InAutocommit() => SQLitePCL.raw.sqlite3_get_autocommit(m_Writer.Handle) != 0;

    private static void SafeDispose(SqliteTransaction? tx)
    {
        try
        {
            tx?.Dispose();
        }
        catch (SqliteException)
        {
            // Already rolled back by SQLite itself.
        }
    }

    // ---- schema ----------------------------------------------------------------------------------

    private static void Migrate(SqliteConnection connection, string name)
    {
        bool hasMeta = Scalar<long>(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'meta';") != 0;
        bool hasAccounts = Scalar<long>(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'accounts';") != 0;
        string? stored = hasMeta ? Scalar<string>(connection, "SELECT value FROM meta WHERE key = 'schema_version';") : null;
        int version = 0;
        if (stored is not null && !int.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out version))
            throw new DataFileException($"the data file {name} holds the schema version \"{stored}\", which is no number; it was left as it is");
        if (stored is null && hasAccounts)
            throw new DataFileException($"the data file {name} holds accounts but no schema version (its meta table is gone or damaged); it was left as it is");
        if (stored is null && Scalar<long>(connection, "SELECT count(*) FROM sqlite_master;") != 0 && !hasMeta)
            throw new DataFileException($"the data file {name} is an SQLite database of something else (it has tables, none of them the backend's); it was left as it is");
        if (version > SchemaVersion)
            throw new DataFileException($"the data file {name} has schema version {version}, newer than this backend's {SchemaVersion}");
        if (version == SchemaVersion)
            return;
        using var tx = connection.BeginTransaction(deferred: false);
        Execute(tx, "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);");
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
        if (version < 2)
        {
            // Session tokens were kept in the clear; from version 2 only their hash is, as for device ids
            // (a table made just now is empty, so this costs nothing there).
            connection.CreateFunction<string, string>("session_key", token =>
                Guid.TryParse(token, out var guid) ? SessionTable.Key(guid) : SessionTable.KeyOfText(token));
            Execute(tx, "UPDATE sessions SET token = session_key(token);");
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

    // A rename is lasting only once the folder that holds it is synced.
    private static void SyncFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || OperatingSystem.IsWindows())
            return;
        int fd = Open(folder, 0);
        if (fd < 0)
            return;
        Fsync(fd);
        Close(fd);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    private void CloseWithoutLock()
    {
        StopWriter();
        m_Writer.Dispose();
    }

    private void StopWriter()
    {
        lock (m_QueueLock)
        {
            m_Closing = true;
            Monitor.PulseAll(m_QueueLock);
        }
        // The writer finishes what was queued before it stops.
        if (Thread.CurrentThread != m_Thread)
            m_Thread.Join();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_Disposed, 1) != 0)
            return;
        StopWriter();
        lock (m_WriteLock)
            m_Writer.Dispose();
        if (!m_InMemory)
            SqliteConnection.ClearPool(new SqliteConnection(m_ConnectionString));
        m_FileLock?.Dispose();
    }
}
