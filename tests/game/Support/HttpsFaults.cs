using System.Text;
using Korvale.LocalBackend.Control;

namespace Korvale.Tests.Support;

/// <summary>What an HTTPS peer other than ours may answer: a real server under load, a proxy, a captive portal.</summary>
public enum EHttpsFault
{
    Status500Page,
    Status502Empty,
    Status503Page,
    PageWithSuccess,
    HugeCount,
    TruncatedRecord,
    EmptyBody,
    CutMidBody,
    PastTheTimeOut,
}

/// <summary>Makes the local backend answer the next HTTPS request of one action (or remote procedure) with a fault.</summary>
public static class HttpsFaults
{
    public static readonly EHttpsFault[] All = Enum.GetValues<EHttpsFault>();

    /// <summary>The faults that a reply read for its code alone can tell apart from a success.</summary>
    public static readonly EHttpsFault[] ForCodeOnlyReplies = [.. All.Where(f => f is not (EHttpsFault.HugeCount or EHttpsFault.TruncatedRecord))];

    // Real seconds: the HTTPS client counts its time-out on the wall clock.
    private const int ShortTimeoutMs = 400;

    /// <summary>
    /// Scripts <paramref name="fault"/> for the next request of <paramref name="code"/>, or of the remote procedure
    /// <paramref name="module"/> (for "GetGameData" of <paramref name="key"/>). A time-out shortens the client's
    /// reply time-out; <see cref="Restore"/> brings it back.
    /// </summary>
    public static void Arrange(GameRig rig, EHttpsFault fault, sbyte code, string? module = null, string? key = null)
    {
        LocalBackend.LocalBackend backend = rig.Backend;
        void Answer(int status, string? type, byte[] body)
        {
            var answer = new HttpsAnswer(status, type, body);
            if (module == null) backend.AnswerNextHttps(code, answer);
            else backend.AnswerNextRpc(module, answer, key);
        }
        const string bytes = "application/octet-stream";
        switch (fault)
        {
            case EHttpsFault.Status500Page:
                Answer(500, "text/html", Page("500 Internal Server Error"));
                break;
            case EHttpsFault.Status502Empty:
                Answer(502, null, []);
                break;
            case EHttpsFault.Status503Page:
                Answer(503, "text/html; charset=utf-8", Page("503 Service Temporarily Unavailable"));
                break;
            case EHttpsFault.PageWithSuccess:
                Answer(200, "text/html", Page("Sign in to use this network"));
                break;
            case EHttpsFault.HugeCount:
                // Success, then a number as large as it goes where a count or a figure is due.
                Answer(200, bytes, [1, 0xFF, 0xFF, 0xFF, 0x7F, 0x41]);
                break;
            case EHttpsFault.TruncatedRecord:
                Answer(200, bytes, [1, 3, 0]);
                break;
            case EHttpsFault.EmptyBody:
                Answer(200, bytes, []);
                break;
            case EHttpsFault.CutMidBody:
                if (module == null) backend.CutNextHttpsReply(code);
                else backend.CutNextRpcReply(module, key);
                break;
            case EHttpsFault.PastTheTimeOut:
                rig.Orvo.ReplyTimeout = ShortTimeoutMs;
                if (module == null) backend.DelayNextReply(code, TimeSpan.FromSeconds(3));
                else backend.DelayNextRpcReply(module, TimeSpan.FromSeconds(3), key);
                break;
        }
    }

    /// <summary>The rig's long reply time-out again, so that the sockets of a loaded machine never time out.</summary>
    public static void Restore(GameRig rig, int replyTimeout) => rig.Orvo.ReplyTimeout = replyTimeout;

    /// <summary>Whether the request was handled before its reply went wrong (the backend has done what it asked).</summary>
    public static bool TookEffect(EHttpsFault fault) => fault is EHttpsFault.CutMidBody or EHttpsFault.PastTheTimeOut;

    private static byte[] Page(string title) =>
        Encoding.UTF8.GetBytes("<!DOCTYPE html><html><head><title>" + title + "</title></head><body><h1>" + title + "</h1></body></html>");
}
