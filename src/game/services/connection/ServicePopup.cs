using Korvale.Engine;
using Korvale.UI;

namespace Korvale.Managers;

// How the online services report a fatal failure: the application popup, and the log in any case (so a
// scene without a popup never hides a failure). While a lost connection is being reported, that report
// stays on the popup.
internal static class ServicePopup
{
    /// <summary>The fatal error popup (its button ends the application).</summary>
    public static void ShowError(string text)
    {
        Log.Error(text);
        Show(text);
    }

    /// <summary>
    /// The fatal popup for an error raised on the way: the player reads its message, the log keeps the full
    /// text with the trace.
    /// </summary>
    public static void ShowError(string prefix, Exception error)
    {
        Log.Error(prefix + error);
        Show(prefix + error.Message);
    }

    /// <summary>The error of a request whose link is gone: no reply in time, or no link to send on.</summary>
    public static bool IsLinkFault(Exception error) =>
        error is TimeoutException or InvalidOperationException
        && ConnectionManager.Instance?.Orvo is not { IsSessionSocketConnected: true };

    /// <summary>
    /// A request that failed: when it failed with the link (no reply in time, or no link to send on) the fault was
    /// to be expected and the lost-connection prompt tells the player, so the log says so once, in one line; any other
    /// error is a fault nobody expected, with its trace in the log and the fatal popup.
    /// </summary>
    public static void ShowRequestError(string prefix, Exception error)
    {
        if (!IsLinkFault(error))
        {
            ShowError(prefix, error);
            return;
        }
        // One line in the log, though the prefix breaks the line for the fatal popup; the report logs it.
        string text = (prefix + error.Message).Replace("\n ", " ").Replace('\n', ' ');
        if (ConnectionManager.Instance is { } connection)
            connection.Loss.Report(text);
        else
            Log.Warning(text);
    }

    private static void Show(string text)
    {
        // The player is being told the connection is gone and led back; this failure came with it, and its
        // button would quit.
        if (ConnectionManager.Instance?.Loss.IsActive == true)
        {
            Log.Warning("Not shown while the connection is lost: " + text);
            return;
        }
        UIPopup? popup = UIPopup.Instance;
        if (popup == null)
            Log.Error("There is no popup to show the error.");
        else
            popup.ShowError(text);
    }
}
