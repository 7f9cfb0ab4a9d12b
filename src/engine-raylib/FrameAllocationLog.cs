using System.Diagnostics;
using System.Globalization;

namespace Korvale.Engine.Raylib;

/// <summary>
/// A debug readout: every few seconds a log line with the bytes the main thread allocated per frame, and
/// the draw step's share. Off unless the <c>Window:AllocationLog</c> setting gives the seconds between lines.
/// </summary>
internal sealed class FrameAllocationLog
{
    public const string Setting = "Window:AllocationLog";

    private readonly long m_IntervalTicks;
    private long m_Frames, m_Bytes, m_DrawBytes, m_Since;
    private int m_Collections;
    private long m_Before;

    private FrameAllocationLog(int seconds)
    {
        m_IntervalTicks = seconds * Stopwatch.Frequency;
        Restart();
    }

    /// <summary>The readout the settings ask for, or null.</summary>
    public static FrameAllocationLog? FromSettings()
    {
        int seconds = Settings.GetInt(Setting, 0);
        return seconds > 0 ? new FrameAllocationLog(seconds) : null;
    }

    public void BeginFrame() => m_Before = GC.GetAllocatedBytesForCurrentThread();

    public void EndFrame(long drawBytes)
    {
        m_Bytes += GC.GetAllocatedBytesForCurrentThread() - m_Before;
        m_DrawBytes += drawBytes;
        m_Frames++;
        if (Stopwatch.GetTimestamp() - m_Since < m_IntervalTicks) return;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Frame allocations: {m_Bytes / (double)m_Frames:F0} B per frame on the main thread over {m_Frames} frames " +
            $"(draw step {m_DrawBytes / (double)m_Frames:F0} B), {GC.CollectionCount(0) - m_Collections} collections."));
        Restart(); // the line itself is not counted
    }

    private void Restart()
    {
        m_Frames = m_Bytes = m_DrawBytes = 0;
        m_Collections = GC.CollectionCount(0);
        m_Since = Stopwatch.GetTimestamp();
    }
}
