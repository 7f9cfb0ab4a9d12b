using Korvale.Engine;
using OrvoClient;

namespace Korvale.LocalBackend.Tests.Support;

/// <summary>The current engine's log, clocks, delay and main-thread queue lent to the game's backend client, as the game lends them.</summary>
public static class EngineHost
{
    // Frames step far faster than real time: a reply that is merely late must not end the session.
    private const int ReplyTimeoutMs = 600000;

    public static ClientHost Create(string trustedCertificateFile) => new()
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
        ReplyTimeoutMs = ReplyTimeoutMs,
        TrustedCertificateFile = trustedCertificateFile,
    };
}
