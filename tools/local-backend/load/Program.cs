using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Load;

/// <summary>
/// Plays the local backend under load, in-process on free ports with its database on disk.
///
///   players [N] [--seconds S]   N players (even) each: guest creation and sign-in, account read over
///                               HTTPS, matchmaking in pairs, a battle's packets, leave. Prints
///                               throughput, p50/p99 per step and the players that ended wrong.
///   guests [--at A,B,...]       guest creation p50 with A, then B, ... accounts already stored.
///   passwords                   eight connections send wrong passwords (full-strength hashing) while
///                               another player's round trips are timed; also times a wrong password
///                               for a known e-mail address against an unknown one.
/// </summary>
public static class Program
{
    private const int PacketsPerBattle = 20;

    public static async Task<int> Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "players";
        try
        {
            return mode switch
            {
                "players" => await PlayersAsync(args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? Int(args[1]) : 200,
                    Option(args, "--seconds") is { } s ? Int(s) : 120),
                "guests" => await GuestsAsync((Option(args, "--at") ?? "250,5000").Split(',').Select(Int).ToArray()),
                "passwords" => await PasswordsAsync(),
                _ => Usage(),
            };
        }
        catch (FormatException)
        {
            return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Korvale.LocalBackend.Load players [N] [--seconds S] | guests [--at 250,5000] | passwords");
        return 2;
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Int(string text) => int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);

    private static LocalBackendOptions Options(string folder) => new()
    {
        DataFile = Path.Combine(folder, "load.db"),
        RecordRequests = false,
        MatchmakingWait = TimeSpan.FromSeconds(60),
    };

    // ---- players --------------------------------------------------------------------------------

