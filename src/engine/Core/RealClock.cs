using System.Diagnostics;

namespace Korvale.Engine;

/// <summary>
/// Wall-clock frame deltas for the window host. A long stall (debugger, window drag) is capped at
/// <see cref="MaxDelta"/> so game time does not jump by seconds in one frame.
/// </summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch m_watch = Stopwatch.StartNew();
    private long m_last;
    private bool m_first = true;

    /// <summary>Largest delta reported for one frame, in seconds.</summary>
    public double MaxDelta { get; set; } = 0.25;

    public double NextDelta()
    {
        long now = m_watch.ElapsedTicks;
        if (m_first)
        {
            m_first = false;
            m_last = now;
            return 0;
        }
        double d = (now - m_last) / (double)Stopwatch.Frequency;
        m_last = now;
        if (d < 0) d = 0;
        return d > MaxDelta ? MaxDelta : d;
    }
}
