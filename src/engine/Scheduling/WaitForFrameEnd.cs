namespace Korvale.Engine;

/// <summary>
/// Yielded by a routine: resume at the end of the current frame (after tweens and animators, before deferred
/// destruction). Yielded at or after that point, it resumes at the end of the next frame.
/// </summary>
public sealed class WaitForFrameEnd
{
    public static readonly WaitForFrameEnd Instance = new();

    private WaitForFrameEnd()
    {
    }
}
