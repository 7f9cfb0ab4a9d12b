/*
 * Launches the built backend through bash, learns its ports and HTTPS address from its first
 * output lines, and lets a test connect to it and measure it. StartAsync reads standard output
 * itself up to "Ready" and only then constructs the object, whose constructor starts two
 * background readers for the rest. DisposeAsync ends the process, waits for those readers and
 * deletes the folder, so log and database must be examined before it. The measurements come from
 * /proc, which ties them to Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Korvale.LocalBackend.Tests.Support;

/// <summary>
/// The backend as a process of its own, on free ports, optionally under a descriptor limit (set by the
/// shell before the runtime starts), watched from outside: its descriptors, its memory, its output.
/// </summary>
public sealed class ChildBackend : IAsyncDisposable
{
    private readonly Process m_Process;
    /// <summary>
    /// Two readers and StartAsync write to it while a test may read Output. StringBuilder is not
    /// thread-safe, so each use holds a lock on it.
    /// </summary>
    private readonly System.Text.StringBuilder m_Output = new();
    private readonly Task m_Drain;

    private ChildBackend(Process process, string folder)
    {
        m_Process = process;
        Folder = folder;
        // Both pipes must be read for as long as the process lives: a full pipe would block its
        // next write. This may start only after StartAsync has done its own reading, since a
        // StreamReader allows one pending read at a time.
        m_Drain = Task.WhenAll(DrainAsync(process.StandardOutput), DrainAsync(process.StandardError));
    }

    public string Folder { get; }

    public int Pid => m_Process.Id;

    public string Host { get; } = "127.0.0.1";

    public int UdpPort { get; private set; }

    public int TcpPort { get; private set; }

    public string HttpsBaseAddress { get; private set; } = "";

    public string CertificateFile => Path.Combine(Folder, "cert.pem");

    public string LogFile => Path.Combine(Folder, "backend.log");

    public string ConnectionKey => LocalBackendOptions.DefaultConnectionKey;

    public bool HasExited => m_Process.HasExited;

    /// <summary>Everything the process wrote on standard output and standard error so far.</summary>
    public string Output
    {
        get { lock (m_Output) return m_Output.ToString(); }
    }

    /// <summary>
    /// Starts the backend with a fresh data folder. <paramref name="softLimit"/> and <paramref name="hardLimit"/>
    /// set the descriptor limit the process starts with (null leaves this process's).
    /// </summary>
    public static async Task<ChildBackend> StartAsync(int? softLimit = null, int? hardLimit = null, params string[] args)
    {
        string folder = Directory.CreateTempSubdirectory("korvale-child-").FullName;
        // A shell is needed because ulimit is a shell builtin; the limits it sets pass on to the
        // program that the shell executes.
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The soft limit first: a hard limit may not go below the soft one.
        string limits = (softLimit is { } soft ? $"ulimit -S -n {soft} && " : "") + (hardLimit is { } hard ? $"ulimit -H -n {hard} && " : "");
        start.ArgumentList.Add("-c");
        // With exec, dotnet takes over the shell's process id, so signals and /proc readings reach
        // the backend itself. Limits of 256 and 512 give: ulimit -S -n 256 && ulimit -H -n 512 &&
        // exec dotnet "$@".
        start.ArgumentList.Add(limits + "exec dotnet \"$@\"");
        // After -c and the script, bash takes the next argument as $0, which "$@" leaves out.
        // Without this filler the assembly path would be lost.
        start.ArgumentList.Add("child");
        foreach (var arg in new[] { typeof(Program).Assembly.Location, "--udp-port", "0", "--tcp-port", "0", "--https-port", "0",
            "--data-file", Path.Combine(folder, "backend.db"), "--cert-file", Path.Combine(folder, "cert.pem"), "--log-file", Path.Combine(folder, "backend.log") })
            start.ArgumentList.Add(arg);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Zero and the empty string mean "not seen yet" and are tested after the loop.
        int udp = 0, tcp = 0;
        string https = "";
        var seen = new List<string>();
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            seen.Add(line);
            if (line.StartsWith("UDP ", StringComparison.Ordinal))
                udp = PortOf(line);
            if (line.StartsWith("TCP ", StringComparison.Ordinal))
                tcp = PortOf(line);
            if (line.StartsWith("HTTPS ", StringComparison.Ordinal))
                https = line[6..].Trim();
            if (line.StartsWith("Ready", StringComparison.Ordinal))
                break;
        }
        var child = new ChildBackend(process, folder) { UdpPort = udp, TcpPort = tcp, HttpsBaseAddress = https };
        // The background readers are already running here, hence the lock; a line they caught
        // first may stand before these.
        lock (child.m_Output)
            child.m_Output.AppendJoin('\n', seen).Append('\n');
        // Output ended or "Ready" came without all three addresses. Waiting for the exit and the
        // readers first gets the text of standard error into the failure message.
        if (udp == 0 || tcp == 0 || https.Length == 0)
        {
            await process.WaitForExitAsync(timeout.Token);
            await child.m_Drain.WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Fail("the child did not start: " + child.Output);
        }
        return child;
    }

    /// <summary>
    /// Takes what follows the last colon, so a line ending in ":9001" gives 9001.
    /// </summary>
    private static int PortOf(string line) => int.Parse(line[(line.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);

    /// <summary>
    /// Ends at the end of the pipe. A broken or disposed stream ends it quietly too, since the
    /// exception would otherwise surface in whoever awaits m_Drain.
    /// </summary>
    private async Task DrainAsync(StreamReader reader)
    {
        try
        {
            while (await reader.ReadLineAsync() is { } line)
            {
                lock (m_Output)
                    m_Output.Append(line).Append('\n');
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Descriptors the process holds now.</summary>
    public int OpenDescriptors() => Directory.GetFiles($"/proc/{Pid}/fd").Length;

    /// <summary>The process's soft and hard descriptor limits.</summary>
    public (long Soft, long Hard) DescriptorLimits()
    {
        var line = File.ReadAllLines($"/proc/{Pid}/limits").First(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        // Once the label is cut, "1024   4096   files" splits into the soft limit, the hard limit
        // and the unit.
        var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Resident memory in bytes.</summary>
    public long ResidentBytes()
    {
        var line = File.ReadAllLines($"/proc/{Pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        // The kernel gives this figure in units of 1024 bytes: "51200 kB" becomes 52428800.
        return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }

    public HttpsClient Https() => new(HttpsBaseAddress, CertificateFile, ConnectionKey);

    public Task<TcpWireClient> ConnectTcpAsync() => TcpWireClient.ConnectAsync(Host, TcpPort);

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!m_Process.HasExited)
            {
                // SIGTERM lets the backend stop in order. The result is dropped because the
                // process may have ended since the check above.
                _ = Kill(m_Process.Id, 15);
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try
                {
                    await m_Process.WaitForExitAsync(timeout.Token);
                }
                catch (OperationCanceledException)
                {
                    // Still running after ten seconds, so it is ended by force.
                    m_Process.Kill();
                }
            }
            // The readers finish once the pipes close, so this comes after the exit and before the
            // process object is disposed.
            await m_Drain.WaitAsync(TimeSpan.FromSeconds(5));
        }
        finally
        {
            m_Process.Dispose();
            Directory.Delete(Folder, true);
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
