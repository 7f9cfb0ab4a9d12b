namespace Korvale.LocalBackend.Transport;

public static class FrameLimits
{
    /// <summary>Largest frame accepted or sent on either socket channel.</summary>
    public const int MaxFrameBytes = 65_536;
}
