using Korvale.Engine;

namespace Korvale.Utilities;

/// <summary>
/// The display options applied once at start: no screen sleep, graphics tier, frame rate, vertical sync and a
/// resolution chosen by the screen's aspect label. On the desktop the chosen resolution is the window size, and
/// full screen is used only when the "Window:FullScreen" setting asks for it.
/// </summary>
public sealed class PhoneOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public PhoneMaxResolution? MaxResolutions { get; set; }

    public EGraphicsTier GraphicTier { get; set; } = EGraphicsTier.Tier3;

    public int TargetFrameRate { get; set; } = 30;

    public int VsyncCount { get; set; } = 2;

    public void Setup()
    {
        DisplaySettings display = Display.Settings;
        display.SetSleepTimeout(DisplaySettings.NeverSleep);
        display.SetGraphicsTier(GraphicTier);
        display.SetTargetFrameRate(TargetFrameRate);
        display.SetVSyncCount(VsyncCount);
        SetResolution();
    }

    /// <summary>Applies the table's resolution for the current screen's label, or 1280 x 720 when there is none.</summary>
    public void SetResolution()
    {
        string aspect = GetAspectRatio(Display.ScreenWidth, Display.ScreenHeight);
        bool fullScreen = Settings.GetBool("Window:FullScreen", false);
        DvcAspectResolution? row = MaxResolutions?.Resolutions?.FirstOrDefault(r => r != null && string.Equals(r.Aspect, aspect, StringComparison.Ordinal));
        if (row != null && row.Width > 0 && row.Height > 0) Display.Settings.SetResolution(row.Width, row.Height, fullScreen);
        else Display.Settings.SetResolution(DefaultWidth, DefaultHeight, fullScreen);
    }

    /// <summary>The aspect label of the current screen; the parameters are not used (the screen is read again).</summary>
    public string GetAspectRatio(int x, int y) => AspectLabel(Display.ScreenWidth, Display.ScreenHeight);

    /// <summary>The label of a width x height ratio, compared in float as the table's thresholds are written.</summary>
    public static string AspectLabel(int width, int height)
    {
        float r = height == 0 ? 0f : (float)width / height;
        if (r >= 2.0f) return "18:9";
        if (r >= 1.87f) return "19.5:9";
        if (r >= 1.74f) return "16:9";
        if (r > 1.6f) return "5:3";
        if (r == 1.6f) return "16:10";
        if (r >= 1.5f) return "3:2";
        return "4:3";
    }
}
