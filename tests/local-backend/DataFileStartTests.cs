/*
 * Starts backends on data files in various states and checks both the outcome of the start and
 * what is left on disk. Each test prepares its file in a temporary folder, through the backend's
 * own database code, raw bytes or direct SQL, and then starts a TestBackend on it. Where a second
 * process or a kill is needed, DataFileChild runs a backend outside the test process. Connections
 * opened here turn pooling off, so that disposing them really closes the file before a backend or
 * a byte comparison gets to it.
 */
using System.Text.Json;
using Korvale.LocalBackend.Accounts;
using Korvale.LocalBackend.Persistence;
using Korvale.LocalBackend.Tests.Support;
using Microsoft.Data.Sqlite;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests;

/// <summary>What a start makes of the data file it finds: damage, a second backend, an import cut short, an older schema.</summary>
public sealed class DataFileStartTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so every case has a folder of its own,
    /// which Dispose removes.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("korvale-data-start-").FullName;

    private string DataFile => Path.Combine(m_Folder, "backend.db");

    private string LogFile => Path.Combine(m_Folder, "backend.log");

    /// <summary>A database of a few hundred kB, as a played-on file would be, closed cleanly (no write-ahead log left).</summary>
    private void MakeDatabase(int accounts = 2000)
    {
        using var db = BackendDatabase.Open(DataFile);
        db.Write(tx =>
        {
            for (int i = 0; i < accounts; i++)
            {
                var account = new AccountRecord { Id = Guid.NewGuid(), Name = "Player" + i, Username = "player" + i, CreateTime = DateTime.Now, Metadata = new string('m', 60) };
                AccountStore.Insert(tx, account);
                AccountStore.BindService(tx, account.Id, "device_id", "device-" + i);
            }
        });
    }

    /// <summary>
    /// SQLite lists the first page of each table's b-tree in sqlite_master; that page number tells
    /// the damage test where to write.
    /// </summary>
    private static long RootPage(string file, string table)
    {
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = $n;";
        command.Parameters.AddWithValue("$n", table);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Each pair is a kind of damage and a piece of text that the start's error message must
    /// contain for it.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        // One byte of a b-tree page's header: the schema still reads, so only a check of the pages finds it.
        { "flipped byte", "is damaged" },
        { "truncated", "damaged" },
        { "empty", "is empty (0 bytes)" },
        { "not a database", "is not an SQLite database" },
        { "schema version not a number", "which is no number" },
        { "accounts without a schema version", "no schema version" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task ADamagedFileStopsTheStartNamingTheFileAndWhatIsWrongAndIsLeftAsItIs(string kind, string said)
    {
        // Two kinds are written as raw bytes and never were a database. The others begin as a
        // sound one, which the blocks below then damage.
        if (kind is "empty")
            File.WriteAllBytes(DataFile, []);
        else if (kind is "not a database")
            File.WriteAllBytes(DataFile, [.. Enumerable.Range(0, 9000).Select(i => (byte)(i * 31 + 7))]);
        else
            MakeDatabase();
        if (kind is "flipped byte")
        {
            long page = RootPage(DataFile, "services");
            using var stream = new FileStream(DataFile, FileMode.Open);
            // SQLite numbers its pages from 1, so with pages of 4096 bytes page 5 starts at offset
            // 16384. The first byte there is the page's type.
            stream.Position = (page - 1) * 4096;
            int type = stream.ReadByte();
            // ReadByte moved the stream on by one, so it steps back to overwrite the same byte.
            // The XOR flips all eight bits, which guarantees a different value: 13 becomes 242.
            stream.Position--;
            stream.WriteByte((byte)(type ^ 0xFF));
        }
        if (kind is "truncated")
        {
            using var stream = new FileStream(DataFile, FileMode.Open);
            // The front half stays as it was, including the file header, so the file still looks
            // like an SQLite database at its start.
            stream.SetLength(stream.Length / 2);
        }
        if (kind is "schema version not a number" or "accounts without a schema version")
        {
            using var connection = new SqliteConnection($"Data Source={DataFile};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = kind is "schema version not a number"
                ? "UPDATE meta SET value = 'x' WHERE key = 'schema_version';"
                : "DELETE FROM meta;";
            command.ExecuteNonQuery();
        }
        // Taken after the damage is done and before the start, so the comparison below proves that
        // a refused start changes nothing in the file.
        var before = File.ReadAllBytes(DataFile);

        var error = await Assert.ThrowsAsync<DataFileException>(() => TestBackend.StartAsync(o => o.DataFile = DataFile));

        Assert.Contains(DataFile, error.Message);
        Assert.Contains(said, error.Message);
        Assert.Equal(before, File.ReadAllBytes(DataFile));
        Assert.False(File.Exists(BackendDatabase.TempPath(DataFile)));
    }

    [Fact]
    public async Task ASecondBackendOnTheSameFileRefusesToStartAndTheFirstGoesOn()
    {
        await using (var first = await TestBackend.StartAsync(o => o.DataFile = DataFile))
        {
            var id = first.CreateGuest("device-first", "Una");
            // The second backend is a process of its own and is expected to exit, so the start
            // does not wait for it to report ready.
            using var second = DataFileChild.Start(DataFile, LogFile, waitForReady: false);
            var (code, output, errors) = await second.ExitAsync();

            Assert.Equal(1, code);
            Assert.Contains($"The local backend could not start: the data file {DataFile} is in use by another local backend", errors);
            Assert.DoesNotContain("Ready", output);
            Assert.NotNull(first.GetPlayer(id));
            // A write after the refusal shows that the first backend can still change its file;
            // the restart below finds this guest again.
            first.CreateGuest("device-after", "Ove");
        }
        // The lock goes with the backend that held it.
        await using (var again = await TestBackend.StartAsync(o => o.DataFile = DataFile))
            Assert.NotNull(again.FindPlayerByDevice("device-after"));
    }

    [Fact]
    public async Task ClearSessionTokensOfAnOlderFileAreHashedAtOpenAndStillRestore()
    {
        Session session;
        // This backend only creates the session. It is disposed before the table is edited, which
        // leaves the file free for the direct connection.
        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
        await using (var client = await TcpWireClient.ConnectAsync(backend))
            session = (await TestBackend.NewGuestAsync(client, "device-old-file", "Ida")).Session;
        string clear = session.Token.ToString("D");
        // As the previous schema kept it: the token itself in the table.
        using (var connection = new SqliteConnection($"Data Source={DataFile};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE sessions SET token = $t WHERE token = $h; UPDATE meta SET value = '1' WHERE key = 'schema_version';";
            command.Parameters.AddWithValue("$t", clear);
            command.Parameters.AddWithValue("$h", SessionTable.Key(session.Token));
            // One row comes from each statement: the session's token and the schema version. Any
            // other count would mean that the older file was not set up as intended.
            Assert.Equal(2, command.ExecuteNonQuery());
        }

        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
        await using (var client = await TcpWireClient.ConnectAsync(backend))
        {
            Assert.Equal(BackendDatabase.SchemaVersion, backend.Core.Database.StoredSchemaVersion);
            // The client still holds the clear token and sends it as before; the session must be
            // found although the table now keeps only its hashed form.
            client.Send(RequestCode.RestoreSession, new RequestRestoreSession { Token = session.Token });
            Assert.Equal(session.Id, (await client.ExpectAsync<Session>(RequestCode.RestoreSession)).Id);
        }
        // The pattern also takes in side files such as the write-ahead log. Searching the whole
        // content finds a clear token even where SQLite has freed the space but not wiped it.
        foreach (var file in Directory.GetFiles(m_Folder, "backend.db*"))
            Assert.DoesNotContain(clear, File.ReadAllText(file));
    }

    public static TheoryData<string> ImportKills => new() { "building the database", "copy kept aside" };

    [Theory]
    [MemberData(nameof(ImportKills))]
    public async Task AKillDuringTheJsonImportLosesNoAccountAndTheNextStartImportsAgain(string moment)
    {
        // The number is large so that the import lasts long enough to be caught in the middle.
        // Each account's credit equals its index, so a sample can prove that it came back with its
        // own data.
        const int count = 20_000;
        var accounts = Enumerable.Range(0, count).Select(i => new AccountRecord
        {
            Id = Guid.NewGuid(), Name = "Old" + i, Username = "old" + i, Credit = (uint)i, CreateTime = DateTime.Now,
            Services = [AccountStore.ServiceKey("device_id", "old-device-" + i)],
        }).ToList();
        string json = JsonSerializer.Serialize(new DataFileModel { Accounts = accounts });
        File.WriteAllText(DataFile, json);

        using (var child = DataFileChild.Start(DataFile, LogFile, waitForReady: false))
        {
            // Watched from outside, as tightly as it can be: the kill lands while the import is under way.
            string temp = BackendDatabase.TempPath(DataFile);
            // The first moment is seen by a journal beside the temporary database or by that
            // database having content, the second by the copy of the JSON appearing under its
            // dated name.
            Func<bool> reached = moment == "building the database"
                ? () => File.Exists(temp + "-journal") || (File.Exists(temp) && new FileInfo(temp).Length > 0)
                : () => Directory.GetFiles(m_Folder, "backend.db.imported-*.json").Length > 0;
            // A threshold of -1 keeps SpinWait from ever sleeping for a millisecond, in which the
            // moment could pass. The loop also ends when the child exits by itself, so it cannot
            // wait for a file that never comes.
            var spin = new SpinWait();
            while (!reached() && !child.HasExited)
                spin.SpinOnce(sleep1Threshold: -1);
            child.Kill9();
            await child.WaitForExitAsync();
        }
        // While the database is still being built, the JSON at the data path must be untouched.
        // This is not asserted for the later moment.
        if (moment == "building the database")
            Assert.Equal(json, File.ReadAllText(DataFile));

        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
        {
            // The total rules out lost and doubled accounts, and the samples at 0, 1, 10000 and
            // 19999 check that device and credit still belong together.
            Assert.Equal(count, backend.Core.Database.Read(c => AccountStore.Count(c)));
            foreach (int i in new[] { 0, 1, count / 2, count - 1 })
                Assert.Equal((uint)i, backend.GetPlayer(backend.FindPlayerByDevice("old-device-" + i)!.Value)!.Credit);
        }
        Assert.False(File.Exists(BackendDatabase.TempPath(DataFile)));
        Assert.False(File.Exists(JsonDataImport.CopyPath(DataFile)));
        Assert.All(Directory.GetFiles(m_Folder, "backend.db.imported-*.json"), aside => Assert.Equal(json, File.ReadAllText(aside)));
        // Assert.All passes on an empty list, so this makes sure that at least one copy of the
        // JSON was kept.
        Assert.NotEmpty(Directory.GetFiles(m_Folder, "backend.db.imported-*.json"));
    }

    public void Dispose() => Directory.Delete(m_Folder, true);
}
