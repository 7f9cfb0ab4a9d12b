namespace Korvale.Engine;

/// <summary>
/// A clock that reports a fixed delta per frame (tests, headless runs). A single frame can be given another
/// delta with <see cref="SetNextDelta"/>.
/// </summary>
public sealed class ManualClock : IFrameClock
{
    private double m_Delta;
    private double? m_Next;

    public ManualClock(double delta = 1.0 / 60.0)
    {
        Delta = delta;
    }

    /// <summary>Seconds reported per frame.</summary>
    public double Delta
    {
        get => m_Delta;
        set
        {
            if (value < 0 || double.IsNaN(value) || double.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "A frame delta must be a finite, non-negative number of seconds.");
            m_Delta = value;
        }
    }

    /// <summary>Uses <paramref name="seconds"/> for the next frame only.</summary>
    public void SetNextDelta(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds) || double.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), "A frame delta must be a finite, non-negative number of seconds.");
        m_Next = seconds;
    }

    public double NextDelta()
    {
        double d = m_Next ?? m_Delta;
        m_Next = null;
        return d;
    }
}
