using System.Diagnostics;

namespace Korvale.Engine;

/// <summary>
/// Wall-clock frame deltas for the window host. A long stall (debugger, window drag) is capped at
/// <see cref="MaxDelta"/> so game time does not jump by seconds in one frame.
/// </summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();
    private long m_Last;
    private bool m_First = true;

    /// <summary>Largest delta reported for one frame, in seconds.</summary>
    public double MaxDelta { get; set; } = 0.25;

    public double NextDelta()
    {
        long now = m_Watch.ElapsedTicks;
        if (m_First)
        {
            m_First = false;
            m_Last = now;
            return 0;
        }
        double d = (now - m_Last) / (double)Stopwatch.Frequency;
        m_Last = now;
        if (d < 0) d = 0;
        return d > MaxDelta ? MaxDelta : d;
    }
}
