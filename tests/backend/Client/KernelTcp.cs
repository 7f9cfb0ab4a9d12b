namespace Orvo.Tests.Client;

/// <summary>The kernel's view of this machine's TCP links (/proc/net/tcp and tcp6).</summary>
public static class KernelTcp
{
    /// <summary>
    /// The timer of the one established link whose far end is <paramref name="remotePort"/>: its kind (00 none,
    /// 01 retransmit, 02 keep-alive) and the clock ticks (hundredths of a second) until it is due.
    /// </summary>
    public static (string Kind, int Ticks) TimerOfLinkTo(int remotePort)
    {
        string[] row = File.ReadAllLines("/proc/net/tcp6").Skip(1).Concat(File.ReadAllLines("/proc/net/tcp").Skip(1))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Single(f => f[3] == "01" && f[2].EndsWith(":" + remotePort.ToString("X4"), StringComparison.Ordinal));
        string[] timer = row[5].Split(':');
        return (timer[0], Convert.ToInt32(timer[1], 16));
    }
}
