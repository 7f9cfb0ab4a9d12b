using Korvale.Engine;

namespace OrvoClient;

/// <summary>The backend client's logger: forwards to the engine log at one of three levels.</summary>
internal static class CLogger
{
    public static void LogLogic(CLogLevel logLevel, object? message)
    {
        string text = message?.ToString() ?? string.Empty;
        switch (logLevel)
        {
            case CLogLevel.Warning:
                Korvale.Engine.Log.Warning(text);
                break;
            case CLogLevel.Error:
                Korvale.Engine.Log.Error(text);
                break;
            case CLogLevel.Info:
                Korvale.Engine.Log.Info(text);
                break;
        }
    }

    public static void Log(object? message) => LogLogic(CLogLevel.Info, message);

    public static void LogWarning(object? message) => LogLogic(CLogLevel.Warning, message);

    public static void LogError(object? message) => LogLogic(CLogLevel.Error, message);
}
