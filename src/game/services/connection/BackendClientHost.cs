using Korvale.Engine;
using OrvoClient;

namespace Korvale.Managers;

/// <summary>What the game lends the backend client: the engine's log, clocks, delay and main-thread queue, and the two backend settings the client reads.</summary>
public static class BackendClientHost
{
    /// <summary>A host on the current engine with the settings as they stand now.</summary>
    public static ClientHost Create() => new()
    {
        Log = Write,
        Time = static () => Clock.Time,
        UnscaledTime = static () => Clock.UnscaledTime,
        Delay = static ms => Tasks.Delay(ms),
        Post = Tasks.Post,
        ReplyTimeoutMs = BackendSettings.ReplyTimeoutMs,
        TrustedCertificateFile = BackendSettings.TrustedCertificateFile,
    };

    private static void Write(CLogLevel level, string message)
    {
        switch (level)
        {
            case CLogLevel.Warning:
                Log.Warning(message);
                break;
            case CLogLevel.Error:
                Log.Error(message);
                break;
            default:
                Log.Info(message);
                break;
        }
    }
}
