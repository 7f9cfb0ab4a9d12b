using OrvoClient.Web;

namespace Korvale.Managers;

/// <summary>
/// A failed HTTPS call that a retry may well get through: no answer, an error status, a page or a body that is
/// not a reply of the backend's, a reply cut short or one that does not read. The player is told as of a lost
/// connection and led back, never to the quit of the fatal popup; the log keeps the flow's own text. A reply
/// code is the backend speaking and keeps the fatal popup.
/// </summary>
internal static class ReplyFault
{
    /// <summary>The request failed on the way, or its reply does not read (the reader's only two errors).</summary>
    public static bool IsRetryable(Exception e) => e is WebRequestException or ArgumentOutOfRangeException or FormatException;

    /// <summary>
    /// The text, "\nMessage: " and the error's message: logged, and on the lost-connection prompt when a retry may
    /// help, else on the fatal popup.
    /// </summary>
    public static void Show(string text, Exception e)
    {
        string shown = text + "\nMessage: " + e.Message;
        if (IsRetryable(e))
        {
            // As after a request without any answer, the link is ended too: the way back and the next action
            // start from a new connection (the login screen the way back may load connects only when it is down).
            ConnectionManager? manager = ConnectionManager.Instance;
            if (manager?.Orvo is { IsSessionSocketConnected: true } client)
                client.DropSession(shown);
            else
                manager?.Loss.Report(shown);
        }
        ServicePopup.ShowError(shown);
    }
}
