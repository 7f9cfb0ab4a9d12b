namespace Korvale.Engine;

/// <summary>Source of frame deltas. The engine asks it once per frame, in the clock step.</summary>
public interface IFrameClock
{
    /// <summary>Unscaled seconds since the previous frame; never negative.</summary>
    double NextDelta();
}
