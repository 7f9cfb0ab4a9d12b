/*
 * Starts Korvale.Desktop.dll in a process of its own and judges it by exit code and printed text.
 * RunClient prepares the display variable and a private configuration folder, collects both output
 * streams and cleans up. One test takes the display away or names one that cannot be opened; the
 * other lets the client run a few frames and checks what it says about sound.
 */
using System.Diagnostics;

namespace Korvale.Engine.Raylib.Tests;

/// <summary>The client as a process: what it says at start where no window or no sound device can open.</summary>
public class ClientStartTests
{
    private static async Task<(int Code, string Output)> RunClient(string? display, params string[] args)
    {
        var config = Path.Combine(Path.GetTempPath(), "korvale-start-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Korvale.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so a null display means something only if
        // the variable is removed first.
        psi.Environment.Remove("DISPLAY");
        if (display is not null) psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_CONFIG_HOME"] = config;
        try
        {
            using var client = Process.Start(psi)!;
            // Both streams are read before the wait: a child that fills an unread pipe would block
            // and never exit.
            var stderr = client.StandardError.ReadToEndAsync();
            var stdout = client.StandardOutput.ReadToEndAsync();
            // Turns a client that hangs into a failed test after a minute.
            using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            await client.WaitForExitAsync(bound.Token);
            return (client.ExitCode, await stdout + await stderr);
        }
        finally
        {
            // The folder is only named above, so it exists only if the client created it.
            if (Directory.Exists(config)) Directory.Delete(config, true);
        }
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":9999", "the display ':9999' cannot be opened")]
    public async Task WithoutADisplayTheClientSaysSoPointsToAVirtualOneAndExitsWithOne(string? display, string why)
    {
        var (code, output) = await RunClient(display);
        Assert.Equal(1, code);
        Assert.Contains("The window could not be opened (is there a display?): " + why, output);
        Assert.Contains("xvfb-run -a ./run", output);
    }

    [Fact]
    public async Task TheSoundLibraryWritesNothingAndNoDeviceIsOneLine()
    {
        // port 1 refuses at once: the login screen's connection fails quietly within the frames
        var (code, output) = await RunClient(Environment.GetEnvironmentVariable("DISPLAY"), "--Window:MaxFrames=20",
            "--Backend:UdpPort=1", "--Backend:TcpPort=1", "--Backend:WebHost=https://127.0.0.1:1/api/v1/Data/");
        // MaxFrames makes the client end by itself, so an exit code of 0 means that it ran its
        // frames without a sound device being required.
        Assert.Equal(0, code);
        Assert.DoesNotContain("ALSA lib", output);
        var lines = output.Split('\n');
        // Zero lines is also right, for a machine where a sound device opens.
        Assert.True(lines.Count(l => l.Contains("sound is off", StringComparison.Ordinal)) <= 1, output);
        Assert.DoesNotContain(lines, l => l.Contains("AUDIO:", StringComparison.Ordinal));
    }
}
