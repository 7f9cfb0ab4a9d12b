namespace Korvale.Engine;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine log. Every part of the program logs here; sinks (the console, a test capture) subscribe
/// to <see cref="OnMessage"/>. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object s_Lock = new();
    private static Action<LogEntry>? s_OnMessage;
    private static bool s_Console = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry> OnMessage
    {
        add { lock (s_Lock) s_OnMessage += value; }
        remove { lock (s_Lock) s_OnMessage -= value; }
    }

    /// <summary>Whether lines are also written to the standard error stream.</summary>
    public static bool ConsoleEnabled
    {
        get => s_Console;
        set => s_Console = value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        Action<LogEntry>? handlers;
        lock (s_Lock) handlers = s_OnMessage;
        if (s_Console)
        {
            string prefix = level switch
            {
                LogLevel.Warning => "[warn] ",
                LogLevel.Error => "[error] ",
                _ => "[info] ",
            };
            Console.Error.WriteLine(prefix + message);
        }
        handlers?.Invoke(new LogEntry(level, message));
    }
}
