using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Korvale.Engine.Raylib.Tests;

/// <summary>
/// The start script as a player runs it: it returns when the window closes or on Ctrl+C, and leaves no
/// process and no port behind. It runs on free ports with its own backend folder, beside any other run.
/// </summary>
public sealed class RunScriptTests : IDisposable
{
    // the first run may build the client and the backend
    private static readonly TimeSpan s_StartBound = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan s_StopBound = TimeSpan.FromSeconds(30);

    private readonly string m_State = Path.Combine(Path.GetTempPath(), "korvale-run-" + Guid.NewGuid().ToString("N"));
    private readonly (int Udp, int Tcp, int Https) m_Ports = FreePorts();

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "run")) && File.Exists(Path.Combine(dir.FullName, "Korvale.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("The repository root was not found.");
    }

    private static (int, int, int) FreePorts()
    {
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var tcp = new TcpListener(IPAddress.Loopback, 0);
        var https = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        https.Start();
        try
        {
            return (((IPEndPoint)udp.LocalEndPoint!).Port, ((IPEndPoint)tcp.LocalEndpoint).Port,
                ((IPEndPoint)https.LocalEndpoint).Port);
        }
        finally
        {
            tcp.Stop();
            https.Stop();
        }
    }

    private sealed class Run : IDisposable
    {
        private readonly StringBuilder m_Output = new();
        private readonly ManualResetEventSlim m_Ready = new();

        public Run(string state, (int Udp, int Tcp, int Https) ports, bool ownSession, params string[] args)
        {
            // its own session, so the test can send Ctrl+C to the whole group as a terminal does; SIGINT as a
            // terminal leaves it (a test runner started in the background of a script ignores it, and a
            // script cannot trap a signal ignored when it starts)
            var psi = new ProcessStartInfo(ownSession ? "setsid" : "bash")
            {
                WorkingDirectory = RepositoryRoot(),
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            if (ownSession)
            {
                psi.ArgumentList.Add("env");
                psi.ArgumentList.Add("--default-signal=INT");
                psi.ArgumentList.Add("bash");
            }
            psi.ArgumentList.Add("./run");
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["KORVALE_RUN_UDP_PORT"] = ports.Udp.ToString();
            psi.Environment["KORVALE_RUN_TCP_PORT"] = ports.Tcp.ToString();
            psi.Environment["KORVALE_RUN_HTTPS_PORT"] = ports.Https.ToString();
            psi.Environment["KORVALE_RUN_STATE"] = state;
            psi.Environment["KORVALE_Storage__DataFolder"] = Path.Combine(state, "client");
            Process = Process.Start(psi)!;
            Process.OutputDataReceived += (_, e) => Line(e.Data);
            Process.ErrorDataReceived += (_, e) => Line(e.Data);
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output
        {
            get { lock (m_Output) return m_Output.ToString(); }
        }

        private void Line(string? line)
        {
            if (line is null) return;
            lock (m_Output) m_Output.AppendLine(line);
            if (line.StartsWith("Local backend ready", StringComparison.Ordinal)) m_Ready.Set();
        }

        public bool WaitForBackend(TimeSpan bound) => m_Ready.Wait(bound);

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
            m_Ready.Dispose();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigInt = 2;
    private const int SigStop = 19;

    /// <summary>Processes whose command line names this run's backend folder (the backend and the client).</summary>
    private List<string> Leftovers()
    {
        var found = new List<string>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            string cmd;
            try { cmd = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' '); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (cmd.Contains(m_State, StringComparison.Ordinal)) found.Add(Path.GetFileName(dir) + ": " + cmd);
        }
        return found;
    }

    private void AssertNothingLeft(Run run)
    {
        Assert.True(Leftovers() is { Count: 0 } left, "left running: " + string.Join("; ", Leftovers()) + "\n" + run.Output);
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        udp.Bind(new IPEndPoint(IPAddress.Loopback, m_Ports.Udp));
        foreach (int port in new[] { m_Ports.Tcp, m_Ports.Https })
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            listener.Stop();
        }
    }

    [Fact]
    public void ClosingTheWindowEndsTheRunAndASecondRunStartsOnTheSamePorts()
    {
        for (int i = 0; i < 2; i++)
        {
            using var run = new Run(m_State, m_Ports, false, "--Window:MaxFrames=20");
            Assert.True(run.Process.WaitForExit(s_StartBound), "./run did not return\n" + run.Output);
            Assert.True(run.Process.ExitCode == 0, $"run {i}: exit {run.Process.ExitCode}\n{run.Output}");
            Assert.Contains("Local backend ready", run.Output);
            AssertNothingLeft(run);
        }
        Assert.True(File.Exists(Path.Combine(m_State, "local-backend-certificate.pem")));
    }

    [Fact]
    public void CtrlCEndsTheClientAndTheBackend()
    {
        using var run = new Run(m_State, m_Ports, true, "--Window:MaxFrames=1000000");
        Assert.True(run.WaitForBackend(s_StartBound), "the backend did not get ready\n" + run.Output);
        Assert.Equal(0, kill(-run.Process.Id, SigInt)); // the terminal's Ctrl+C goes to the whole group
        Assert.True(run.Process.WaitForExit(s_StopBound), "./run did not return after Ctrl+C\n" + run.Output);
        Assert.NotEqual(0, run.Process.ExitCode);
        AssertNothingLeft(run);
    }

    [Fact]
    public void ABackendThatDoesNotStopOnSigtermIsKilled()
    {
        using var run = new Run(m_State, m_Ports, true, "--Window:MaxFrames=1000000");
        Assert.True(run.WaitForBackend(s_StartBound), "the backend did not get ready\n" + run.Output);
        // a stopped process keeps its SIGTERM pending, as a backend stuck in its shutdown would never act on it
        string backend = Leftovers().Single(p => p.Contains("Korvale.LocalBackend", StringComparison.Ordinal));
        int pid = int.Parse(backend[..backend.IndexOf(':')]);
        Assert.Equal(0, kill(pid, SigStop));
        Assert.Equal(0, kill(-run.Process.Id, SigInt));
        Assert.True(run.Process.WaitForExit(s_StopBound), "./run did not return after Ctrl+C\n" + run.Output);
        AssertNothingLeft(run);
    }

    public void Dispose()
    {
        try { Directory.Delete(m_State, recursive: true); }
        catch (IOException) { }
    }
}
