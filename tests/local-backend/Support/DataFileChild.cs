using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Korvale.LocalBackend.Tests.Support;

/// <summary>The backend as its own process on a data file the test names, on free ports; killed with a real signal.</summary>
public sealed class DataFileChild : IDisposable
{
    private readonly Process m_Process;

    private DataFileChild(Process process) => m_Process = process;

    public int Id => m_Process.Id;

    public int TcpPort { get; private set; }

    /// <summary>Starts the process; once <paramref name="waitForReady"/>, returns when it printed "Ready".</summary>
    public static DataFileChild Start(string dataFile, string logFile, bool waitForReady = true)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { typeof(Program).Assembly.Location, "--udp-port", "0", "--tcp-port", "0", "--https-port", "0", "--data-file", dataFile, "--log-file", logFile })
            start.ArgumentList.Add(arg);
        var child = new DataFileChild(Process.Start(start)!);
        if (waitForReady)
            child.WaitForReady();
        return child;
    }

    private void WaitForReady()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (m_Process.StandardOutput.ReadLineAsync(timeout.Token).AsTask().GetAwaiter().GetResult() is { } line)
        {
            if (line.StartsWith("TCP ", StringComparison.Ordinal))
                TcpPort = int.Parse(line[(line.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
            if (line.StartsWith("Ready", StringComparison.Ordinal))
                return;
        }
        throw new InvalidOperationException("the backend stopped before it was ready: " + m_Process.StandardError.ReadToEnd());
    }

    /// <summary>Waits for the process to end by itself; yields its exit code, standard output and standard error.</summary>
    public async Task<(int Code, string Output, string Errors)> ExitAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var output = m_Process.StandardOutput.ReadToEndAsync(timeout.Token);
        var errors = m_Process.StandardError.ReadToEndAsync(timeout.Token);
        await m_Process.WaitForExitAsync(timeout.Token);
        return (m_Process.ExitCode, await output, await errors);
    }

    public bool HasExited => m_Process.HasExited;

    /// <summary>SIGKILL: nothing of the process runs after it, no stop, no flush.</summary>
    public void Kill9() => Assert.Equal(0, Kill(m_Process.Id, 9));

    public async Task WaitForExitAsync() => await m_Process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

    public void Dispose()
    {
        if (!m_Process.HasExited)
            m_Process.Kill();
        m_Process.WaitForExit(10_000);
        m_Process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
