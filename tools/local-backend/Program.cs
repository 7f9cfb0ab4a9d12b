/*
 * Turns a command line into a running backend process, and the way the process ends into an exit
 * code: 2 for a bad command line, 1 when the log file or the backend cannot be started, 0 after
 * help or a signalled stop. Main parses everything first, so a bad option is reported before the
 * log is opened or the backend started. It then registers the signal handlers, opens the log,
 * starts the backend and waits on a task that a signal completes. Parse lays the arguments over
 * the process defaults and reports a bad one as an ArgumentException, whose message Main prints
 * above the usage text.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Korvale.LocalBackend.Logging;

namespace Korvale.LocalBackend;

/// <summary>
/// Process mode: runs the backend on fixed loopback ports until SIGINT or SIGTERM. The options are
/// listed in <see cref="Usage"/> and the backend's README.
/// </summary>
public static class Program
{
    /// <summary>The log file's size before it is rotated, unless --log-max-bytes says otherwise.</summary>
    public const long DefaultLogMaxBytes = 10 * 1024 * 1024;

    public static async Task<int> Main(string[] args)
    {
        ProcessOptions? options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options is null)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        // Asynchronous continuations keep the rest of Main, shutdown included, from running inside
        // the signal handler's call to TrySetResult.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the backend starts, so a signal during startup is remembered: the wait
        // further down then returns at once and the normal shutdown follows.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        void OnSignal(PosixSignalContext context)
        {
            // Cancelling the default action keeps the runtime from ending the process here, which
            // would skip the disposals in Main. TrySetResult makes a second signal harmless where
            // SetResult would throw.
            context.Cancel = true;
            stop.TrySetResult();
        }

        RotatingLogFile? logFile = null;
        if (options.LogFile is { } logPath)
        {
            try
            {
                logFile = new RotatingLogFile(logPath, options.LogMaxBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The local backend could not start: the log file {logPath} cannot be written: {e.Message}");
                return 1;
            }
        }
        // With a log file the log goes there only, so nothing grows without a bound.
        BackendLog.ConsoleEnabled = logFile is null;
        // Null is allowed in a using declaration. Declared outside the backend's block, the log
        // file is disposed after the backend and stays open while that shuts down.
        using var _ = logFile;

        LocalBackend backend;
        try
        {
            backend = await LocalBackend.StartAsync(options.Backend);
        }
        catch (Exception e)
        {
            // Written to both places because the log no longer reaches the console once a log file
            // is in use.
            Console.Error.WriteLine("The local backend could not start: " + e.Message);
            BackendLog.Error("could not start: " + e.Message);
            return 1;
        }
        var backendOptions = options.Backend;
        await using (backend)
        {
            // A person is playing: rooms run the battle simulation rather than the test echo.
            backend.GameHandlerFactory = _ => new Battle.BattleSimulation();
            // Host and ports are read from the running backend, not from the options, since Port
            // accepts 0, which sockets commonly take as a request for any free port.
            Console.WriteLine("Korvale local backend");
            Console.WriteLine($"UDP   {backend.Host}:{backend.UdpPort}");
            Console.WriteLine($"TCP   {backend.Host}:{backend.TcpPort}");
            Console.WriteLine($"HTTPS {backend.HttpsBaseAddress}");
            Console.WriteLine($"Certificate {backend.CertificateFile}");
            Console.WriteLine(backendOptions.DataFile is null ? "Accounts are kept in memory only" : $"Data file {Path.GetFullPath(backendOptions.DataFile)}");
            if (logFile is not null)
                Console.WriteLine($"Log file {Path.GetFullPath(options.LogFile!)} (rotated at {options.LogMaxBytes} bytes)");
            Console.WriteLine("Ready; stop with Ctrl+C");
            await stop.Task;
            Console.WriteLine("Stopping");
        }
        return 0;
    }

    /// <summary>
    /// Parse does not read this text, so an option added to or removed from its switch has to be
    /// changed here by hand.
    /// </summary>
    private const string Usage =
        "usage: Korvale.LocalBackend [--udp-port N] [--tcp-port N] [--https-port N] [--key K] [--data-file PATH]"
        + " [--cert-file PATH] [--session-minutes N] [--matchmaking-seconds N] [--log-file PATH] [--log-max-bytes N]"
        + " [--max-queued-bytes N] [--sign-in-timeout-seconds N] [--frame-timeout-seconds N] [--max-connections N]"
        + " [--max-connections-per-address N] [--max-storage-keys N] [--max-storage-value-bytes N] [--max-account-text N]"
        + " [--max-sessions-per-account N] [--max-queued-bytes-before-sign-in N] [--max-queued-bytes-total N] [--idle-timeout-seconds N]";

    /// <summary>What the command line asks for besides the backend's own options.</summary>
    public sealed record ProcessOptions(LocalBackendOptions Backend, string? LogFile, long LogMaxBytes);

    /// <summary>Reads the command line; null when help was asked for.</summary>
    public static LocalBackendOptions? ParseArguments(string[] args) => Parse(args)?.Backend;

    /// <summary>Reads the command line, log options included; null when help was asked for.</summary>
    public static ProcessOptions? Parse(string[] args)
    {
        // Arguments overwrite these defaults from left to right, so the last of a repeated option
        // wins: "--tcp-port 1 --tcp-port 2" gives 2.
        var options = LocalBackendOptions.ProcessDefaults();
        string? logFile = null;
        long logMax = DefaultLogMaxBytes;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            // Tested before a value is demanded, as help takes none. It counts only where a name
            // is expected: "--key --help" sets the key to "--help", and a bad value earlier on the
            // line throws first.
            if (name is "-h" or "--help")
                return null;
            // Runs before the name is looked up, so an unknown option at the very end is reported
            // as needing a value.
            if (i + 1 >= args.Length)
                throw new ArgumentException($"{name} needs a value");
            // Steps over the value, so the loop's own increment lands on the next name.
            string value = args[++i];
            switch (name)
            {
                case "--udp-port": options.UdpPort = Port(name, value); break;
                case "--tcp-port": options.TcpPort = Port(name, value); break;
                case "--https-port": options.HttpsPort = Port(name, value); break;
                case "--key":
                    if (value.Length == 0)
                        throw new ArgumentException("--key must not be empty");
                    options.ConnectionKey = value;
                    break;
                case "--data-file": options.DataFile = NotEmpty(name, value); break;
                case "--cert-file": options.CertificateFile = NotEmpty(name, value); break;
                case "--log-file": logFile = NotEmpty(name, value); break;
                // The limit is stored as a long, but Number returns an int, which caps it at
                // int.MaxValue.
                case "--log-max-bytes": logMax = Number(name, value, 4096, int.MaxValue); break;
                case "--session-minutes": options.SessionLifetime = TimeSpan.FromMinutes(Number(name, value, 1, 100_000)); break;
                case "--matchmaking-seconds": options.MatchmakingWait = TimeSpan.FromSeconds(Number(name, value, 0, 3600)); break;
                // The smallest accepted value is 65540; 65539 is refused.
                case "--max-queued-bytes": options.MaxQueuedBytesPerConnection = Number(name, value, 65_536 + 4, int.MaxValue); break;
                case "--sign-in-timeout-seconds": options.SignInTimeout = TimeSpan.FromSeconds(Number(name, value, 1, 86_400)); break;
                case "--frame-timeout-seconds": options.FrameTimeout = TimeSpan.FromSeconds(Number(name, value, 1, 3600)); break;
                case "--max-connections": options.MaxConnections = Number(name, value, 1, 1_000_000); break;
                case "--max-connections-per-address": options.MaxConnectionsPerAddress = Number(name, value, 1, 1_000_000); break;
                case "--max-storage-keys": options.MaxStorageKeysPerPlayer = Number(name, value, 0, 1_000_000); break;
                case "--max-storage-value-bytes": options.MaxStorageValueBytes = Number(name, value, 0, 16 * 1024 * 1024); break;
                case "--max-account-text": options.MaxAccountTextLength = Number(name, value, 0, 1_000_000); break;
                case "--max-sessions-per-account": options.MaxSessionsPerAccount = Number(name, value, 1, 1000); break;
                case "--max-queued-bytes-before-sign-in": options.MaxQueuedBytesBeforeSignIn = Number(name, value, 65_536 + 4, int.MaxValue); break;
                case "--max-queued-bytes-total": options.MaxQueuedBytesTotal = Number(name, value, 65_536 + 4, int.MaxValue); break;
                case "--idle-timeout-seconds": options.IdleTimeout = TimeSpan.FromSeconds(Number(name, value, 1, 86_400)); break;
                default: throw new ArgumentException($"unknown option {name}");
            }
        }
        return new ProcessOptions(options, logFile, logMax);
    }

    /// <summary>
    /// Tests the length only: a value of blanks passes, and whether a path can be used shows when
    /// it is opened.
    /// </summary>
    private static string NotEmpty(string name, string value) =>
        value.Length == 0 ? throw new ArgumentException($"{name} must not be empty") : value;

    private static int Port(string name, string value) => Number(name, value, 0, 65535);

    private static int Number(string name, string value, int min, int max)
    {
        // NumberStyles.None admits digits alone, so "-1", "+5", " 5" and "1,000" fail, while "007"
        // gives 7. A number too large for an int, such as 3000000000, also fails to parse and gets
        // the same range message. Both bounds are inclusive.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new ArgumentException($"{name} takes a number from {min} to {max}, not \"{value}\"");
        return n;
    }
}
