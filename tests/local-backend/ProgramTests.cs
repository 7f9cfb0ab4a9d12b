/*
 * Checks the backend's command line in two ways: by calling the parser directly, and by running
 * the built assembly under dotnet and judging it by its output, exit code and files. The process
 * tests pass port 0 so that the system picks free ports, and a 60-second limit keeps a hung
 * process from blocking the run. Each of them makes a temporary folder and deletes it in a finally
 * block. The stop test sends its signal through libc, so it needs a Unix-like system.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvale.LocalBackend.Tests;

public sealed class ProgramTests
{
    [Fact]
    public void TheCommandLineSetsPortsKeyAndFilesOverTheClientDefaults()
    {
        // An empty list yields the defaults; a null result stands for a request for help, as
        // checked below.
        var defaults = Program.ParseArguments([])!;
        Assert.Equal((9090, 8080, 8443, "Kv7q2Lx9"), (defaults.UdpPort, defaults.TcpPort, defaults.HttpsPort, defaults.ConnectionKey));

        var options = Program.ParseArguments(["--udp-port", "0", "--tcp-port", "9001", "--key", "abcdefgh", "--data-file", "d.json", "--cert-file", "c.pem"])!;
        // The HTTPS port was not given and stays 8443, which shows that options left out keep
        // their defaults. Port 0 is accepted.
        Assert.Equal((0, 9001, 8443, "abcdefgh", "d.json", "c.pem"),
            (options.UdpPort, options.TcpPort, options.HttpsPort, options.ConnectionKey, options.DataFile, options.CertificateFile));
        Assert.Null(Program.ParseArguments(["--help"]));

        // Parse returns the log settings together with the backend's options, while ParseArguments
        // yields the latter alone.
        var limits = Program.Parse(["--log-file", "b.log", "--log-max-bytes", "65536", "--max-queued-bytes", "200000",
            "--sign-in-timeout-seconds", "5", "--frame-timeout-seconds", "3", "--max-connections", "10", "--max-connections-per-address", "4",
            "--max-storage-keys", "7", "--max-storage-value-bytes", "100", "--max-account-text", "50", "--max-sessions-per-account", "2",
            "--max-queued-bytes-before-sign-in", "70000", "--max-queued-bytes-total", "9000000", "--idle-timeout-seconds", "4"])!;
        var o = limits.Backend;
        Assert.Equal(("b.log", 65536L), (limits.LogFile, limits.LogMaxBytes));
        Assert.Equal((200000, 5.0, 3.0, 10, 4), (o.MaxQueuedBytesPerConnection, o.SignInTimeout.TotalSeconds, o.FrameTimeout.TotalSeconds, o.MaxConnections, o.MaxConnectionsPerAddress));
        Assert.Equal((7, 100, 50, 2), (o.MaxStorageKeysPerPlayer, o.MaxStorageValueBytes, o.MaxAccountTextLength, o.MaxSessionsPerAccount));
        Assert.Equal((70000, 9000000L, 4.0), (o.MaxQueuedBytesBeforeSignIn, o.MaxQueuedBytesTotal, o.IdleTimeout.TotalSeconds));
        Assert.Null(Program.Parse([])!.LogFile);
    }

    /// <summary>
    /// The cases fail for different reasons: a port above 65535, one below 0, one that is no
    /// number, an empty value, an unknown option, a missing value, and sizes under a minimum. The
    /// sizes 100 and 10 are refused here, while the test above has 200000 and 65536 accepted for
    /// the same options.
    /// </summary>
    [Theory]
    [InlineData("--udp-port", "70000")]
    [InlineData("--tcp-port", "-1")]
    [InlineData("--https-port", "port")]
    [InlineData("--key", "")]
    [InlineData("--colour", "blue")]
    [InlineData("--data-file")]
    [InlineData("--data-file", "")]
    [InlineData("--max-queued-bytes", "100")]
    [InlineData("--log-max-bytes", "10")]
    public void ABadArgumentIsRefusedWithItsName(params string[] args)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail.
        var error = Assert.Throws<ArgumentException>(() => Program.ParseArguments(args));
        Assert.Contains(args[0], error.Message);
    }

    [Fact]
    public async Task TheProcessPrintsItsAddressesAndStopsCleanlyOnSigterm()
    {
        string folder = Directory.CreateTempSubdirectory("korvale-process-").FullName;
        string cert = Path.Combine(folder, "cert.pem");
        string log = Path.Combine(folder, "backend.log");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The assembly's path comes first because dotnet runs the file it is given and passes the
        // rest on. ArgumentList keeps paths with spaces whole.
        foreach (var arg in new[] { typeof(Program).Assembly.Location, "--udp-port", "0", "--tcp-port", "0", "--https-port", "0", "--cert-file", cert, "--log-file", log })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            var lines = new List<string>();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Ends at "Ready", or at null when the process closes its output early; the checks
            // below then fail on the missing lines.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                lines.Add(line);
                if (line.StartsWith("Ready", StringComparison.Ordinal))
                    break;
            }
            // The system chose the port, so only the text before and after it can be compared.
            Assert.Contains(lines, l => l.StartsWith("HTTPS https://127.0.0.1:", StringComparison.Ordinal) && l.EndsWith("/api/v1/Data/", StringComparison.Ordinal));
            Assert.Contains($"Certificate {cert}", lines);
            // No --key was passed, so the default key is the one in force, and it must not show up
            // in the output.
            Assert.DoesNotContain(lines, l => l.Contains(LocalBackendOptions.DefaultConnectionKey, StringComparison.Ordinal));
            Assert.True(File.Exists(cert));

            // Signal 15 is SIGTERM, which the process can handle. Process.Kill would end it at
            // once on Unix, with no orderly stop to test.
            Assert.Equal(0, Kill(process.Id, 15));
            await process.WaitForExitAsync(timeout.Token);
            // Zero means that the process handled the signal; dying from it would give 128 + 15 =
            // 143.
            Assert.Equal(0, process.ExitCode);
            // The log went to the file, not to the console.
            Assert.Contains("[info] local backend: UDP 127.0.0.1:", File.ReadAllText(log));
            Assert.DoesNotContain("local backend:", await process.StandardError.ReadToEndAsync(timeout.Token));
        }
        finally
        {
            // Reached with a live process only when a step above failed or timed out.
            if (!process.HasExited)
                process.Kill();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task AProcessWhoseDataPathIsAFolderStopsAndSaysSo()
    {
        string folder = Directory.CreateTempSubdirectory("korvale-process-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { typeof(Program).Assembly.Location, "--udp-port", "0", "--tcp-port", "0", "--https-port", "0", "--data-file", folder })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Returns once the process closes its output, so a backend that started after all
            // would run into the timeout instead of passing.
            string output = await process.StandardOutput.ReadToEndAsync(timeout.Token);
            string errors = await process.StandardError.ReadToEndAsync(timeout.Token);
            await process.WaitForExitAsync(timeout.Token);

            Assert.Equal(1, process.ExitCode);
            Assert.Contains($"The local backend could not start: the data file {folder} is a folder", errors);
            Assert.DoesNotContain("Ready", output);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure. The library is looked up at the first
    /// call, so tests that don't call it run without libc.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
