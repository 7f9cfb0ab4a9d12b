/*
 * Restarts the backend over one data path and checks what the next start finds there: accounts,
 * sessions, a JSON file from before, an unreadable file and the TLS certificate. A test starts a
 * backend in an await using block, which stops it at the end of the block, and then examines the
 * folder or starts another backend on the same path. That order matters, because files are read
 * and overwritten only while no backend of the test is running. The temporary folder is the one
 * piece of state that carries over from one start to the next.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Korvale.LocalBackend.Accounts;
using Korvale.LocalBackend.Persistence;
using Korvale.LocalBackend.Tests.Support;
using Korvale.LocalBackend.Web;
using Orvo.Core;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests;

public sealed class PersistenceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees the database or certificate of
    /// another.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("korvale-backend-test-").FullName;

    /// <summary>
    /// The files kept aside share this name as their prefix, which is what the search patterns in
    /// the tests rely on.
    /// </summary>
    private string DataFile => Path.Combine(m_Folder, "backend.db");

    [Fact]
    public async Task AGuestAndItsSessionSurviveARestartAndNoSecretIsStoredInTheClear()
    {
        Guid id;
        Session session;
        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
        await using (var client = await TcpWireClient.ConnectAsync(backend))
        {
            id = (await TestBackend.NewGuestAsync(client, "device-secret-id", "Quinn")).Account.Id;
            session = await TestBackend.SignInDeviceAsync(client, "device-secret-id");
            client.SendWithUserId(RequestCode.LinkEmail, id, new RequestAuthEmail { Email = "quinn@example.org", Password = "hunter2-password" });
            Assert.Equal(ResponseCode.Success, await client.ReplyCodeAsync(RequestCode.LinkEmail));
            client.SendWithUserId(RequestCode.LinkDiscord, id, new RequestAuthService { Id = "chat-secret-token", Name = "discord_zeta_token" });
            Assert.Equal(ResponseCode.Success, await client.ReplyCodeAsync(RequestCode.LinkDiscord));
        }

        // The pattern also matches companion files whose names begin with the database's name, so
        // a secret left in one of them fails the test as well.
        foreach (var file in Directory.GetFiles(m_Folder, "backend.db*"))
        {
            // A database is binary, but ASCII text inside it survives decoding as UTF-8, so a
            // plain substring search is enough to find it.
            string stored = File.ReadAllText(file);
            Assert.DoesNotContain("hunter2-password", stored);
            Assert.DoesNotContain("device-secret-id", stored);
            Assert.DoesNotContain("chat-secret-token", stored);
        }
        // The mode must be exactly 0600, owner read and write. The guard is needed because
        // File.GetUnixFileMode throws on Windows.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DataFile));

        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
        await using (var client = await TcpWireClient.ConnectAsync(backend))
        {
            // A client that stayed open restores its session from the token it holds.
            client.Send(RequestCode.RestoreSession, new RequestRestoreSession { Token = session.Token });
            // The token was issued before the restart, so it can lead to the same account only if
            // the session was read back from disk.
            Assert.Equal(id, (await client.ExpectAsync<Session>(RequestCode.RestoreSession)).Id);
            // This sign-in and the one by email show that both secrets can still be matched,
            // although neither stands in the files as clear text.
            Assert.Equal(id, (await TestBackend.SignInDeviceAsync(client, "device-secret-id")).Id);
            client.Send(RequestCode.AuthenticateEmail, new RequestAuthEmail { Email = "quinn@example.org", Password = "hunter2-password" });
            Assert.Equal(id, (await client.ExpectAsync<Session>(RequestCode.AuthenticateEmail)).Id);
            Assert.Equal(BackendDatabase.SchemaVersion, backend.Core.Database.StoredSchemaVersion);
        }
    }

    [Fact]
    public async Task AJsonDataFileOfEarlierBuildsIsImportedOnceAndKeptAside()
    {
        // Written as earlier builds wrote it: the record types serialized with indentation.
        var heroes = Data.GameCatalog.StartingTeam();
        // The team is three starting heroes in reverse order, so an import that fell back to the
        // starting team would fail the comparison below.
        var old = new AccountRecord
        {
            Id = Guid.NewGuid(), Name = "Old Timer", Username = "oldtimer", Country = "PT", Language = "English",
            Credit = 1234, CreateTime = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local),
            Services = [AccountStore.ServiceKey("device_id", "old-device")],
            Team = [heroes[2], heroes[1], heroes[0]], UnlockedVersion = 3,
            Status = new UserStatusData { Wins = 7, Defeat = 2, Points = 90, First_kill = 1 },
            Storage = [new StoredValue { Collection = "prefs", Key = "theme", Value = "dark", Version = 2 }],
        };
        // The null! gets a null name past the compiler's check, which gives the name search
        // further down an account without one.
        var nameless = new AccountRecord { Id = Guid.NewGuid(), Name = null!, Username = "nameless" };
        string json = System.Text.Json.JsonSerializer.Serialize(new DataFileModel { Accounts = [old, nameless] },
            new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(DataFile, json);

        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
        await using (var client = await TcpWireClient.ConnectAsync(backend))
        {
            // The JSON held the key that ServiceKey made from this device id, so the sign-in also
            // proves that imported keys still match.
            var session = await TestBackend.SignInDeviceAsync(client, "old-device");
            var player = backend.GetPlayer(session.Id)!;
            Assert.Equal(("Old Timer", 1234u, 7), (player.Name, player.Credit, player.Status.Wins));
            Assert.Equal([heroes[2], heroes[1], heroes[0]], player.Team);
            using var web = new HttpsClient(backend);
            var bytes = new BytesSerializer();
            var value = await web.PutAsync("ReadStorage", session.Token, bytes.Serialize(new OrvoClient.Api.Data.Storage { Collection = "prefs", Key = "theme" }));
            // Index 0 of the body holds the reply code, so the serialized value starts at index 1.
            Assert.Equal("dark", bytes.Deserialize<OrvoClient.Api.Data.Storage>(value[1..]).Value);
            // The account that had no name does not break a search over all names.
            var found = await web.PutAsync("SearchForFriends", session.Token, bytes.Serialize(new RequestSearchForFriends { Name = "e", Limit = 10 }));
            // Reply codes are signed: without the cast, a code of -1 would read as 255.
            Assert.Equal(ResponseCode.Success, (sbyte)found[0]);
        }

        // Assert.Single fails on no match as well as on several, and returns the one path.
        var aside = Assert.Single(Directory.GetFiles(m_Folder, "backend.db.imported-*.json"));
        Assert.Equal(json, File.ReadAllText(aside));
        // The second start opens the database; the kept JSON is not read again.
        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
            Assert.NotNull(backend.FindPlayerByDevice("old-device"));
        Assert.Single(Directory.GetFiles(m_Folder, "backend.db.imported-*.json"));
    }

    [Fact]
    public async Task AnUnreadableJsonDataFileIsKeptAsideRatherThanOverwritten()
    {
        // The text opens like a JSON object and breaks at the first property name, so parsing
        // fails.
        File.WriteAllText(DataFile, "{ not json");

        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
            backend.CreateGuest("device-x", "Rae");

        var aside = Assert.Single(Directory.GetFiles(m_Folder, "backend.db.unreadable-*"));
        Assert.Equal("{ not json", File.ReadAllText(aside));
        // The guest can be found only if the start that met the bad file went on to write a new
        // database at the same path.
        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
            Assert.NotNull(backend.FindPlayerByDevice("device-x"));
    }

    [Fact]
    public async Task TheCertificateIsKeptInTheDataFolderAndReplacedOnlyNearItsEnd()
    {
        string thumbprint;
        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
            thumbprint = backend.Certificate.Thumbprint;
        // No certificate path is set in this test, so the backend puts the file beside the data
        // file under this name.
        string kept = Path.Combine(m_Folder, CertificateStore.FileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));

        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
            Assert.Equal(thumbprint, backend.Certificate.Thumbprint);

        // One that runs out within the renewal margin is made anew.
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            var request = new CertificateRequest("CN=old", key, HashAlgorithmName.SHA256);
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(System.Net.IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            // Still valid for five days, so expiry cannot be the reason for replacing it, only the
            // nearness of its end.
            using var old = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-300), DateTimeOffset.UtcNow.AddDays(5));
            // PKCS#12 carries the private key along with the certificate. This overwrites the file
            // that the first start made.
            File.WriteAllBytes(kept, old.Export(X509ContentType.Pkcs12));
        }
        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
        {
            // The thumbprint is that of the first certificate, not of the five-day one just
            // written, so this line alone would pass if the backend had loaded the latter. The
            // check on NotAfter rules that out, since 5 days is less than 300.
            Assert.NotEqual(thumbprint, backend.Certificate.Thumbprint);
            Assert.True(backend.Certificate.NotAfter > DateTime.Now.AddDays(300));
        }
    }

    /// <summary>
    /// Runs after a failed test too. The backends must have stopped by then, as Windows refuses to
    /// delete open files.
    /// </summary>
    public void Dispose() => Directory.Delete(m_Folder, true);
}
