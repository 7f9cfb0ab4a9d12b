using System.Collections.Concurrent;
using Korvale.LocalBackend.Accounts;
using Korvale.LocalBackend.Persistence;
using Korvale.LocalBackend.Tests.Support;
using Microsoft.Data.Sqlite;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests;

/// <summary>Writes grouped into one commit, renewals kept in memory, and what a kill right after an answer leaves.</summary>
public sealed class DurableWriteTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("korvale-durable-").FullName;

    private string DataFile => Path.Combine(m_Folder, "backend.db");

    public static TheoryData<string> Failures => new() { "work throws", "disk full" };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task WritesQueuedDuringACommitShareTheNextOneAndOneThatFailsTakesNoOtherWithIt(string failure)
    {
        using var db = BackendDatabase.Open(DataFile, pageLimit: failure == "disk full" ? 48 : null);
        const int count = 40, failing = 13;
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Holds the writer, so the others queue up behind it as requests do during a commit.
        var blocker = Task.Run(() => db.Write(tx =>
        {
            started.Set();
            release.Wait();
        }));
        started.Wait();
        long commitsBefore = db.Commits;
        var outcomes = new Exception?[count];
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            try
            {
                db.Write(tx =>
                {
                    string value = i == failing && failure == "disk full" ? new string('x', 400_000) : "v" + i;
                    ((Sql)tx).Execute("INSERT INTO meta (key, value) VALUES ($k, $v);", ("$k", "k" + i), ("$v", value));
                    if (i == failing && failure == "work throws")
                        throw new InvalidOperationException("refused by the request");
                });
            }
            catch (Exception e)
            {
                outcomes[i] = e;
            }
        })).ToArray();
        foreach (var thread in threads)
            thread.Start();
        var spin = new SpinWait();
        while (db.QueuedWrites < count)
            spin.SpinOnce();
        release.Set();
        foreach (var thread in threads)
            thread.Join();
        await blocker;

        Assert.All(outcomes.Where((_, i) => i != failing), Assert.Null);
        Assert.IsType(failure == "disk full" ? typeof(SqliteException) : typeof(InvalidOperationException), outcomes[failing]);
        var keys = db.Read(c =>
        {
            var found = new HashSet<string>();
            using var command = ((Sql)c).Command("SELECT key FROM meta WHERE key LIKE 'k%';");
            using var reader = command.ExecuteReader();
            while (reader.Read())
                found.Add(reader.GetString(0));
            return found;
        });
        Assert.Equal(Enumerable.Range(0, count).Where(i => i != failing).Select(i => "k" + i).ToHashSet(), keys);
        // The blocker's commit and one for all forty; a full disk may end the shared transaction, and then each runs alone.
        if (failure == "work throws")
            Assert.Equal(commitsBefore + 2, db.Commits);
    }

    [Fact]
    public async Task EveryWriteAnsweredAsDoneSurvivesAKillTheMomentItsAnswerArrives()
    {
        using var child = DataFileChild.Start(DataFile, Path.Combine(m_Folder, "backend.log"));
        var devices = new ConcurrentBag<string>();
        var sessions = new ConcurrentBag<(Guid Player, Guid Token)>();
        var chatTokens = new ConcurrentBag<string>();
        int answered = 0;
        void Acknowledged()
        {
            // No step of the test runs between this answer and the kill.
            if (Interlocked.Increment(ref answered) == 600)
                child.Kill9();
        }
        var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            await using var client = await TcpWireClient.ConnectAsync("127.0.0.1", child.TcpPort);
            try
            {
                for (int i = 0; ; i++)
                {
                    string device = $"kill-{w}-{i}";
                    client.Send(RequestCode.CreateAccount, new RequestAccount { Name = $"K{w}x{i}", Username = $"K{w}x{i}", ServiceId = device, ServiceName = "device_id" });
                    Assert.Equal(ResponseCode.Success, await client.ReplyCodeAsync(RequestCode.CreateAccount));
                    devices.Add(device);
                    Acknowledged();
                    client.Send(RequestCode.AuthenticateService, new RequestAuthService { Id = device, Name = "device_id" });
                    var session = await client.ExpectAsync<Session>(RequestCode.AuthenticateService);
                    sessions.Add((session.Id, session.Token));
                    Acknowledged();
                    string chat = "chat-" + device;
                    client.SendWithUserId(RequestCode.LinkDiscord, session.Id, new RequestAuthService { Id = chat, Name = "discord_zeta_token" });
                    Assert.Equal(ResponseCode.Success, await client.ReplyCodeAsync(RequestCode.LinkDiscord));
                    chatTokens.Add(chat);
                    Acknowledged();
                }
            }
            catch (Exception e) when (e is TimeoutException or IOException or Xunit.Sdk.XunitException)
            {
                // The process went away mid-request: that request was never answered as done.
            }
        })).ToArray();
        await child.WaitForExitAsync();
        await Task.WhenAll(writers).WaitAsync(WireClient.Wait);
        Assert.True(answered >= 600);

        await using var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile);
        Assert.DoesNotContain(devices, d => backend.FindPlayerByDevice(d) is null);
        Assert.DoesNotContain(chatTokens, t => backend.FindPlayerByChatToken(t) is null);
        Assert.DoesNotContain(sessions, s => backend.Core.Database.Read(c => SessionTable.Find(c, s.Token))?.AccountId != s.Player);
    }

    [Fact]
    public async Task ARenewalKeptInMemoryCountsAtOnceAndIsWrittenAtACleanStop()
    {
        Session session;
        // Written only at the stop here, so every read below must take the renewal from memory.
        await using (var backend = await TestBackend.StartAsync(o => { o.DataFile = DataFile; o.RenewalWriteInterval = Timeout.InfiniteTimeSpan; }))
        await using (var client = await TcpWireClient.ConnectAsync(backend))
        {
            session = (await TestBackend.NewGuestAsync(client, "device-renew", "Rue")).Session;
            backend.Core.Database.Write(tx => SessionTable.SetExpire(tx, session.Token, DateTime.Now.AddMinutes(-5)));
            using var web = new HttpsClient(backend);
            Assert.Equal(ResponseCode.Unauthorized, (sbyte)(await web.GetAsync("ReadAccount", session.Token))[0]);

            // A lapsed session is still renewed on its connection, and then serves HTTPS again at once.
            client.Send(RequestCode.RenewSession);
            var renewed = await client.ExpectAsync<Session>(RequestCode.RenewSession);
            Assert.Equal(session.Token, renewed.Token);
            Assert.Equal(1, backend.Core.Expiries.Count);
            Assert.Equal(ResponseCode.Success, (sbyte)(await web.GetAsync("ReadAccount", session.Token))[0]);
            // The sweep of lapsed sessions writes kept renewals first, so it does not take this one for lapsed.
            backend.Core.Database.Write(tx => SessionTable.SetExpire(tx, session.Token, DateTime.Now.AddHours(-5)));
            backend.Core.Expiries.Renewed(session.Token, DateTime.Now.AddHours(2));
            Assert.Equal(0, backend.Core.RemoveLapsedSessions());
            client.Send(RequestCode.RenewSession);
            await client.ExpectAsync<Session>(RequestCode.RenewSession);
        }

        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
        await using (var client = await TcpWireClient.ConnectAsync(backend))
        {
            client.Send(RequestCode.RestoreSession, new RequestRestoreSession { Token = session.Token });
            Assert.Equal(session.Id, (await client.ExpectAsync<Session>(RequestCode.RestoreSession)).Id);
        }
    }

    public void Dispose() => Directory.Delete(m_Folder, true);
}
