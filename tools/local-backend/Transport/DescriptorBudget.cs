using System.Net.Sockets;
using System.Runtime.InteropServices;
using Korvale.LocalBackend.Logging;

namespace Korvale.LocalBackend.Transport;

/// <summary>
/// How many connections the process can hold without running out of descriptors. The soft limit is
/// raised to the hard one first; what is open once the backend is up (loaded assemblies keep theirs
/// open, the database, the log, the listeners) plus a reserve stays out of the budget, so the runtime
/// always has descriptors left for what it opens on its own (threads, assemblies loaded late, the
/// database's readers, a rotated log). Each TCP or HTTPS connection holds one descriptor; UDP peers
/// share one socket but count alike, so one budget covers all three.
/// </summary>
public static class DescriptorBudget
{
    /// <summary>Fewest connections the budget grants, however low the limit.</summary>
    public const int MinimumBudget = 16;

    private const int RlimitNofile = 7;

    /// <summary>The soft descriptor limit after <see cref="RaiseSoftLimit"/>, or null where it cannot be read.</summary>
    public static long? Limit
    {
        get
        {
            if (!OperatingSystem.IsLinux())
                return null;
            return GetRlimit(RlimitNofile, out var limit) == 0 ? (long)Math.Min(limit.Current, long.MaxValue) : null;
        }
    }

    /// <summary>Raises the soft descriptor limit to the hard one; yields the soft limit now in force.</summary>
    public static long? RaiseSoftLimit()
    {
        if (!OperatingSystem.IsLinux() || GetRlimit(RlimitNofile, out var limit) != 0)
            return null;
        if (limit.Current < limit.Maximum)
        {
            var raised = limit with { Current = limit.Maximum };
            if (SetRlimit(RlimitNofile, in raised) == 0)
                return (long)Math.Min(raised.Current, long.MaxValue);
            BackendLog.Warning($"the descriptor limit could not be raised from {limit.Current} to {limit.Maximum} (error {Marshal.GetLastPInvokeError()})");
        }
        return (long)Math.Min(limit.Current, long.MaxValue);
    }

    /// <summary>Descriptors open in this process now, or null where they cannot be counted.</summary>
    public static int? OpenDescriptors()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Descriptors kept free beyond those open at start: a sixteenth of the limit and at least 96.</summary>
    public static long Reserve(long limit) => Math.Max(96, limit / 16);

    /// <summary>
    /// The connection budget for a limit and what is open now: <paramref name="requested"/> (0 for no
    /// cap of its own) within what the limit leaves.
    /// </summary>
    public static int Budget(long? limit, int? open, int requested)
    {
        long derived = limit is { } l ? l - (open ?? 256) - Reserve(l) : int.MaxValue;
        derived = Math.Clamp(derived, MinimumBudget, int.MaxValue);
        return requested > 0 ? (int)Math.Min(requested, derived) : (int)derived;
    }

    /// <summary>The budget of this process, from its (raised) limit and the descriptors open now.</summary>
    public static int ForThisProcess(int requested) => Budget(RaiseSoftLimit(), OpenDescriptors(), requested);

    /// <summary>
    /// Runs once what a failure path needs (formatting an exception with its stack loads assemblies and
    /// reads symbol files), so that at the limit a failed accept can be logged without opening anything.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            throw new SocketException((int)SocketError.TooManyOpenSockets);
        }
        catch (SocketException e)
        {
            _ = e.ToString();
        }
        try
        {
            throw new IOException("warm-up", new ObjectDisposedException("warm-up"));
        }
        catch (IOException e)
        {
            _ = e.ToString();
        }
        _ = new System.Diagnostics.StackTrace(true).ToString();
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct RLimit(ulong Current, ulong Maximum);

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRlimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetRlimit(int resource, in RLimit limit);
}
