using System.Globalization;
using System.Runtime.InteropServices;

namespace Korvale.LocalBackend;

/// <summary>
/// Process mode: runs the backend on fixed loopback ports until SIGINT or SIGTERM.
/// Options: --udp-port N --tcp-port N --https-port N --key K --data-file PATH --cert-file PATH
/// --session-minutes N --matchmaking-seconds N.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        LocalBackendOptions? options;
        try
        {
            options = ParseArguments(args);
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

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.TrySetResult();
        }

        LocalBackend backend;
        try
        {
            backend = await LocalBackend.StartAsync(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("The local backend could not start: " + e.Message);
            return 1;
        }
        await using (backend)
        {
            // A person is playing: rooms run the battle simulation rather than the test echo.
            backend.GameHandlerFactory = _ => new Battle.BattleSimulation();
            Console.WriteLine("Korvale local backend");
            Console.WriteLine($"UDP   {backend.Host}:{backend.UdpPort}");
            Console.WriteLine($"TCP   {backend.Host}:{backend.TcpPort}");
            Console.WriteLine($"HTTPS {backend.HttpsBaseAddress}");
            Console.WriteLine($"Certificate {backend.CertificateFile}");
            Console.WriteLine(options.DataFile is null ? "Accounts are kept in memory only" : $"Data file {Path.GetFullPath(options.DataFile)}");
            Console.WriteLine("Ready; stop with Ctrl+C");
            await stop.Task;
            Console.WriteLine("Stopping");
        }
        return 0;
    }

    private const string Usage =
        "usage: Korvale.LocalBackend [--udp-port N] [--tcp-port N] [--https-port N] [--key K] [--data-file PATH]"
        + " [--cert-file PATH] [--session-minutes N] [--matchmaking-seconds N]";

    /// <summary>Reads the command line; null when help was asked for.</summary>
    public static LocalBackendOptions? ParseArguments(string[] args)
    {
        var options = LocalBackendOptions.ProcessDefaults();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name is "-h" or "--help")
                return null;
            if (i + 1 >= args.Length)
                throw new ArgumentException($"{name} needs a value");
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
                case "--data-file": options.DataFile = value; break;
                case "--cert-file": options.CertificateFile = value; break;
                case "--session-minutes": options.SessionLifetime = TimeSpan.FromMinutes(Number(name, value, 1, 100_000)); break;
                case "--matchmaking-seconds": options.MatchmakingWait = TimeSpan.FromSeconds(Number(name, value, 0, 3600)); break;
                default: throw new ArgumentException($"unknown option {name}");
            }
        }
        return options;
    }

    private static int Port(string name, string value) => Number(name, value, 0, 65535);

    private static int Number(string name, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new ArgumentException($"{name} takes a number from {min} to {max}, not \"{value}\"");
        return n;
    }
}
