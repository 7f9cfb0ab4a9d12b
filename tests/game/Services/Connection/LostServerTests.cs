/*
 * Runs the backend as a child process, connects a client over one channel, brings it to the wanted
 * moment, then signals the process and steps the engine until the client reports the loss or the
 * time is up. StartBackend leaves the process in m_Process, where the test finds it to signal and
 * Dispose to end it. Signals are sent with libc's kill, so a Unix-like system is needed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Korvale.LocalBackend;
using Korvale.LocalBackend.Data;
using Korvale.Managers;
using Korvale.Testing;
using OrvoClient;
using OrvoClient.Api;

namespace Korvale.Tests.Services.Connection;

/// <summary>
/// A backend process that dies (or freezes) while the player waits on an idle screen or in a search, with the
/// link's settings at their defaults against the real backend as a child process: the loss is told within the
/// time the issue allows, not when a minute of silence is up.
/// </summary>
public sealed class LostServerTests : IDisposable
{
    /// <summary>
    /// These are Linux numbers for x86 and ARM. Stop and continue differ elsewhere: on macOS 19
    /// means continue.
    /// </summary>
    private const int Sigkill = 9;
    private const int Sigstop = 19;
    private const int Sigcont = 18;

    /// <summary>
    /// xUnit makes a new instance for each row, so every row has its own folder and its own
    /// backend.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("korvale-lost-server-").FullName;
    /// <summary>
    /// Null until StartBackend has launched the process, which Dispose has to allow for.
    /// </summary>
    private Process? m_Process;

    public enum EMoment
    {
        Idle,
        Searching,
    }

    /// <summary>
    /// A killed process has its sockets closed by the system, while a stopped one keeps them open
    /// and just falls silent, so the last row can only be noticed by the missing answers.
    /// </summary>
    [Theory]
    [InlineData(ConnType.Udp, EMoment.Idle, Sigkill)]
    [InlineData(ConnType.Udp, EMoment.Searching, Sigkill)]
    [InlineData(ConnType.Tcp, EMoment.Idle, Sigkill)]
    [InlineData(ConnType.Tcp, EMoment.Searching, Sigkill)]
    [InlineData(ConnType.Udp, EMoment.Searching, Sigstop)]
    public void ABackendThatGoesAwayIsToldWithinTenSeconds(ConnType channel, EMoment moment, int signal)
    {
        (int udpPort, int tcpPort) = StartBackend();
        using var harness = new EngineHarness(1.0 / 30.0) { FramePauseMs = 1 };
        // Only the two ports belong to the test. Ping interval and disconnect timeout stay at the
        // settings' values, since they decide how soon silence counts as a loss.
        var client = new Client("127.0.0.1", udpPort, BackendSettings.ConnectionKey, "127.0.0.1", tcpPort, BackendSettings.ConnectionKey,
            BackendSettings.WebSocketHost, BackendSettings.WebHost, BackendSettings.ConnectionKey,
            BackendSettings.PingIntervalSeconds * 1000, BackendSettings.DisconnectTimeoutSeconds * 1000, BackendClientHost.Create());
        try
        {
            client.Boot();
            if (channel == ConnType.Tcp)
                client.SetTCP();
            Assert.True(harness.Await(channel == ConnType.Udp ? client.UdpConnectAsync(5000) : client.TcpConnectAsync(5000), 3000));
            string device = Guid.NewGuid().ToString("N");
            Assert.Equal(ResponseCode.Success, harness.Await(client.CreateAccountAsync("Lost", "lost-" + device[..8], "", "", "", "", "", "", "", "",
                device, "device_id"), 3000));
            Assert.Equal(ResponseCode.Success, harness.Await(client.AuthenticateServiceAsync(device, "device_id"), 3000));
            if (moment == EMoment.Searching)
            {
                var room = harness.Await(client.StartMatchMaking(true, "TEST", 2, 2, null,
                    new Dictionary<string, string> { ["game_mode_id"] = GameCatalog.GameModeId.ToString("D") }), 3000);
                // The join needs the room's ticket, so a missing room ends the test here and not
                // as a null reference on the next line.
                Assert.NotNull(room);
                Assert.NotNull(harness.Await(client.JoinRoomAsync(room.Ticket), 3000));
            }
            string? lost = null;
            // Subscribed after the setup and before the signal, so what it records comes from the
            // loss under test.
            client.OnConnectionLost += reason => lost = reason;

            // kill returns 0 once the signal is sent; after a failure the backend would live on
            // and the wait below would prove nothing.
            Assert.Equal(0, Signal(m_Process!.Id, signal));
            // Real time: the link's silence is counted by the transports' own threads, not by the frame clock.
            var told = Stopwatch.StartNew();
            while (lost == null && told.Elapsed < TimeSpan.FromSeconds(10))
                harness.Step();

            Assert.True(lost != null, $"the loss was not told within {told.Elapsed.TotalSeconds:0.0} s");
            Assert.DoesNotContain("No reply", lost);
            Assert.False(client.IsSessionSocketConnected);
        }
        finally
        {
            // Runs after a failed assertion too, and before the harness and then the backend are
            // taken down.
            client.Stop();
        }
    }

    private (int Udp, int Tcp) StartBackend()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose, so runs don't collide; the chosen ports are known only
        // from the backend's output.
        foreach (string arg in new[] { typeof(LocalBackendOptions).Assembly.Location, "--udp-port", "0", "--tcp-port", "0", "--https-port", "0",
            "--data-file", Path.Combine(m_Folder, "backend.db"), "--log-file", Path.Combine(m_Folder, "backend.log") })
            start.ArgumentList.Add(arg);
        m_Process = Process.Start(start)!;
        // One limit for the whole start, not for each line. If it runs out the read throws, and
        // Dispose still ends the process because m_Process is already set.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        int udp = 0, tcp = 0;
        // Ends at the Ready line, or at null when the backend exits early; a port not announced by
        // then is still 0 and fails the checks below.
        while (m_Process.StandardOutput.ReadLineAsync(timeout.Token).AsTask().GetAwaiter().GetResult() is { } line)
        {
            if (line.StartsWith("UDP ", StringComparison.Ordinal))
                udp = Port(line);
            if (line.StartsWith("TCP ", StringComparison.Ordinal))
                tcp = Port(line);
            if (line.StartsWith("Ready", StringComparison.Ordinal))
                break;
        }
        Assert.NotEqual(0, udp);
        Assert.NotEqual(0, tcp);
        return (udp, tcp);
    }

    private static int Port(string line) => int.Parse(line[(line.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (m_Process != null)
        {
            // A frozen process must run again to die; a dead one ignores both.
            Signal(m_Process.Id, Sigcont);
            Signal(m_Process.Id, Sigkill);
            m_Process.WaitForExit(10000);
            m_Process.Dispose();
        }
        // Comes after the wait for the exit, because the backend keeps its data and log files in
        // this folder.
        Directory.Delete(m_Folder, true);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int pid, int signal);
}
