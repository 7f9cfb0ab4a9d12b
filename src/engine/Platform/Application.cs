namespace Korvale.Engine;

/// <summary>Application services of the current engine.</summary>
public static class Application
{
    /// <summary>Ends the application (the window host closes the window).</summary>
    public static void Quit() => Engine.RequireCurrent().App.Quit();

    /// <summary>Opens an absolute http/https address in the browser; anything else is refused and logged.</summary>
    public static bool OpenUrl(string? url) => Engine.RequireCurrent().App.OpenUrl(url);

    public static bool IsQuitRequested => Engine.RequireCurrent().App.IsQuitRequested;
}
