namespace Korvale.Engine;

/// <summary>Display settings of the current engine.</summary>
public static class Display
{
    public static DisplaySettings Settings => Engine.RequireCurrent().Display;

    public static int ScreenWidth => Settings.ScreenWidth;

    public static int ScreenHeight => Settings.ScreenHeight;
}
