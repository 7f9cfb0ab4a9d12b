/*
 * Checks that what the backend answered as done is on disk and that what it refused left no trace.
 * The tests bring about a failure (a killed process, a page limit, a full tmpfs or a path that
 * cannot be opened), note the replies, and in the first three cases start a backend on the same
 * file again to compare. That second start comes only after the first backend has exited or been
 * disposed, because a data file serves one backend at a time.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Korvale.LocalBackend.Persistence;
using Korvale.LocalBackend.Tests.Support;
using Orvo.Core;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests;

/// <summary>What is on disk after the process dies, the disk fills up or the data path is unusable.</summary>
public sealed class DurabilityTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("korvale-durability-").FullName;

    private string DataFile => Path.Combine(m_Folder, "backend.db");

    [Fact]
    public async Task EveryAccountAnsweredAsCreatedSurvivesAKillDuringHeavyWrites()
    {
        using var child = DataFileChild.Start(DataFile, Path.Combine(m_Folder, "backend.log"));
        int tcpPort = child.TcpPort;
        // Eight tasks add to this at once. A device goes in only after its Success reply was read,
        // so a guest that was stored but not yet answered is not counted, and need not be.
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<string>();
        using var enough = new CancellationTokenSource();
        // Eight connections create guests as fast as they are answered; the process is killed while
        // they are still going, so some requests are in flight, some half-written.
        var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            await using var client = await TcpWireClient.ConnectAsync("127.0.0.1", tcpPort);
            try
            {
                for (int i = 0; !enough.IsCancellationRequested; i++)
                {
                    // Writer and counter together make each device id unique, so a hit after the
                    // restart can belong to one request only.
                    string device = $"crash-{w}-{i}";
                    client.Send(RequestCode.CreateAccount, new RequestAccount { Name = $"P{w}x{i}", Username = $"P{w}x{i}", ServiceId = device, ServiceName = "device_id" });
                    if (await client.ReplyCodeAsync(RequestCode.CreateAccount) == ResponseCode.Success)
                        acknowledged.Add(device);
                }
            }
            catch (Exception e) when (e is TimeoutException or IOException or Xunit.Sdk.XunitException)
            {
                // The server went away mid-request: that request was never answered as done.
            }
        })).ToArray();
        // Looks again every 20 ms until 300 guests are confirmed, so the kill lands in the middle
        // of steady writing.
        while (acknowledged.Count < 300)
            await Task.WhenAny(Task.WhenAll(writers), Task.Delay(20));
        // The kill comes before the cancel on purpose: the other way round, the writers could
        // finish their requests and leave nothing in flight.
        child.Kill9();
        enough.Cancel();
        await child.WaitForExitAsync();
        // The writers end through the caught errors or the cancelled token. The wait is bounded so
        // that a hanging connection fails the test.
        await Task.WhenAll(writers).WaitAsync(WireClient.Wait);

        await using var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile);
        var missing = acknowledged.Where(d => backend.FindPlayerByDevice(d) is null).ToList();
        Assert.Empty(missing);
        // Without this, an empty list of missing guests could also mean that hardly any had been
        // confirmed.
        Assert.True(acknowledged.Count >= 300);
    }

    [Fact]
    public async Task AFullDiskIsAnsweredAsAFailureAndChangesNothing()
    {
        // The database is capped a little above its empty size, as a nearly full disk would leave it.
        await using (var backend = await TestBackend.StartAsync(o => { o.DataFile = DataFile; o.DatabasePageLimit = 48; o.MaxAccountTextLength = 8000; o.MaxStorageKeysPerPlayer = 1000; }))
        await using (var client = await TcpWireClient.ConnectAsync(backend))
        {
            var (account, session) = await TestBackend.NewGuestAsync(client, "device-full", "Nia");
            using var web = new HttpsClient(backend);
            var bytes = new BytesSerializer();
            // At 4096 bytes a page, 48 pages are 192 KB, and each value takes 16 KB. Fewer than 12
            // can fit, so the limit is met long before the loop's bound of 40.
            string big = new('v', 16 * 1024);
            sbyte reply = ResponseCode.Success;
            int written = 0;
            for (; written < 40 && reply == ResponseCode.Success; written++)
            {
                var body = bytes.Serialize(new OrvoClient.Api.Data.Storage { Collection = "c", Key = "k" + written, Value = big });
                reply = (sbyte)(await web.PutAsync("WriteStorage", session.Token, body))[0];
            }
            Assert.Equal(ResponseCode.UnknownError, reply);
            // The loop's increment also runs after the failed write. If k0 to k8 succeed and k9
            // fails, written is 10 and the failed key is 9.
            int failedKey = written - 1;
            var read = bytes.Serialize(new OrvoClient.Api.Data.Storage { Collection = "c", Key = "k" + failedKey });
            Assert.Equal(Bytes.Code(ResponseCode.NotFound), await web.PutAsync("ReadStorage", session.Token, read));

            // Smaller values fill what room is left, until a page's worth fits nowhere.
            int pad = 0;
            foreach (int size in new[] { 8192, 4096, 2048, 1024 })
            {
                // The work is done in the condition, hence the empty body. A refused size ends
                // this loop and the next smaller one is tried; pad rises with every attempt, so
                // each has a new key, and it caps all sizes together at 200.
                while (pad < 200 && (sbyte)(await web.PutAsync("WriteStorage", session.Token,
                    bytes.Serialize(new OrvoClient.Api.Data.Storage { Collection = "p", Key = "p" + pad++, Value = new string('p', size) })))[0] == ResponseCode.Success)
                {
                }
            }

            // A new account on the full disk is refused the same way and does not exist afterwards.
            client.Send(RequestCode.CreateAccount, new RequestAccount { Name = "Oli", Username = "Oli", ServiceId = "device-late", ServiceName = "device_id", Metadata = new string('m', 8000) });
            Assert.Equal(ResponseCode.UnknownError, await client.ReplyCodeAsync(RequestCode.CreateAccount));
            Assert.Null(backend.FindPlayerByDevice("device-late"));
            // Reads still work on the full database, and the guest created earlier keeps its
            // starting credit.
            Assert.Equal(500u, backend.GetPlayer(account.Id)!.Credit);
        }

        // Started again without the page limit, to see what the file itself holds and not what the
        // first backend had in memory.
        await using (var again = await TestBackend.StartAsync(o => o.DataFile = DataFile))
        {
            Assert.Null(again.FindPlayerByDevice("device-late"));
            Assert.NotNull(again.FindPlayerByDevice("device-full"));
        }
    }

    [Fact]
    public async Task OnARealFullDiskEveryWriteAnsweredAsDoneIsKeptAndTheFailedOnesLeaveNothing()
    {
        // A small file system of its own, filled to the last byte; mounting it needs root, so elsewhere
        // the simulated full disk above stands in.
        string disk = Directory.CreateDirectory(Path.Combine(m_Folder, "small-disk")).FullName;
        // Without root the check stops before mount is even tried. In either case the test returns
        // early and passes without having checked anything.
        if (Geteuid() != 0 || Run("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", disk) != 0)
            return;
        try
        {
            string file = Path.Combine(disk, "backend.db");
            string filler = Path.Combine(disk, "filler");
            var kept = new List<string>();
            string failed;
            await using (var backend = await TestBackend.StartAsync(o => { o.DataFile = file; o.MaxStorageKeysPerPlayer = 1000; }))
            await using (var client = await TcpWireClient.ConnectAsync(backend))
            {
                var (_, session) = await TestBackend.NewGuestAsync(client, "device-disk", "Dee");
                using (var stream = File.Create(filler))
                {
                    try
                    {
                        var block = new byte[4096];
                        // Writes 4 KB blocks until the file system refuses one; the IOException is
                        // the way out of this loop.
                        while (true)
                            stream.Write(block);
                    }
                    catch (IOException)
                    {
                        // The disk is full; a little room is given back, so the first writes still fit.
                    }
                    // Gives back 96 KB, the bare size of six of the values written below. Max
                    // keeps the length from going negative if the filler turned out shorter than
                    // that.
                    stream.SetLength(Math.Max(0, stream.Length - 96 * 1024));
                }
                using var web = new HttpsClient(backend);
                var bytes = new BytesSerializer();
                for (int i = 0; ; i++)
                {
                    // 400 values of 16 KB come to over 6 MB on a disk of 2 MB, so reaching this
                    // bound means that failures are not being reported.
                    Assert.True(i < 400, "no write failed on the full disk");
                    var body = bytes.Serialize(new OrvoClient.Api.Data.Storage { Collection = "c", Key = "k" + i, Value = new string('v', 16 * 1024) });
                    sbyte reply = (sbyte)(await web.PutAsync("WriteStorage", session.Token, body))[0];
                    if (reply != ResponseCode.Success)
                    {
                        Assert.Equal(ResponseCode.UnknownError, reply);
                        failed = "k" + i;
                        // This break is the loop's only regular exit, and failed is set just
                        // before it, which is why it can be declared without a value.
                        break;
                    }
                    kept.Add("k" + i);
                }
            }

            // Frees the space before the restart, so the backend does not open its file on a disk
            // that is still full.
            File.Delete(filler);
            await using (var backend = await TestBackend.StartAsync(o => o.DataFile = file))
            await using (var client = await TcpWireClient.ConnectAsync(backend))
            {
                var session = await TestBackend.SignInDeviceAsync(client, "device-disk");
                using var web = new HttpsClient(backend);
                var bytes = new BytesSerializer();
                async Task<sbyte> Read(string key) => (sbyte)(await web.PutAsync("ReadStorage", session.Token,
                    bytes.Serialize(new OrvoClient.Api.Data.Storage { Collection = "c", Key = key })))[0];
                // With no confirmed write the loop below would check nothing and still pass.
                Assert.NotEmpty(kept);
                foreach (var key in kept)
                    Assert.Equal(ResponseCode.Success, await Read(key));
                Assert.Equal(ResponseCode.NotFound, await Read(failed));
            }
        }
        finally
        {
            // Runs also when an assertion failed, and before Dispose deletes the folder around the
            // mount point. The -l option detaches the file system even if something still holds a
            // file on it open.
            Run("umount", "-l", disk);
        }
    }

    /// <summary>
    /// Returns the program's exit code, or -1 if it could not be started or was still running after
    /// ten seconds. A caller can therefore treat anything but 0 as a failure.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit(10_000);
            return process.HasExited ? process.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    /// <summary>
    /// The effective user id of the process, which is 0 for root.
    /// </summary>
    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint Geteuid();

    public static TheoryData<string> UnusablePaths => new() { "folder", "not-a-database", "under-a-file", "newer-schema" };

    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public async Task ADataPathThatCannotBeUsedStopsTheStartAndSaysWhich(string kind)
    {
        // Only the folder is created here; the other kinds just get a path, which the blocks below
        // fill. The last arm is "under-a-file", whose path runs through a plain file as if it were
        // a folder.
        string path = kind switch
        {
            "folder" => Directory.CreateDirectory(Path.Combine(m_Folder, "a-folder")).FullName,
            "not-a-database" => Path.Combine(m_Folder, "garbage.db"),
            "newer-schema" => Path.Combine(m_Folder, "newer.db"),
            _ => Path.Combine(m_Folder, "plain-file", "backend.db"),
        };
        if (kind == "not-a-database")
            File.WriteAllBytes(path, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7))]);
        if (kind == "under-a-file")
            File.WriteAllText(Path.Combine(m_Folder, "plain-file"), "x");
        if (kind == "newer-schema")
        {
            // A file a later build made: this one must not guess at what it holds.
            BackendDatabase.Open(path).Dispose();
            // The file was created at the current schema and closed again, so the version number
            // is the only thing about it that does not fit.
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE meta SET value = '99' WHERE key = 'schema_version';";
            command.ExecuteNonQuery();
        }

        // The path is refused by the start itself, with the same exception type for all four
        // kinds.
        var error = await Assert.ThrowsAsync<DataFileException>(() => TestBackend.StartAsync(o => o.DataFile = path));
        // For "under-a-file" the message has to name the plain file that is in the way, since the
        // data path below it cannot exist.
        Assert.Contains(kind == "under-a-file" ? Path.Combine(m_Folder, "plain-file") : path, error.Message);
    }

    public void Dispose() => Directory.Delete(m_Folder, true);
}
