using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvale.LocalBackend.Tests;

public sealed class ProgramTests
{
    [Fact]
    public void TheCommandLineSetsPortsKeyAndFilesOverTheClientDefaults()
    {
        var defaults = Program.ParseArguments([])!;
        Assert.Equal((9090, 8080, 8443, "Kv7q2Lx9"), (defaults.UdpPort, defaults.TcpPort, defaults.HttpsPort, defaults.ConnectionKey));

        var options = Program.ParseArguments(["--udp-port", "0", "--tcp-port", "9001", "--key", "abcdefgh", "--data-file", "d.json", "--cert-file", "c.pem"])!;
        Assert.Equal((0, 9001, 8443, "abcdefgh", "d.json", "c.pem"),
            (options.UdpPort, options.TcpPort, options.HttpsPort, options.ConnectionKey, options.DataFile, options.CertificateFile));
        Assert.Null(Program.ParseArguments(["--help"]));
    }

    [Theory]
    [InlineData("--udp-port", "70000")]
    [InlineData("--tcp-port", "-1")]
    [InlineData("--https-port", "port")]
    [InlineData("--key", "")]
    [InlineData("--colour", "blue")]
    [InlineData("--data-file")]
    public void ABadArgumentIsRefusedWithItsName(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => Program.ParseArguments(args));
        Assert.Contains(args[0], error.Message);
    }

    [Fact]
    public async Task TheProcessPrintsItsAddressesAndStopsCleanlyOnSigterm()
    {
        string folder = Directory.CreateTempSubdirectory("korvale-process-").FullName;
        string cert = Path.Combine(folder, "cert.pem");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { typeof(Program).Assembly.Location, "--udp-port", "0", "--tcp-port", "0", "--https-port", "0", "--cert-file", cert })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            var lines = new List<string>();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                lines.Add(line);
                if (line.StartsWith("Ready", StringComparison.Ordinal))
                    break;
            }
            Assert.Contains(lines, l => l.StartsWith("HTTPS https://127.0.0.1:", StringComparison.Ordinal) && l.EndsWith("/api/v1/Data/", StringComparison.Ordinal));
            Assert.Contains($"Certificate {cert}", lines);
            Assert.DoesNotContain(lines, l => l.Contains(LocalBackendOptions.DefaultConnectionKey, StringComparison.Ordinal));
            Assert.True(File.Exists(cert));

            Assert.Equal(0, Kill(process.Id, 15));
            await process.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
            Directory.Delete(folder, true);
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
