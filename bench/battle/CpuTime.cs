using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvale.Bench.Battle;

/// <summary>CPU time of the whole process (every thread, the GL driver's included) and of the calling thread.</summary>
public static class CpuTime
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeVal
    {
        public long Seconds;
        public long Microseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public TimeVal User;
        public TimeVal System;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)]
        public long[] Rest;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    private const int RusageThread = 1;

    public static TimeSpan Process() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;

    /// <summary>The calling thread's CPU time (Linux); zero where it cannot be read.</summary>
    public static TimeSpan Thread()
    {
        try
        {
            if (getrusage(RusageThread, out var u) != 0) return TimeSpan.Zero;
            long us = (u.User.Seconds + u.System.Seconds) * 1_000_000 + u.User.Microseconds + u.System.Microseconds;
            return TimeSpan.FromMicroseconds(us);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return TimeSpan.Zero;
        }
    }

    public static Stopwatch Wall() => Stopwatch.StartNew();
}
