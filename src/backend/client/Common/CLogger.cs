namespace OrvoClient;

/// <summary>
/// The backend client's logger: forwards to the log its host lent it (<see cref="ClientHost.Log"/>) at one of
/// three levels. Static because the static parts of the client log too; the client built last sets the sink,
/// and there is one client per run. Before any client is built lines go nowhere.
/// </summary>
internal static class CLogger
{
    private static Action<CLogLevel, string>? s_Sink;

    /// <summary>Where lines go from now on.</summary>
    internal static Action<CLogLevel, string>? Sink
    {
        get => Volatile.Read(ref s_Sink);
        set => Volatile.Write(ref s_Sink, value);
    }

    public static void LogLogic(CLogLevel logLevel, object? message)
    {
        if (logLevel is not (CLogLevel.Warning or CLogLevel.Error or CLogLevel.Info))
            return;
        Action<CLogLevel, string>? sink = Sink;
        if (sink == null)
            return;
        try
        {
            sink(logLevel, message?.ToString() ?? string.Empty);
        }
        catch (Exception)
        {
            // The logger never fails: a broken sink must not turn a log line into a crash.
        }
    }

    public static void Log(object? message) => LogLogic(CLogLevel.Info, message);

    public static void LogWarning(object? message) => LogLogic(CLogLevel.Warning, message);

    public static void LogError(object? message) => LogLogic(CLogLevel.Error, message);
}
