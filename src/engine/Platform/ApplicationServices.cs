using System.Diagnostics;

namespace Korvale.Engine;

/// <summary>
/// Quitting and opening web pages, per engine. The window host subscribes to <see cref="OnQuit"/> to close the
/// window; tests read <see cref="IsQuitRequested"/> and replace <see cref="UrlOpener"/>.
/// </summary>
public sealed class ApplicationServices
{
    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    public event Action? OnQuit;

    /// <summary>Someone asked the application to end.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>
    /// Starts the system browser for an address that <see cref="OpenUrl"/> has already checked. The default
    /// launches the desktop's opener with the address as a single argument (no shell).
    /// </summary>
    public Action<Uri> UrlOpener { get; set; } = LaunchBrowser;

    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        Log.Info("Quit requested.");
        try
        {
            OnQuit?.Invoke();
        }
        catch (Exception e)
        {
            ErrorReport.Report(e, "Quit handler");
        }
    }

    /// <summary>
    /// Opens <paramref name="url"/> in the browser when it is an absolute http or https address; anything else
    /// is refused and logged. Returns whether the opener was started.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!TryParseWebAddress(url, out Uri? uri))
        {
            Log.Warning("Refused to open a web address that is not an absolute http or https address.");
            return false;
        }
        try
        {
            UrlOpener(uri);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Could not open " + uri.GetLeftPart(UriPartial.Path) + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Whether <paramref name="url"/> is an absolute http/https address with a host.</summary>
    public static bool TryParseWebAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static void LaunchBrowser(Uri uri)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        using Process? p = Process.Start(info);
    }
}
