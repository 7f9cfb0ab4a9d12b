namespace Korvale.Engine;

/// <summary>Yielded by a routine: resume after this many seconds of unscaled time.</summary>
public sealed class WaitForUnscaledSeconds
{
    public WaitForUnscaledSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
