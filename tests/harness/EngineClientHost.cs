using Korvale.Engine;
using OrvoClient;

namespace Korvale.Testing;

/// <summary>The current engine's log, clocks, delay and main-thread queue lent to a client under test, as the game lends them.</summary>
public static class EngineClientHost
{
    /// <summary>
    /// A reply time-out counts engine time, and a test steps frames far faster than real time: the documented
    /// 30 s would pass in a second or two of a loaded machine while a reply is merely late, and end the
    /// session. Tests get one far beyond any pump; the time-out tests step past it on purpose.
    /// </summary>
    public const int TestReplyTimeoutMs = 600000;

    public static ClientHost Create(int replyTimeoutMs = TestReplyTimeoutMs, string trustedCertificateFile = "") => new()
    {
        Log = static (level, text) => Log.Write(level switch
        {
            CLogLevel.Warning => LogLevel.Warning,
            CLogLevel.Error => LogLevel.Error,
            _ => LogLevel.Info,
        }, text),
        Time = static () => Clock.Time,
        UnscaledTime = static () => Clock.UnscaledTime,
        Delay = static ms => Tasks.Delay(ms),
        Post = Tasks.Post,
        ReplyTimeoutMs = replyTimeoutMs,
        TrustedCertificateFile = trustedCertificateFile,
    };
}
