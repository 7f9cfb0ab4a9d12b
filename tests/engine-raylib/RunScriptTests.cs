/*
 * Drives the repository's ./run script from outside and judges it by its exit code, its output,
 * and the processes, ports and builds it leaves. The first three tests start the real script
 * through Run, wait for the ready line or the exit, and end in AssertNothingLeft, which searches
 * /proc and binds the ports again. The other tests copy the script into a BuildTree, where a fake
 * dotnet logs each build and Start turns that log into names to compare. xUnit makes a new
 * instance for each test, so the state folder and the ports belong to one test, and Dispose
 * removes the folder afterwards.
 */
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
    /// <summary>
    /// Also bounds the exit of the BuildTree runs, where the wait begins only after the script's
    /// standard output has closed.
    /// </summary>
    private static readonly TimeSpan s_StopBound = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Leftovers recognises this run's processes by finding this path in their command line, so it
    /// must be unique to the instance.
    /// </summary>
    private readonly string m_State = Path.Combine(Path.GetTempPath(), "korvale-run-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Chosen once per instance, so a test that starts the script twice uses the same ports both
    /// times.
    /// </summary>
    private readonly (int Udp, int Tcp, int Https) m_Ports = FreePorts();

    /// <summary>
    /// Walks up from the test assembly's folder to the first one holding both marker files. The
    /// loop ends when the drive root has no parent, and then it throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "run")) && File.Exists(Path.Combine(dir.FullName, "Korvale.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("The repository root was not found.");
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. All three sockets stay open until the
    /// numbers are read, so the two TCP ports can't be the same; the UDP number may equal one of
    /// them, as the protocols have separate port spaces.
    /// </summary>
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
            // The script has to bind these ports itself, so the listeners are closed before the
            // caller gets the numbers; the using closes the UDP socket.
            tcp.Stop();
            https.Stop();
        }
    }

    /// <summary>
    /// One start of the real script. It collects both output streams while the script runs, and
    /// disposing it ends whatever is still running.
    /// </summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// Guarded by a lock on itself: the two stream handlers and the test thread can reach it at
        /// the same time.
        /// </summary>
        private readonly StringBuilder m_Output = new();
        /// <summary>
        /// Set once and never reset, so a wait that begins after the ready line has passed returns
        /// at once.
        /// </summary>
        private readonly ManualResetEventSlim m_Ready = new();

        /// <summary>
        /// With ownSession the process id is also the group id, because setsid, env and bash
        /// replace one another in the same process. The tests rely on this when they signal the
        /// negated id.
        /// </summary>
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
            // Gives "setsid env --default-signal=INT bash ./run ..."; without a session of its own
            // the command is "bash ./run ...".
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
            // The data folder set next lies inside the state folder, so deleting the state folder
            // after the test removes it too.
            psi.Environment["KORVALE_RUN_STATE"] = state;
            psi.Environment["KORVALE_Storage__DataFolder"] = Path.Combine(state, "client");
            Process = Process.Start(psi)!;
            // The handlers are attached before reading begins, so that no early line, such as the
            // ready line, is missed.
            Process.OutputDataReceived += (_, e) => Line(e.Data);
            Process.ErrorDataReceived += (_, e) => Line(e.Data);
            // Both streams must be drained all the time, or the script would block once a pipe is
            // full.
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
            // The process class reports the end of a stream as null.
            if (line is null) return;
            lock (m_Output) m_Output.AppendLine(line);
            // Comes after the append, so a test woken by the event already finds the ready line in
            // Output.
            if (line.StartsWith("Local backend ready", StringComparison.Ordinal)) m_Ready.Set();
        }

        /// <summary>
        /// Returns false when the bound passes first; the callers turn that into a failure that
        /// shows the output so far.
        /// </summary>
        public bool WaitForBackend(TimeSpan bound) => m_Ready.Wait(bound);

        public void Dispose()
        {
            // A test that fails midway leaves the script running. Disposing a Process only
            // releases its handle, so the tree is killed first, children included.
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
            m_Ready.Dispose();
        }
    }

    /// <summary>
    /// Needed because Process.Kill can't send a chosen signal. A negative pid addresses the whole
    /// process group, and 0 means the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigInt = 2;
    /// <summary>
    /// The Linux number on x86 and ARM. A process can neither catch nor ignore this signal.
    /// </summary>
    private const int SigStop = 19;

    /// <summary>Processes whose command line names this run's backend folder (the backend and the client).</summary>
    private List<string> Leftovers()
    {
        var found = new List<string>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Only the numeric folders in /proc are processes.
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            string cmd;
            // The kernel separates arguments with NUL, so they become spaces for matching and
            // messages. A process may end between the listing and this read, or deny access; it is
            // then skipped.
            try { cmd = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' '); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // The entry has the form "4321: command line", and the SIGSTOP test reads the pid back
            // from it. The bash running ./run gets the folder only through its environment, so
            // this match doesn't count it.
            if (cmd.Contains(m_State, StringComparison.Ordinal)) found.Add(Path.GetFileName(dir) + ": " + cmd);
        }
        return found;
    }

    /// <summary>
    /// Call it only after the script has exited. It has no assertion for the ports: a bind or a
    /// listener start on a port still in use throws, and that fails the test.
    /// </summary>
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

    /// <summary>
    /// The frame limit ends the client without anyone closing a window. The wait uses the start
    /// bound because it covers a possible build as well as the run.
    /// </summary>
    [Fact]
    public void ClosingTheWindowEndsTheRunAndASecondRunStartsOnTheSamePorts()
    {
        for (int i = 0; i < 2; i++)
        {
            // Disposed at the end of each pass, so the second run begins after the first is gone
            // and meets only what it left in the state folder and on the ports.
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
        // The frame limit is so high that the client won't end by itself before the signal
        // arrives.
        using var run = new Run(m_State, m_Ports, true, "--Window:MaxFrames=1000000");
        Assert.True(run.WaitForBackend(s_StartBound), "the backend did not get ready\n" + run.Output);
        Assert.Equal(0, kill(-run.Process.Id, SigInt)); // the terminal's Ctrl+C goes to the whole group
        Assert.True(run.Process.WaitForExit(s_StopBound), "./run did not return after Ctrl+C\n" + run.Output);
        // An interrupted run must be distinguishable from a closed window, which exits with 0.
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
        // Takes the digits before the first colon: "4321: dotnet ..." gives 4321. Single has
        // already failed the test unless exactly one process matched.
        int pid = int.Parse(backend[..backend.IndexOf(':')]);
        // The backend must be frozen before the interrupt, or it could shut down normally. Only
        // SIGKILL ends a stopped process without resuming it, so the script has to resort to that
        // within the stop bound.
        Assert.Equal(0, kill(pid, SigStop));
        Assert.Equal(0, kill(-run.Process.Id, SigInt));
        Assert.True(run.Process.WaitForExit(s_StopBound), "./run did not return after Ctrl+C\n" + run.Output);
        AssertNothingLeft(run);
    }

    /// <summary>
    /// A copy of the start script in a small tree shaped like the repository (the same project folders and
    /// references), with a stand-in <c>dotnet</c> first on the path that notes each build and writes its
    /// output, and that runs the backend as a process printing Ready and the client as one that ends at once.
    /// </summary>
    private sealed class BuildTree : IDisposable
    {
        /// <summary>
        /// For a build, $2 is the project and $4 the configuration. The log line comes first, so a
        /// build made to fail is still logged but leaves no dll. A restore creates the assets file
        /// of every project in the tree, not just the one built. The .saved marker limits the
        /// simulated save to one per tree. The backend uses exec, so the sleep keeps the process id
        /// and a signal sent to that id reaches it.
        /// </summary>
        private const string FakeDotnet = """
            #!/usr/bin/env bash
            case "$1" in
              build)
                restore=restore
                case " $* " in *" --no-restore "*) restore=no-restore ;; esac
                echo "$2 $restore" >>"$FAKE_BUILDS"
                if [ $restore = restore ]; then
                  find . -name '*.csproj' | while read -r p; do mkdir -p "${p%/*}/obj" && touch "${p%/*}/obj/project.assets.json"; done
                fi
                [ -z "${FAKE_FAIL:-}" ] || exit 1
                # an editor saving a file while the compiler runs, once
                if [ -n "${FAKE_SAVE_DURING_BUILD:-}" ] && [ ! -e "$FAKE_BUILDS.saved" ]; then
                  echo "// saved" >>"$FAKE_SAVE_DURING_BUILD" && touch "$FAKE_BUILDS.saved"
                fi
                out="$(dirname "$2")/bin/$4/net10.0"
                mkdir -p "$out" && touch "$out/$(basename "$2" .csproj).dll"
                ;;
              *LocalBackend.dll) echo Ready; exec sleep 600 ;;
              *) exit 0 ;;
            esac
            """;

        /// <summary>
        /// The references decide what each edit affects: desktop uses engine and game, game uses
        /// engine and Orvo, and the local backend uses only Orvo. So an edit in src/backend
        /// concerns both programs, and one in src/game only the desktop.
        /// </summary>
        public BuildTree()
        {
            Write("src/engine/Korvale.Engine.csproj", Project());
            Write("src/engine/Engine.cs", "class Engine {}");
            Write("src/backend/Orvo.csproj", Project());
            Write("src/backend/Client.cs", "class Client {}");
            Write("src/game/Korvale.csproj", Project("../engine/Korvale.Engine.csproj", "../backend/Orvo.csproj"));
            Write("src/game/Game.cs", "class Game {}");
            Write("src/game/Battle.cs", "class Battle {}");
            Write("src/desktop/Korvale.Desktop.csproj", Project("../engine/Korvale.Engine.csproj", "../game/Korvale.csproj"));
            Write("src/desktop/Program.cs", "class Program {}");
            Write("tools/local-backend/Korvale.LocalBackend.csproj", Project("../../src/backend/Orvo.csproj"));
            Write("tools/local-backend/Server.cs", "class Server {}");
            Write("Directory.Build.props", "<Project />");
            Write(".editorconfig", "root = true");
            Write("README.md", "# readme");
            File.Copy(Path.Combine(RepositoryRoot(), "run"), Path.Combine(Root, "run"));
            Write("fake/dotnet", FakeDotnet);
            // The bits are rwxr-xr-x. Without the execute bit, bash would pass over this file and
            // find a real dotnet later on the path.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(PathOf("fake/dotnet"), (UnixFileMode)0b111_101_101);
        }

        /// <summary>
        /// Initialised before the constructor body runs, which already writes files below it.
        /// </summary>
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "korvale-build-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// References are relative to the project's own folder; with none, the item group is empty.
        /// </summary>
        public static string Project(params string[] references) =>
            "<Project Sdk=\"Microsoft.NET.Sdk\">\n  <ItemGroup>\n" +
            string.Concat(references.Select(r => $"    <ProjectReference Include=\"{r}\" />\n")) +
            "  </ItemGroup>\n</Project>\n";

        public string PathOf(string relative) => Path.Combine(Root, relative);

        /// <summary>
        /// Creates missing folders and replaces an existing file, so it serves for both adding and
        /// editing.
        /// </summary>
        public void Write(string relative, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PathOf(relative))!);
            File.WriteAllText(PathOf(relative), text);
        }

        /// <summary>Runs the script once to the end; returns the programs it built ("desktop", "backend").</summary>
        public string[] Start(string? saveDuringBuild = null, bool failBuild = false, int expectedExit = 0)
        {
            string builds = PathOf("builds.log");
            // Each start reports only its own builds. Deleting a log that doesn't exist is no
            // error.
            File.Delete(builds);
            var psi = new ProcessStartInfo("bash", ["./run"])
            {
                WorkingDirectory = Root,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.Environment["PATH"] = PathOf("fake") + ":" + Environment.GetEnvironmentVariable("PATH");
            // Kept inside the tree, so what the script stores there survives from one start to the
            // next and goes away with the tree.
            psi.Environment["KORVALE_RUN_STATE"] = PathOf("state");
            psi.Environment["FAKE_BUILDS"] = builds;
            if (saveDuringBuild is not null) psi.Environment["FAKE_SAVE_DURING_BUILD"] = PathOf(saveDuringBuild);
            if (failBuild) psi.Environment["FAKE_FAIL"] = "1";
            using var run = Process.Start(psi)!;
            // Read in the background while stdout is read to its end; reading one after the other
            // could deadlock on a full pipe.
            var stderr = run.StandardError.ReadToEndAsync();
            string stdout = run.StandardOutput.ReadToEnd();
            Assert.True(run.WaitForExit(s_StopBound), "./run did not return");
            // Only zero or non-zero matters: an expected 1 accepts any failure code.
            Assert.True(expectedExit == 0 ? run.ExitCode == 0 : run.ExitCode != 0, $"exit {run.ExitCode}\n{stdout}{stderr.Result}");
            // No log means nothing was built. A line naming LocalBackend and ending in " restore"
            // becomes "backend restore"; an unknown project keeps its whole line, so it shows up
            // in a failed comparison. Sorting makes the result independent of the build order.
            LastBuilds = !File.Exists(builds) ? [] : File.ReadAllLines(builds)
                .Select(p => (p.Contains("Desktop", StringComparison.Ordinal) ? "desktop" : p.Contains("LocalBackend", StringComparison.Ordinal) ? "backend" : p) +
                             p[p.LastIndexOf(' ')..])
                .Order(StringComparer.Ordinal).ToArray();
            // Cuts at the first space: "desktop no-restore" gives "desktop".
            return LastBuilds.Select(b => b[..b.IndexOf(' ')]).ToArray();
        }

        /// <summary>The builds of the last start with whether each restored packages ("desktop no-restore").</summary>
        public string[] LastBuilds { get; private set; } = [];

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    /// <summary>
    /// Each row holds a change and the programs it should rebuild, separated by spaces and in the
    /// sorted order Start returns. A new row also needs a case in the theory's switch.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "nothing", "" },
        { "every file touched, content kept", "" },
        { "a game file edited, keeping an older time", "desktop" },
        { "a file of the backend client edited", "backend desktop" },
        { "a local-backend file edited", "backend" },
        { "a file added to the engine", "desktop" },
        { "a game file removed", "desktop" },
        { "a new Directory.Build.targets", "backend desktop" },
        { "a new Directory.Build.props under src", "backend desktop" },
        { ".editorconfig changed", "backend desktop" },
        { "the readme changed", "" },
        { "the client's output deleted", "desktop" },
    };

    /// <summary>
    /// Starts three times: the first builds everything, the second only what the change affects,
    /// and the third nothing, which shows that the second recorded the new state.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void AStartRebuildsExactlyTheProgramsWhoseInputsChanged(string change, string rebuilt)
    {
        using var tree = new BuildTree();
        Assert.Equal(["backend", "desktop"], tree.Start());
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        switch (change)
        {
            case "nothing": break;
            case "every file touched, content kept":
                // Outputs get the later time as well as sources, so a script comparing times with
                // those of its last build would be misled; only content shows that nothing
                // changed.
                foreach (var f in Directory.EnumerateFiles(tree.Root, "*", SearchOption.AllDirectories))
                    File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddMinutes(1));
                break;
            case "a game file edited, keeping an older time":
                tree.Write("src/game/Game.cs", "class Game { int m_Hits; }");
                // Must follow the write, which sets the current time. A check for files newer than
                // the last build would miss this edit.
                File.SetLastWriteTimeUtc(tree.PathOf("src/game/Game.cs"), old);
                break;
            case "a file of the backend client edited": tree.Write("src/backend/Client.cs", "class Client { }"); break;
            case "a local-backend file edited": tree.Write("tools/local-backend/Server.cs", "class Server { }"); break;
            // No project file names the new source, so the script has to notice it in the folder
            // itself.
            case "a file added to the engine": tree.Write("src/engine/Tween.cs", "class Tween {}"); break;
            case "a game file removed": File.Delete(tree.PathOf("src/game/Battle.cs")); break;
            case "a new Directory.Build.targets": tree.Write("Directory.Build.targets", "<Project />"); break;
            // The backend lies under tools, but it references a project under src, so this file
            // affects it too.
            case "a new Directory.Build.props under src": tree.Write("src/Directory.Build.props", "<Project />"); break;
            case ".editorconfig changed": tree.Write(".editorconfig", "root = true\n[*.cs]\nindent_size = 4"); break;
            case "the readme changed": tree.Write("README.md", "# readme, longer"); break;
            // The path must match the one the fake dotnet writes. The sources are unchanged, so
            // only the missing output can cause the rebuild.
            case "the client's output deleted": File.Delete(tree.PathOf("src/desktop/bin/Release/net10.0/Korvale.Desktop.dll")); break;
            default: throw new ArgumentException(change);
        }
        // Splitting an empty string would otherwise give one empty entry, which doesn't equal an
        // empty result.
        Assert.Equal(rebuilt.Split(' ', StringSplitOptions.RemoveEmptyEntries), tree.Start());
        Assert.Empty(tree.Start());
    }

    [Fact]
    public void AFileSavedDuringABuildIsBuiltOnTheNextStart()
    {
        using var tree = new BuildTree();
        // The fake appends to the game file while the first start builds. The next start rebuilds
        // the desktop only if the script recorded the inputs as they were before that save.
        Assert.Equal(["backend", "desktop"], tree.Start(saveDuringBuild: "src/game/Game.cs"));
        Assert.Equal(["desktop"], tree.Start());
        Assert.Empty(tree.Start());
    }

    [Fact]
    public void PackagesAreRestoredOnlyWhenWhatTheRestoreReadsChangedOrItsOutputIsGone()
    {
        using var tree = new BuildTree();
        tree.Start();
        Assert.Equal(["backend restore", "desktop restore"], tree.LastBuilds);
        // A source edit changes nothing that a restore reads, so the build may skip it.
        tree.Write("src/game/Game.cs", "class Game { int m_Lanes; }");
        tree.Start();
        Assert.Equal(["desktop no-restore"], tree.LastBuilds);
        // The new project has no assets file and the game project now references it, so the
        // desktop needs a restore; the backend uses neither.
        tree.Write("src/extra/Extra.csproj", BuildTree.Project());
        tree.Write("src/game/Korvale.csproj", BuildTree.Project("../engine/Korvale.Engine.csproj", "../backend/Orvo.csproj", "../extra/Extra.csproj"));
        tree.Start();
        Assert.Equal(["desktop restore"], tree.LastBuilds);
        // Central package versions apply to both programs.
        tree.Write("Directory.Packages.props", "<Project />");
        tree.Start();
        Assert.Equal(["backend restore", "desktop restore"], tree.LastBuilds);
        // the backend, built first, restores the packages of the backend client it shares with the client
        File.Delete(tree.PathOf("src/backend/obj/project.assets.json"));
        // The source edit makes both programs rebuild. The backend's restore brings the deleted
        // file back before the desktop build is decided, so that one needs none.
        tree.Write("src/backend/Client.cs", "class Client { int m_Port; }");
        tree.Start();
        Assert.Equal(["backend restore", "desktop no-restore"], tree.LastBuilds);
    }

    [Fact]
    public void AFailedBuildIsTriedAgainOnTheNextStart()
    {
        using var tree = new BuildTree();
        // Only the backend is logged: the script must stop at the first failed build and not go on
        // to the desktop.
        Assert.Equal(["backend"], tree.Start(failBuild: true, expectedExit: 1));
        Assert.Equal(["backend", "desktop"], tree.Start());
    }

    public void Dispose()
    {
        // The BuildTree tests never create this folder; the exception for a missing directory is
        // an IOException, so it is ignored here too.
        try { Directory.Delete(m_State, recursive: true); }
        catch (IOException) { }
    }
}
