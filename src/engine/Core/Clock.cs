namespace Korvale.Engine;

/// <summary>The clocks of the current engine.</summary>
public static class Clock
{
    /// <summary>Game seconds since start, scaled by <see cref="TimeScale"/>.</summary>
    public static double Time => Engine.RequireCurrent().GameTime;

    /// <summary>Game seconds of this frame.</summary>
    public static float DeltaTime => (float)Engine.RequireCurrent().DeltaTime;

    public static double UnscaledTime => Engine.RequireCurrent().UnscaledTime;

    public static float UnscaledDeltaTime => (float)Engine.RequireCurrent().UnscaledDeltaTime;

    public static long FrameCount => Engine.RequireCurrent().FrameCount;

    /// <summary>Multiplier of game time (1 = normal, 0 = paused).</summary>
    public static double TimeScale
    {
        get => Engine.RequireCurrent().TimeScale;
        set => Engine.RequireCurrent().TimeScale = value;
    }
}
