namespace Korvale.Engine;

/// <summary>
/// What the game asks of the display: resolution, full screen, target frame rate, vertical sync, screen sleep and
/// graphics tier, plus the current screen size. The window host applies changes (see <see cref="OnChanged"/>) and
/// reports the screen size; headless, the values are only recorded.
/// </summary>
public sealed class DisplaySettings
{
    /// <summary>Screen sleep timeout meaning "never sleep".</summary>
    public const int NeverSleep = -1;

    /// <summary>Screen sleep timeout meaning "as the system says".</summary>
    public const int SystemSetting = -2;

    internal DisplaySettings()
    {
        Width = Math.Max(1, Settings.GetInt("Window:Width", 1280));
        Height = Math.Max(1, Settings.GetInt("Window:Height", 720));
        FullScreen = Settings.GetBool("Window:FullScreen", false);
        ScreenWidth = Width;
        ScreenHeight = Height;
    }

    /// <summary>Raised after any value is changed by the game.</summary>
    public event Action<DisplaySettings>? OnChanged;

    /// <summary>Requested resolution.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool FullScreen { get; private set; }

    /// <summary>Frames per second the host aims for; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; private set; } = -1;

    /// <summary>Vertical blanks per frame (0 = no vertical sync).</summary>
    public int VSyncCount { get; private set; } = 1;

    /// <summary>Seconds before the screen may sleep, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public int SleepTimeout { get; private set; } = SystemSetting;

    public EGraphicsTier GraphicsTier { get; private set; } = EGraphicsTier.Tier3;

    /// <summary>Current size of the screen the game is shown on, in pixels (the window host keeps it current).</summary>
    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A resolution needs a positive width and height.");
        (Width, Height, FullScreen) = (width, height, fullScreen);
        Changed();
    }

    public void SetTargetFrameRate(int framesPerSecond)
    {
        TargetFrameRate = framesPerSecond <= 0 ? -1 : framesPerSecond;
        Changed();
    }

    public void SetVSyncCount(int count)
    {
        if (count is < 0 or > 4) throw new ArgumentOutOfRangeException(nameof(count), "The vertical sync count is 0 to 4.");
        VSyncCount = count;
        Changed();
    }

    public void SetSleepTimeout(int timeout)
    {
        SleepTimeout = timeout;
        Changed();
    }

    public void SetGraphicsTier(EGraphicsTier tier)
    {
        if (!Enum.IsDefined(tier)) throw new ArgumentOutOfRangeException(nameof(tier));
        GraphicsTier = tier;
        Changed();
    }

    /// <summary>Called by the window host (or a test) when the screen size is known or changes.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A screen size needs a positive width and height.");
        (ScreenWidth, ScreenHeight) = (width, height);
    }

    private void Changed()
    {
        try
        {
            OnChanged?.Invoke(this);
        }
        catch (Exception e)
        {
            ErrorReport.Report(e, "Display settings handler");
        }
    }
}