    private static async Task<int> PlayersAsync(int count, int seconds)
    {
        count += count % 2;
        string folder = Directory.CreateTempSubdirectory("korvale-load-").FullName;
        try
        {
            await using var backend = await LocalBackend.StartAsync(Options(folder));
            using var http = Https(backend);
            var stats = new Stats();
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var clock = Stopwatch.StartNew();
            var players = Enumerable.Range(0, count).Select(i => new Player(i)).ToArray();
            await Task.WhenAll(players.Select(p => Task.Run(() => p.PlayAsync(backend, http, stats, deadline.Token))));
            double elapsed = clock.Elapsed.TotalSeconds;

            // Wrong states: not matched, matched into a room that does not hold exactly this pair, or
            // credits changed by a run that buys nothing.
            var byTicket = players.Where(p => p.Ticket != Guid.Empty).GroupBy(p => p.Ticket).ToDictionary(g => g.Key, g => g.Count());
            int unmatched = players.Count(p => p.Ticket == Guid.Empty);
            int badRoom = players.Count(p => p.Ticket != Guid.Empty && (byTicket[p.Ticket] != 2 || p.RunningPushes != 1));
            int creditLost = players.Count(p => p.Id != Guid.Empty && backend.GetPlayer(p.Id)?.Credit != 500);
            int unfinished = players.Count(p => !p.Finished);

            Console.WriteLine($"players {count}, finished {count - unfinished} in {elapsed:0.0} s (limit {seconds} s)");
            Console.WriteLine($"requests {stats.Total}, throughput {stats.Total / elapsed:0} requests/s");
            foreach (var (step, p50, p99, n) in stats.Summary())
                Console.WriteLine($"  {step,-14} n {n,6}  p50 {p50,8:0.0} ms  p99 {p99,8:0.0} ms");
            Console.WriteLine($"wrong state: {unmatched + badRoom + creditLost + unfinished} (unmatched {unmatched}, not in exactly one pair's room {badRoom}, credits lost {creditLost}, unfinished {unfinished})");
            foreach (var error in players.Where(p => p.Error is not null).GroupBy(p => p.Error).Take(5))
                Console.WriteLine($"  {error.Count()} x {error.Key}");
            return unmatched + badRoom + creditLost + unfinished == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private sealed class Player(int index)
    {
        public Guid Id;
        public Guid Ticket;
        public int RunningPushes;
        public bool Finished;
        public string? Error;

        public async Task PlayAsync(LocalBackend backend, HttpClient http, Stats stats, CancellationToken cancel)
        {
            try
            {
                await using var client = new LoadClient();
                await stats.Time("connect", () => client.ConnectAsync(backend.Host, backend.TcpPort, cancel), requests: 0);
                string device = $"load-device-{index}-{Guid.NewGuid():N}";
                var account = await stats.Time("create guest", async () =>
                {
                    await client.SendAsync(RequestCode.CreateAccount, new RequestAccount { Name = $"Load{index}", ServiceId = device, ServiceName = "device_id" }, cancel);
                    return Expect<Account>(client, await client.NextAsync(RequestCode.CreateAccount, cancel));
                });
                Id = account.Id;
                var session = await stats.Time("sign in", async () =>
                {
                    await client.SendAsync(RequestCode.AuthenticateService, new RequestAuthService { Id = device, Name = "device_id" }, cancel);
                    return Expect<Session>(client, await client.NextAsync(RequestCode.AuthenticateService, cancel));
                });
                await stats.Time("read account", async () =>
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, backend.HttpsBaseAddress + "ReadAccount");
                    request.Headers.TryAddWithoutValidation("Key", backend.ConnectionKey);
                    request.Headers.TryAddWithoutValidation("Authorization", "Basic " + session.Token.ToString("D"));
                    using var response = await http.SendAsync(request, cancel);
                    var body = await response.Content.ReadAsByteArrayAsync(cancel);
                    if (body.Length == 0 || (sbyte)body[0] != ResponseCode.Success)
                        throw new InvalidOperationException("ReadAccount refused");
                    return true;
                });
                var waiting = await stats.Time("search", async () =>
                {
                    await client.SendAsync(RequestCode.StartMatchMaking, new RequestMatchMaker
                    {
                        Public = true, Label = "TEST", MinPlayers = 2, MaxPlayers = 2, NumericProperties = [],
                        StringProperties = [new InStringProperty { Key = "game_mode_id", Value = Data.GameCatalog.GameModeId.ToString("D") }],
                    }, cancel);
                    return Expect<RoomData>(client, await client.NextAsync(RequestCode.StartMatchMaking, cancel));
                });
                await stats.Time("join", async () =>
                {
                    await client.SendAsync(RequestCode.JoinRoom, new RoomTicket { Ticket = waiting.Ticket }, cancel);
                    return Expect<RoomData>(client, await client.NextAsync(RequestCode.JoinRoom, cancel));
                });
                var running = await stats.Time("matched", async () =>
                {
                    var frame = await client.NextAsync(RequestCode.RoomData, cancel);
                    return Expect<RoomData>(client, frame);
                });
                if (running.State != RoomState.GameRunning)
                    throw new InvalidOperationException("room data not running");
                Ticket = running.Ticket;
                RunningPushes = 1;

                await stats.Time("battle", async () =>
                {
                    for (int i = 0; i < PacketsPerBattle; i++)
                        await client.SendAsync(GamePacket(Ticket, 53, [(byte)i, 1, 2, 3]), cancel);
                    for (int i = 0; i < PacketsPerBattle; i++)
                        await client.NextAsync(RequestCode.GameData, cancel);
                    return true;
                }, PacketsPerBattle * 2);
                await stats.Time("leave", async () =>
                {
                    await client.SendAsync(RequestCode.LeaveRoom, new RoomTicket { Ticket = Ticket }, cancel);
                    // The reply carries the leaver's own presence; the rival's leave is a push of the same code.
                    var reply = await client.NextAsync(RequestCode.LeaveRoom, cancel,
                        f => (sbyte)f[1] != ResponseCode.Success || client.Bytes.Deserialize<RoomPresence>(f[2..]).Id == Id);
                    if ((sbyte)reply[1] != ResponseCode.Success)
                        throw new InvalidOperationException("leave refused with " + (sbyte)reply[1]);
                    return true;
                });
                if (client.Has(RequestCode.RoomData))
                    RunningPushes++;
                Finished = true;
            }
            catch (OperationCanceledException)
            {
                Error = "ran out of time";
            }
            catch (Exception e)
            {
                Error = e.GetType().Name + ": " + e.Message;
            }
        }
    }

