/*
 * Measures the backend under load in one of three modes chosen by the first argument, with a
 * fourth, "serve", that hosts the backend for the first. The players mode starts this same program
 * as a child, reads its addresses from standard output up to "Ready", runs all players at once
 * against it and then checks the state each ended in. The other two host the backend in this
 * process and time requests over LoadClient. Each works in a temporary folder deleted at the end,
 * and the exit code is 0 for a pass, 1 for a failed check and 2 for wrong usage.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Korvale.LocalBackend.Logging;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Load;

/// <summary>
/// Plays the local backend under load, in-process on free ports with its database on disk.
///
///   players [N] [--seconds S] [--renew-seconds R] [--hold-seconds H] [--packet-hz Z] [--ramp-seconds P]
///                               N players (even), started over P seconds, each: guest creation and
///                               sign-in, account read over HTTPS, matchmaking in pairs, a battle's
///                               packets; with R, then H seconds in the match renewing the session
///                               every R seconds and sending game packets at Z a second (echoed back);
///                               then leave and a read of the credit. The backend runs as a child
///                               process (this program, "serve"), as ./run starts it. Prints throughput,
///                               p50/p99 per step, renewal p50/p99/max, the players dropped and the
///                               players that ended wrong.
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
            // The player count is optional: "players --seconds 60" sees an option in its place and
            // keeps 200. A missing --folder is raised as a FormatException, so it ends in the
            // usage text like a malformed number.
            return mode switch
            {
                "players" => await PlayersAsync(new Plan(
                    args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? Int(args[1]) : 200,
                    Option(args, "--seconds") is { } s ? Int(s) : 120,
                    Option(args, "--renew-seconds") is { } r ? Seconds(r) : 0,
                    Option(args, "--hold-seconds") is { } h ? Seconds(h) : 30,
                    Option(args, "--packet-hz") is { } z ? Int(z) : 10,
                    Option(args, "--ramp-seconds") is { } p ? Seconds(p) : 0)),
                "serve" => await ServeAsync(Option(args, "--folder") ?? throw new FormatException(), Int(Option(args, "--max-connections") ?? "4096")),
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
        Console.Error.WriteLine("usage: Korvale.LocalBackend.Load players [N] [--seconds S] [--renew-seconds R] [--hold-seconds H] [--packet-hz Z] [--ramp-seconds P]"
            + " | guests [--at 250,5000] | passwords");
        // Kept apart from 1, which means that a run was made and its check failed.
        return 2;
    }

    /// <summary>
    /// Gives the argument after the name, or null when the name is absent or last, so the caller's
    /// default applies. The next argument is taken whatever it is: in "--seconds --packet-hz 5" the
    /// first value is "--packet-hz", which Int then refuses.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Digits only: a sign, a space or a separator raises FormatException, so counts cannot be
    /// negative.
    /// </summary>
    private static int Int(string text) => int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes "0.5" with a point in any locale, but no sign and no exponent.
    /// </summary>
    private static double Seconds(string text) => double.Parse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);

    /// <summary>
    /// The common ground of all modes; ServeAsync adds connection limits to it and PasswordsAsync
    /// the hashing strength.
    /// </summary>
    private static LocalBackendOptions Options(string folder) => new()
    {
        DataFile = Path.Combine(folder, "load.db"),
        RecordRequests = false,
        MatchmakingWait = TimeSpan.FromSeconds(60),
    };

    // ---- players --------------------------------------------------------------------------------

    private sealed record Plan(int Count, int Seconds, double RenewSeconds, double HoldSeconds, int PacketHz, double RampSeconds);

    /// <summary>Where the backend under load listens.</summary>
    private sealed record Target(string Host, int TcpPort, string HttpsBaseAddress, string CertificateFile, string ConnectionKey);

    private static async Task<int> PlayersAsync(Plan plan)
    {
        // Players are matched in pairs, so an odd count is rounded up: 201 becomes 202.
        int count = plan.Count + plan.Count % 2;
        string folder = Directory.CreateTempSubdirectory("korvale-load-").FullName;
        try
        {
            using var server = StartServer(folder, count);
            var target = await ReadTargetAsync(server);
            using var http = Https(target.CertificateFile);
            var stats = new Stats();
            var renewals = new Stats();
            // The time in the match exists only with --renew-seconds above 0; otherwise the hold
            // length and packet rate have no effect.
            bool hold = plan.RenewSeconds > 0;
            // The hold and the ramp lengthen the limit, rounded up together: 120 s with a hold of
            // 30 and a ramp of 2.5 gives 120 + 33 = 153. Without a hold the limit stays at
            // plan.Seconds.
            int seconds = plan.Seconds + (hold ? (int)Math.Ceiling(plan.HoldSeconds + plan.RampSeconds) : 0);
            // One limit for all players, counted from here and not from each player's own start.
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var clock = Stopwatch.StartNew();
            var players = Enumerable.Range(0, count).Select(i => new Player(i, plan)).ToArray();
            await Task.WhenAll(players.Select(p => Task.Run(async () =>
            {
                // Starts are spread evenly by index: with 200 players over 10 s, player 50 begins
                // after 2.5 s.
                if (plan.RampSeconds > 0)
                    await Task.Delay(TimeSpan.FromSeconds(plan.RampSeconds * p.Index / count));
                // PlayAsync keeps its failures in the player's fields, so one failing player does
                // not end the wait for the others.
                await p.PlayAsync(target, http, stats, renewals, deadline.Token);
            })));
            double elapsed = clock.Elapsed.TotalSeconds;

            // Wrong states: not matched, matched into a room that does not hold exactly this pair, or
            // credits changed by a run that buys nothing.
            var byTicket = players.Where(p => p.Ticket != Guid.Empty).GroupBy(p => p.Ticket).ToDictionary(g => g.Key, g => g.Count());
            int unmatched = players.Count(p => p.Ticket == Guid.Empty);
            // Counts players, not rooms: a ticket shared by three counts all three. RunningPushes
            // is 2 when a further room data frame was found after the match had started.
            int badRoom = players.Count(p => p.Ticket != Guid.Empty && (byTicket[p.Ticket] != 2 || p.RunningPushes != 1));
            // Unfinished players are left out, as their Credit may never have been read.
            int creditLost = players.Count(p => p.Finished && p.Credit != 500);
            // The groups overlap: a player that failed before its match is both unmatched and
            // unfinished, so the printed sum can exceed the number of players.
            int unfinished = players.Count(p => !p.Finished);
            int dropped = players.Count(p => p.Dropped);

            Console.WriteLine($"players {count}, finished {count - unfinished} in {elapsed:0.0} s (limit {seconds} s, started over {plan.RampSeconds:0.#} s)");
            // Battle packets are already in the total of stats; those of the hold are counted by
            // the players and added here.
            long all = stats.Total + renewals.Total + players.Sum(p => p.PacketsSent + p.PacketsEchoed);
            Console.WriteLine($"requests and packets {all}, throughput {all / elapsed:0}/s");
            foreach (var (step, p50, p99, n) in stats.Summary())
                Console.WriteLine($"  {step,-14} n {n,6}  p50 {p50,8:0.0} ms  p99 {p99,8:0.0} ms");
            if (hold)
            {
                var (_, r50, r99, rn) = renewals.Summary().First(r => r.Step == "renewal");
                var (_, e50, e99, _) = renewals.Summary().First(r => r.Step == "packet echo");
                long sent = players.Sum(p => p.PacketsSent), echoed = players.Sum(p => p.PacketsEchoed);
                Console.WriteLine($"hold {plan.HoldSeconds:0.#} s: a renewal every {plan.RenewSeconds:0.##} s, game packets at {plan.PacketHz} Hz");
                // Rates divide by the planned hold, not by the measured time of the run: 2000
                // renewals in a hold of 30 s print as 67/s.
                Console.WriteLine($"  renewals       n {rn,6}  p50 {r50,8:0.0} ms  p99 {r99,8:0.0} ms  max {renewals.Max("renewal"),8:0.0} ms  ({rn / plan.HoldSeconds:0}/s)");
                Console.WriteLine($"  game packets   sent {sent}, echoed {echoed} ({echoed / plan.HoldSeconds:0}/s each way), round trip p50 {e50:0.0} ms, p99 {e99:0.0} ms");
            }
            Console.WriteLine($"dropped: {dropped} (connection closed by the backend, a renewal refused or unanswered for 10 s)");
            Console.WriteLine($"wrong state: {unmatched + badRoom + creditLost + unfinished} (unmatched {unmatched}, not in exactly one pair's room {badRoom}, credits lost {creditLost}, unfinished {unfinished})");
            // Failures are grouped by their text, and the five most frequent are shown.
            foreach (var error in players.Where(p => p.Error is not null).GroupBy(p => p.Error).OrderByDescending(g => g.Count()).Take(5))
                Console.WriteLine($"  {error.Count()} x {error.Key}");
            // One player in any of the five groups is enough to fail the run.
            return unmatched + badRoom + creditLost + unfinished + dropped == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    // ---- the backend as a child process ------------------------------------------------------------

    private static Process StartServer(string folder, int players)
    {
        // Starts the running executable again. Redirected streams need UseShellExecute off;
        // standard error is not redirected, so the child's warnings show up in this run's own.
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Run as "dotnet Load.dll" or as the apphost alike.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        // Leaves 256 places beyond one TCP connection per player, which the shared HTTPS client,
        // with up to 64 connections, draws on: 200 players give a limit of 456.
        foreach (var arg in new[] { "serve", "--folder", folder, "--max-connections", (players + 256).ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    private static async Task<Target> ReadTargetAsync(Process server)
    {
        var values = new Dictionary<string, string>();
        // Each line is a name, a space and a value, cut at the first space so that a path may
        // contain more: "tcp 5001" is stored as "5001" under "tcp". A null line means that the
        // child ended its output before "Ready".
        while (await server.StandardOutput.ReadLineAsync() is { } line && line != "Ready")
        {
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space > 0)
                values[line[..space]] = line[(space + 1)..];
        }
        // ServeAsync prints its lines only after the backend has started, so without this one it
        // never did.
        if (!values.ContainsKey("tcp"))
            throw new InvalidOperationException("the backend did not start");
        return new Target(values["host"], Int(values["tcp"]), values["https"], values["cert"], values["key"]);
    }

    /// <summary>The backend the players run against, in a process of its own, until standard input closes.</summary>
    private static async Task<int> ServeAsync(string folder, int maxConnections)
    {
        // What the backend warns of (a dropped connection, a refusal) goes to the run's standard error.
        BackendLog.OnLine += line =>
        {
            if (line.Level != ELogLevel.Info)
                Console.Error.WriteLine($"backend {line.Level}: {line.Message}");
        };
        var options = Options(folder);
        options.MaxConnections = maxConnections;
        // All players come from one address, so the limit per address has to be as high as the
        // limit for all.
        options.MaxConnectionsPerAddress = maxConnections;
        await using var backend = await LocalBackend.StartAsync(options);
        // The names must match those ReadTargetAsync looks up, and "Ready" must come last, because
        // reading stops there.
        Console.WriteLine($"host {backend.Host}");
        Console.WriteLine($"tcp {backend.TcpPort}");
        Console.WriteLine($"https {backend.HttpsBaseAddress}");
        Console.WriteLine($"cert {backend.CertificateFile}");
        Console.WriteLine($"key {backend.ConnectionKey}");
        Console.WriteLine("Ready");
        // Blocks until the parent closes the pipe or exits, so the child does not outlive the run;
        // the backend is disposed after that.
        await Console.In.ReadToEndAsync();
        return 0;
    }

    /// <summary>
    /// One simulated player and its result. Its own PlayAsync writes the fields, and PlayersAsync
    /// reads them after all players are done, so they need no lock.
    /// </summary>
    private sealed class Player(int index, Plan plan)
    {
        public int Index => index;
        public Guid Id;
        public Guid Ticket;
        public int RunningPushes;
        /// <summary>
        /// Holds a real value only once Finished is set.
        /// </summary>
        public uint Credit;
        public bool Finished;
        /// <summary>
        /// Set when the connection was lost or a renewal failed, but not when the player merely ran
        /// out of time.
        /// </summary>
        public bool Dropped;
        public long PacketsSent;
        public long PacketsEchoed;
        public string? Error;

        public async Task PlayAsync(Target target, HttpClient http, Stats stats, Stats renewals, CancellationToken cancel)
        {
            try
            {
                await using var client = new LoadClient();
                // Timed as a step, but with zero requests, so connecting does not raise the
                // throughput.
                await stats.Time("connect", () => client.ConnectAsync(target.Host, target.TcpPort, cancel), requests: 0);
                // The random part keeps the device new to the backend, and the same text signs the
                // player in below.
                string device = $"load-device-{index}-{Guid.NewGuid():N}";
                var account = await stats.Time("create guest", async () =>
                {
                    await client.SendAsync(RequestCode.CreateAccount, new RequestAccount { Name = $"Load{index}", ServiceId = device, ServiceName = "device_id" }, cancel);
                    return Expect<Account>(client, await client.NextAsync(RequestCode.CreateAccount, cancel));
                });
                // Kept to tell the player's own leave reply from the rival's push later on.
                Id = account.Id;
                var session = await stats.Time("sign in", async () =>
                {
                    await client.SendAsync(RequestCode.AuthenticateService, new RequestAuthService { Id = device, Name = "device_id" }, cancel);
                    return Expect<Session>(client, await client.NextAsync(RequestCode.AuthenticateService, cancel));
                });
                await stats.Time("read account", () => ReadAccountAsync(target, http, session.Token, cancel));
                // The reply names a room that is still waiting; its ticket is what the join below
                // sends back.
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
                // Timed from the join's reply, not from the search. If the push came in while the
                // join was awaited, LoadClient has held it and this step takes almost no time.
                var running = await stats.Time("matched", async () =>
                {
                    var frame = await client.NextAsync(RequestCode.RoomData, cancel);
                    return Expect<RoomData>(client, frame);
                });
                if (running.State != RoomState.GameRunning)
                    throw new InvalidOperationException("room data not running");
                // Taken from the running room, since the final check groups players by the room
                // they really played in.
                Ticket = running.Ticket;
                RunningPushes = 1;

                await stats.Time("battle", async () =>
                {
                    // All packets go out before the first answer is read, so this times the burst
                    // and not single round trips. Any game frame counts as an answer; its content
                    // is not compared.
                    for (int i = 0; i < PacketsPerBattle; i++)
                        await client.SendAsync(GamePacket(Ticket, 53, [(byte)i, 1, 2, 3]), cancel);
                    for (int i = 0; i < PacketsPerBattle; i++)
                        await client.NextAsync(RequestCode.GameData, cancel);
                    return true;
                }, PacketsPerBattle * 2);
                if (plan.RenewSeconds > 0)
                    await HoldAsync(client, renewals, cancel);
                await stats.Time("leave", async () =>
                {
                    await client.SendAsync(RequestCode.LeaveRoom, new RoomTicket { Ticket = Ticket }, cancel);
                    // The reply carries the leaver's own presence; the rival's leave is a push of the same code.
                    var reply = await client.NextAsync(RequestCode.LeaveRoom, cancel,
                        f => (sbyte)f[1] != ResponseCode.Success || client.Bytes.Deserialize<RoomPresence>(f[2..]).Id == Id);
                    // The filter above also lets refusals through, so that a refused leave fails
                    // here and does not wait until the time limit.
                    if ((sbyte)reply[1] != ResponseCode.Success)
                        throw new InvalidOperationException("leave refused with " + (sbyte)reply[1]);
                    return true;
                });
                // The first room data frame was used up by the "matched" step, so one found now is
                // a second push and marks the player as wrong in the final check.
                if (client.Has(RequestCode.RoomData))
                    RunningPushes++;
                Credit = await stats.Time("read credit", () => ReadAccountAsync(target, http, session.Token, cancel));
                // Set last, so a failure in any step leaves the player unfinished.
                Finished = true;
            }
            catch (OperationCanceledException)
            {
                // Either the run's shared limit or an HTTP call that passed the client's own
                // timeout.
                Error = "ran out of time";
            }
            catch (Exception e)
            {
                Error = e.GetType().Name + ": " + e.Message;
                // The two exceptions LoadClient gives for a closed connection. The value is added
                // to, not replaced, because HoldAsync sets Dropped before it throws an exception
                // of another type.
                Dropped |= e is IOException or System.Threading.Channels.ChannelClosedException;
            }
        }

        // In the match: a renewal every so often (one at a time, as the client sends them) and game
        // packets at the battle's rate, each echoed by the room. Starts are spread, as players' are.
        private async Task HoldAsync(LoadClient client, Stats renewals, CancellationToken cancel)
        {
            var clock = Stopwatch.StartNew();
            // A rate of 0 is treated as 1; the default of 10 gives a packet every 100 ms.
            var packetEvery = TimeSpan.FromSeconds(1.0 / Math.Max(1, plan.PacketHz));
            var renewEvery = TimeSpan.FromSeconds(plan.RenewSeconds);
            var end = TimeSpan.FromSeconds(plan.HoldSeconds);
            // The random first due times keep players that enter together from sending in step.
            var nextPacket = packetEvery * Random.Shared.NextDouble();
            var nextRenew = renewEvery * Random.Shared.NextDouble();
            // Timestamp of the renewal under way, or -1 when none is.
            long renewSentAt = -1;
            var unanswered = TimeSpan.FromSeconds(10);
            var stamp = new byte[8];
            // A sample of at most 100 round trips per player, while PacketsEchoed counts them all.
            var echoes = new List<double>();
            while (clock.Elapsed < end)
            {
                while (client.TryTake(out var frame))
                {
                    if ((sbyte)frame[0] == RequestCode.GameData)
                    {
                        PacketsEchoed++;
                        // The echo carries the time it was sent at, after the code and the ticket.
                        if (frame.Length >= 8 && echoes.Count < 100)
                            echoes.Add(Stopwatch.GetElapsedTime(BinaryPrimitives.ReadInt64LittleEndian(frame.AsSpan(frame.Length - 8))).TotalMilliseconds);
                    }
                    else if ((sbyte)frame[0] == RequestCode.RenewSession)
                    {
                        if ((sbyte)frame[1] != ResponseCode.Success)
                        {
                            // Marked here because the exception below does not by itself count as
                            // a drop in PlayAsync.
                            Dropped = true;
                            throw new InvalidOperationException("renewal refused with " + (sbyte)frame[1]);
                        }
                        renewals.Add("renewal", Stopwatch.GetElapsedTime(renewSentAt).TotalMilliseconds, requests: 2);
                        // Clearing the mark lets the next renewal go out.
                        renewSentAt = -1;
                    }
                }
                // Looked at after the frames that have come in, so an answer already received is
                // not taken for a missing one.
                if (renewSentAt >= 0 && Stopwatch.GetElapsedTime(renewSentAt) > unanswered)
                {
                    Dropped = true;
                    throw new InvalidOperationException("a renewal unanswered for 10 s");
                }
                var now = clock.Elapsed;
                if (now >= nextPacket)
                {
                    BinaryPrimitives.WriteInt64LittleEndian(stamp, Stopwatch.GetTimestamp());
                    await client.SendAsync(GamePacket(Ticket, 53, stamp), cancel);
                    PacketsSent++;
                    // Moves on from the due time and not from now, so a late turn is made up for:
                    // after a stall of 350 ms at 100 ms a packet, the missed ones go out on the
                    // following turns without a wait between them.
                    nextPacket += packetEvery;
                }
                // A renewal that falls due while another is unanswered is put off until the answer
                // is in.
                if (now >= nextRenew && renewSentAt < 0)
                {
                    renewSentAt = Stopwatch.GetTimestamp();
                    await client.SendAsync([(byte)RequestCode.RenewSession], cancel);
                    nextRenew += renewEvery;
                }
                // Sleeps until the nearer due time but wakes for an incoming frame, so the
                // measured round trips do not include the pause.
                var wait = (nextPacket < nextRenew ? nextPacket : nextRenew) - clock.Elapsed;
                await client.WaitAsync(wait > TimeSpan.Zero ? wait : TimeSpan.Zero, cancel);
            }
            // Added with zero requests, since PacketsEchoed already counts them for the
            // throughput. Echoes still on their way when the hold ends are not counted, so
            // "echoed" can stay below "sent".
            foreach (var echo in echoes)
                renewals.Add("packet echo", echo, requests: 0);
            // The last renewal's answer.
            if (renewSentAt >= 0)
            {
                // Game frames that come before the answer are passed over into the client's held
                // list.
                await client.NextAsync(RequestCode.RenewSession, cancel);
                renewals.Add("renewal", Stopwatch.GetElapsedTime(renewSentAt).TotalMilliseconds);
            }
        }
    }

    /// <summary>
    /// Reads the account over HTTPS and returns its credit; the same call serves as a timed request
    /// after sign-in and as the check at the end.
    /// </summary>
    private static async Task<uint> ReadAccountAsync(Target target, HttpClient http, Guid token, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, target.HttpsBaseAddress + "ReadAccount");
        request.Headers.TryAddWithoutValidation("Key", target.ConnectionKey);
        // The session token follows "Basic " as a hyphenated GUID, not as base64 credentials.
        request.Headers.TryAddWithoutValidation("Authorization", "Basic " + token.ToString("D"));
        using var response = await http.SendAsync(request, cancel);
        var body = await response.Content.ReadAsByteArrayAsync(cancel);
        // The HTTP status is not looked at: HttpsHost sends its refusals without a body, so an
        // empty one already means refused.
        if (body.Length == 0 || (sbyte)body[0] != ResponseCode.Success)
            throw new InvalidOperationException("ReadAccount refused");
        // An HTTPS body starts with the status byte and the record follows at 1; TCP frames have
        // the request code in front, which moves both by one.
        var account = new Orvo.Core.BytesSerializer().Deserialize<Account>(body[1..]);
        // The wallet is {"credit":N}.
        string digits = new([.. (account.Wallet ?? "").Where(char.IsAsciiDigit)]);
        // Joins all digits of the text: {"credit":500} gives 500, but a second number in the
        // wallet would run into the first. A wallet without digits fails to parse and ends up as
        // the player's error.
        return uint.Parse(digits, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A reply frame is the request code, the status and then the record from byte 2. Anything but
    /// success throws with both numbers; a frame too short to have a status is reported as 0.
    /// </summary>
    private static T Expect<T>(LoadClient client, byte[] frame)
    {
        if (frame.Length < 2 || (sbyte)frame[1] != ResponseCode.Success)
            throw new InvalidOperationException($"request {(sbyte)frame[0]} answered {(frame.Length > 1 ? (sbyte)frame[1] : 0)}");
        return client.Bytes.Deserialize<T>(frame[2..]);
    }

    /// <summary>
    /// Code, ticket, packet code, payload. The payload has to stay last, because HoldAsync reads
    /// its timestamp from the final eight bytes of the echo.
    /// </summary>
    private static byte[] GamePacket(Guid ticket, sbyte code, byte[] payload)
    {
        var writer = new Orvo.Core.BytesWriter();
        writer.Add((sbyte)RequestCode.GameData);
        writer.Add(ticket);
        writer.Add(code);
        writer.Add(payload);
        return writer.Dump();
    }

    private static HttpClient Https(string certificateFile)
    {
        // The certificate file the backend wrote is the one root this client accepts.
        var trusted = X509CertificateLoader.LoadCertificateFromFile(certificateFile);
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 64,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                {
                    // A wrong host name is refused outright; chain errors are expected with a
                    // self-signed certificate and are judged again by the chain below.
                    if (certificate is null || (errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0)
                        return false;
                    using var chain = new X509Chain();
                    // The system's own roots are left out, so the chain has to end in the
                    // backend's certificate.
                    chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                    chain.ChainPolicy.CustomTrustStore.Add(trusted);
                    chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                    return chain.Build(new X509Certificate2(certificate));
                },
            },
        };
        // One client serves all players through at most 64 connections, so with more requests at
        // once the measured time includes waiting for a free one.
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
            // The probe number runs on across sizes, so no device name is used twice.
            int stored = 0, probe = 0;
            var results = new List<(int Size, double P50, double P99)>();
            // Ascending order lets the store just grow. For 250 and 5000: fill to 250, probe up to
            // 450, then fill from 450 to 5000.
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
                // The probes are stored accounts too, so they count towards the next size.
                stored += 200;
                times.Sort();
                // With 200 sorted times, p50 is the one at index 100 and p99 the one at index 198.
                results.Add((size, times[times.Count / 2], times[(int)(times.Count * 0.99)]));
                Console.WriteLine($"guest creation with {size,6} accounts stored: p50 {times[times.Count / 2]:0.00} ms, p99 {times[(int)(times.Count * 0.99)]:0.00} ms");
            }
            // Compares the largest size with the smallest; given a single size, the ratio is 1 and
            // the run passes.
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
            // The account that the wrong passwords for a known address are tried on.
            backend.CreateEmailAccount("known@example.org", "the-password", "Known");
            await using var player = new LoadClient();
            await player.ConnectAsync(backend.Host, backend.TcpPort, CancellationToken.None);
            await CreateGuestAsync(player, "calm-player");
            // Round trips below are session renewals, so the player has to be signed in first.
            await player.SendAsync(RequestCode.AuthenticateService, new RequestAuthService { Id = "calm-player", Name = "device_id" }, CancellationToken.None);
            Expect<Session>(player, await player.NextAsync(RequestCode.AuthenticateService, CancellationToken.None));

            // Sends one request at a time on the calm player's connection and returns the times
            // sorted, as the percentile lookups below need them.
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

            // The baseline is taken before any wrong password is sent.
            var quiet = await RoundTrips(300);
            using var stop = new CancellationTokenSource();
            var wrongKnown = new ConcurrentBag<double>();
            var wrongUnknown = new ConcurrentBag<double>();
            var attackers = Enumerable.Range(0, 8).Select(a => Task.Run(async () =>
            {
                await using var client = new LoadClient();
                await client.ConnectAsync(backend.Host, backend.TcpPort, CancellationToken.None);
                // The stop is looked at between requests, so each connection still gets its last
                // answer and no half-made request is timed.
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    // Neighbouring connections start on opposite kinds: connection 0 begins with
                    // the known address, connection 1 with an unknown one, and each then
                    // alternates, so both kinds are measured under the same load.
                    bool known = (i + a) % 2 == 0;
                    var clock = Stopwatch.StartNew();
                    await client.SendAsync(RequestCode.AuthenticateEmail, new RequestAuthEmail { Email = known ? "known@example.org" : $"nobody{i}@example.org", Password = "wrong" }, CancellationToken.None);
                    await client.NextAsync(RequestCode.AuthenticateEmail, CancellationToken.None);
                    (known ? wrongKnown : wrongUnknown).Add(clock.Elapsed.TotalMilliseconds);
                }
            })).ToArray();
            var busy = await RoundTrips(300);
            // The load runs until the busy round trips are done; waiting for the tasks then makes
            // both sets of times complete before they are averaged.
            stop.Cancel();
            await Task.WhenAll(attackers);

            Console.WriteLine($"another player's round trip, quiet:                 p50 {quiet[quiet.Count / 2]:0.00} ms, p99 {quiet[(int)(quiet.Count * 0.99)]:0.00} ms");
            Console.WriteLine($"the same while 8 connections send wrong passwords: p50 {busy[busy.Count / 2]:0.00} ms, p99 {busy[(int)(busy.Count * 0.99)]:0.00} ms");
            Console.WriteLine($"wrong password, known e-mail:   mean {wrongKnown.Average():0.0} ms over {wrongKnown.Count}");
            Console.WriteLine($"wrong password, unknown e-mail: mean {wrongUnknown.Average():0.0} ms over {wrongUnknown.Count}");
            // This mode reports figures and has no threshold, so a run that gets here passes.
            return 0;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Waits for the reply and throws if it is refused, so GuestsAsync times whole round trips and
    /// counts only accounts that were made.
    /// </summary>
    private static async Task CreateGuestAsync(LoadClient client, string device)
    {
        await client.SendAsync(RequestCode.CreateAccount, new RequestAccount { Name = "G" + device, ServiceId = device, ServiceName = "device_id" }, CancellationToken.None);
        Expect<Account>(client, await client.NextAsync(RequestCode.CreateAccount, CancellationToken.None));
    }

    /// <summary>Latencies per step and the count of requests made.</summary>
    private sealed class Stats
    {
        /// <summary>
        /// Players add to the same step at the same moment, hence the concurrent types.
        /// </summary>
        private readonly ConcurrentDictionary<string, ConcurrentBag<double>> m_Times = new();
        private long m_Total;

        public long Total => Interlocked.Read(ref m_Total);

        /// <summary>
        /// The time is recorded only when the work succeeds; an exception goes to the caller and
        /// leaves neither a time nor a request behind.
        /// </summary>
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

        /// <summary>
        /// For times measured elsewhere; zero requests adds a time without raising the total.
        /// </summary>
        public void Add(string step, double milliseconds, int requests = 1)
        {
            m_Times.GetOrAdd(step, _ => []).Add(milliseconds);
            Interlocked.Add(ref m_Total, requests);
        }

        /// <summary>
        /// A step without times gives 0.
        /// </summary>
        public double Max(string step) => m_Times.TryGetValue(step, out var times) && !times.IsEmpty ? times.Max() : 0;

        public IEnumerable<(string Step, double P50, double P99, int Count)> Summary()
        {
            // Sets the order of printing and also what is printed: a step timed under a name
            // missing here never appears in the summary.
            string[] order = ["connect", "create guest", "sign in", "read account", "search", "join", "matched", "battle", "leave", "read credit", "renewal", "packet echo"];
            foreach (var step in order.Where(m_Times.ContainsKey))
            {
                var sorted = m_Times[step].Order().ToArray();
                // Positions in the sorted times: of 200, p50 is at index 100 and p99 at 198; with
                // a single time both are that one.
                yield return (step, sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], sorted.Length);
            }
        }
    }
}