    private static T Expect<T>(LoadClient client, byte[] frame)
    {
        if (frame.Length < 2 || (sbyte)frame[1] != ResponseCode.Success)
            throw new InvalidOperationException($"request {(sbyte)frame[0]} answered {(frame.Length > 1 ? (sbyte)frame[1] : 0)}");
        return client.Bytes.Deserialize<T>(frame[2..]);
    }

    private static byte[] GamePacket(Guid ticket, sbyte code, byte[] payload)
    {
        var writer = new Orvo.Core.BytesWriter();
        writer.Add((sbyte)RequestCode.GameData);
        writer.Add(ticket);
        writer.Add(code);
        writer.Add(payload);
        return writer.Dump();
    }

    private static HttpClient Https(LocalBackend backend)
    {
        var trusted = X509CertificateLoader.LoadCertificateFromFile(backend.CertificateFile);
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 64,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                {
                    if (certificate is null || (errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0)
                        return false;
                    using var chain = new X509Chain();
                    chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                    chain.ChainPolicy.CustomTrustStore.Add(trusted);
                    chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                    return chain.Build(new X509Certificate2(certificate));
                },
            },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
    }

    // ---- guest creation at two sizes ----------------------------------------------------------------

    private static async Task<int> GuestsAsync(int[] sizes)
    {
        string folder = Directory.CreateTempSubdirectory("korvale-load-").FullName;
        try
        {
            await using var backend = await LocalBackend.StartAsync(Options(folder));
            await using var client = new LoadClient();
            await client.ConnectAsync(backend.Host, backend.TcpPort, CancellationToken.None);
            int stored = 0, probe = 0;
            var results = new List<(int Size, double P50, double P99)>();
            foreach (int size in sizes.Order())
            {
                // Filled through the same request the client makes, so the file looks as it would.
                for (; stored < size; stored++)
                    await CreateGuestAsync(client, "fill-" + stored);
                var times = new List<double>();
                for (int i = 0; i < 200; i++)
                {
                    var clock = Stopwatch.StartNew();
                    await CreateGuestAsync(client, $"probe-{size}-{probe++}");
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }
                stored += 200;
                times.Sort();
                results.Add((size, times[times.Count / 2], times[(int)(times.Count * 0.99)]));
                Console.WriteLine($"guest creation with {size,6} accounts stored: p50 {times[times.Count / 2]:0.00} ms, p99 {times[(int)(times.Count * 0.99)]:0.00} ms");
            }
            double ratio = results[^1].P50 / results[0].P50;
            Console.WriteLine($"p50 at {results[^1].Size} over p50 at {results[0].Size}: {ratio:0.00}x (target within 1.5x)");
            return ratio <= 1.5 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    // ---- password checks beside other players ----------------------------------------------------

    private static async Task<int> PasswordsAsync()
    {
        string folder = Directory.CreateTempSubdirectory("korvale-load-").FullName;
        try
        {
            // Full-strength hashing, as process mode runs it.
            var options = Options(folder);
            options.PasswordIterations = LocalBackendOptions.ProcessDefaults().PasswordIterations;
            await using var backend = await LocalBackend.StartAsync(options);
            backend.CreateEmailAccount("known@example.org", "the-password", "Known");
            await using var player = new LoadClient();
            await player.ConnectAsync(backend.Host, backend.TcpPort, CancellationToken.None);
            await CreateGuestAsync(player, "calm-player");
            await player.SendAsync(RequestCode.AuthenticateService, new RequestAuthService { Id = "calm-player", Name = "device_id" }, CancellationToken.None);
            Expect<Session>(player, await player.NextAsync(RequestCode.AuthenticateService, CancellationToken.None));

            async Task<List<double>> RoundTrips(int count)
            {
                var times = new List<double>();
                for (int i = 0; i < count; i++)
                {
                    var clock = Stopwatch.StartNew();
                    await player.SendAsync([(byte)RequestCode.RenewSession], CancellationToken.None);
                    Expect<Session>(player, await player.NextAsync(RequestCode.RenewSession, CancellationToken.None));
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }
                times.Sort();
                return times;
            }

            var quiet = await RoundTrips(300);
            using var stop = new CancellationTokenSource();
            var wrongKnown = new ConcurrentBag<double>();
            var wrongUnknown = new ConcurrentBag<double>();
            var attackers = Enumerable.Range(0, 8).Select(a => Task.Run(async () =>
            {
                await using var client = new LoadClient();
                await client.ConnectAsync(backend.Host, backend.TcpPort, CancellationToken.None);
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    bool known = (i + a) % 2 == 0;
                    var clock = Stopwatch.StartNew();
                    await client.SendAsync(RequestCode.AuthenticateEmail, new RequestAuthEmail { Email = known ? "known@example.org" : $"nobody{i}@example.org", Password = "wrong" }, CancellationToken.None);
                    await client.NextAsync(RequestCode.AuthenticateEmail, CancellationToken.None);
                    (known ? wrongKnown : wrongUnknown).Add(clock.Elapsed.TotalMilliseconds);
                }
            })).ToArray();
            var busy = await RoundTrips(300);
            stop.Cancel();
            await Task.WhenAll(attackers);

            Console.WriteLine($"another player's round trip, quiet:                 p50 {quiet[quiet.Count / 2]:0.00} ms, p99 {quiet[(int)(quiet.Count * 0.99)]:0.00} ms");
            Console.WriteLine($"the same while 8 connections send wrong passwords: p50 {busy[busy.Count / 2]:0.00} ms, p99 {busy[(int)(busy.Count * 0.99)]:0.00} ms");
            Console.WriteLine($"wrong password, known e-mail:   mean {wrongKnown.Average():0.0} ms over {wrongKnown.Count}");
            Console.WriteLine($"wrong password, unknown e-mail: mean {wrongUnknown.Average():0.0} ms over {wrongUnknown.Count}");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static async Task CreateGuestAsync(LoadClient client, string device)
    {
        await client.SendAsync(RequestCode.CreateAccount, new RequestAccount { Name = "G" + device, ServiceId = device, ServiceName = "device_id" }, CancellationToken.None);
        Expect<Account>(client, await client.NextAsync(RequestCode.CreateAccount, CancellationToken.None));
    }

    /// <summary>Latencies per step and the count of requests made.</summary>
    private sealed class Stats
    {
        private readonly ConcurrentDictionary<string, ConcurrentBag<double>> m_Times = new();
        private long m_Total;

        public long Total => Interlocked.Read(ref m_Total);

        public async Task<T> Time<T>(string step, Func<Task<T>> work, int requests = 1)
        {
            var clock = Stopwatch.StartNew();
            var result = await work();
            m_Times.GetOrAdd(step, _ => []).Add(clock.Elapsed.TotalMilliseconds);
            Interlocked.Add(ref m_Total, requests);
            return result;
        }

        public Task Time(string step, Func<Task> work, int requests = 1) => Time(step, async () =>
        {
            await work();
            return true;
        }, requests);

        public IEnumerable<(string Step, double P50, double P99, int Count)> Summary()
        {
            string[] order = ["connect", "create guest", "sign in", "read account", "search", "join", "matched", "battle", "leave"];
            foreach (var step in order.Where(m_Times.ContainsKey))
            {
                var sorted = m_Times[step].Order().ToArray();
                yield return (step, sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], sorted.Length);
            }
        }
    }
}
