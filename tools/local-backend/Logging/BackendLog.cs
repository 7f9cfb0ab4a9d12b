using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Korvale.LocalBackend.Logging;

/// <summary>
/// The backend's log lines. Text that came from a client goes through <see cref="Text"/> (escaped and
/// cut), so it can neither forge lines nor make huge ones; warnings carry the source they are about
/// (a player, an address) and each source may only write so many a minute, with one line saying
/// how many were left out; all sources together may write <see cref="LimitedLinesPerMinute"/>, so
/// many sources (one player's many connections or accounts) cannot flush the log either. The backend has a log of its own: lines go to <see cref="OnLine"/> (the log file,
/// tests, a host that forwards them) and, in process mode, to the console.
/// </summary>
public static class BackendLog
{
    private static readonly object s_Lock = new();
    private static Action<BackendLogLine>? s_OnLine;
    private static volatile bool s_Console;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<BackendLogLine> OnLine
    {
        add { lock (s_Lock) s_OnLine += value; }
        remove { lock (s_Lock) s_OnLine -= value; }
    }

    /// <summary>Whether lines are also written to the standard error stream (off unless the process turns it on).</summary>
    public static bool ConsoleEnabled
    {
        get => s_Console;
        set => s_Console = value;
    }

    /// <summary>Longest piece of client text written into one line.</summary>
    public const int MaxClientText = 120;

    private const int MaxSources = 10_000;
    private static readonly TimeSpan s_Window = TimeSpan.FromMinutes(1);
    private static readonly ConcurrentDictionary<string, SourceWindow> s_Sources = new(StringComparer.Ordinal);
    private static int s_PerSourcePerMinute = 20;

    /// <summary>Warnings (and request errors) one source may write per minute before the rest are counted instead.</summary>
    public static int WarningsPerSourcePerMinute
    {
        get => Volatile.Read(ref s_PerSourcePerMinute);
        set => Volatile.Write(ref s_PerSourcePerMinute, Math.Max(1, value));
    }

    private static readonly SourceWindow s_All = new();
    private static int s_AllPerMinute = 600;

    /// <summary>Warnings and request errors all sources together may write per minute.</summary>
    public static int LimitedLinesPerMinute
    {
        get => Volatile.Read(ref s_AllPerMinute);
        set => Volatile.Write(ref s_AllPerMinute, Math.Max(1, value));
    }

    /// <summary>Starts every source's minute afresh (tests that count lines).</summary>
    internal static void ResetAllowances()
    {
        s_Sources.Clear();
        lock (s_All)
        {
            s_All.Start = DateTime.UtcNow;
            s_All.Written = 0;
            s_All.Suppressed = 0;
        }
    }

    /// <summary>The source a player's warnings are counted under, whichever connection or match they come from.</summary>
    public static string PlayerSource(Guid playerId) => "player " + playerId.ToString("D");

    public static void Info(string message) => Write(ELogLevel.Info, message);

    /// <summary>A warning that no client can repeat at will (those go through the source's allowance).</summary>
    public static void Warning(string message) => Write(ELogLevel.Warning, message);

    public static void Error(string message) => Write(ELogLevel.Error, message);

    /// <summary>A warning about <paramref name="source"/>, subject to that source's allowance.</summary>
    public static void Warning(string source, string message) => Limited(ELogLevel.Warning, source, message);

    /// <summary>An error that a client can cause again and again (a failing request), limited like a warning.</summary>
    public static void Error(string source, string message) => Limited(ELogLevel.Error, source, message);

    private static void Limited(ELogLevel level, string source, string message)
    {
        if (s_Sources.Count > MaxSources)
            s_Sources.Clear();
        var now = DateTime.UtcNow;
        if (!Take(s_Sources.GetOrAdd(source, _ => new SourceWindow()), WarningsPerSourcePerMinute, now, out int suppressed))
            return;
        if (!Take(s_All, LimitedLinesPerMinute, now, out int allSuppressed))
        {
            // Not written after all: counted under the source again, to be reported with it.
            if (s_Sources.TryGetValue(source, out var window))
            {
                lock (window)
                    window.Suppressed += 1 + suppressed;
            }
            return;
        }
        if (allSuppressed > 0)
            Write(ELogLevel.Warning, $"{allSuppressed.ToString(CultureInfo.InvariantCulture)} more warnings were left out in the last minute (at most {LimitedLinesPerMinute} a minute)");
        if (suppressed > 0)
            Write(ELogLevel.Warning, $"{suppressed.ToString(CultureInfo.InvariantCulture)} more lines about {source} were left out");
        Write(level, message);
    }

    // Takes one line of a window's allowance; a new minute yields what the last one left out.
    private static bool Take(SourceWindow window, int perMinute, DateTime now, out int suppressed)
    {
        lock (window)
        {
            suppressed = 0;
            if (now - window.Start >= s_Window)
            {
                suppressed = window.Suppressed;
                window.Start = now;
                window.Written = 0;
                window.Suppressed = 0;
            }
            if (window.Written >= perMinute)
            {
                window.Suppressed += 1 + suppressed;
                suppressed = 0;
                return false;
            }
            window.Written++;
            return true;
        }
    }

    private static void Write(ELogLevel level, string message)
    {
        string line = "local backend: " + message;
        Action<BackendLogLine>? handlers;
        lock (s_Lock)
            handlers = s_OnLine;
        if (s_Console)
        {
            string prefix = level switch
            {
                ELogLevel.Warning => "[warn] ",
                ELogLevel.Error => "[error] ",
                _ => "[info] ",
            };
            Console.Error.WriteLine(prefix + line);
        }
        handlers?.Invoke(new BackendLogLine(level, line));
    }

    /// <summary>
    /// Client text as it may appear in a line: control and line-breaking characters escaped, quotes and
    /// backslashes escaped, at most <see cref="MaxClientText"/> characters and a note of what was cut.
    /// </summary>
    public static string Text(string? text)
    {
        if (text is null)
            return "(none)";
        var builder = new StringBuilder(Math.Min(text.Length, MaxClientText) + 16);
        builder.Append('"');
        int i = 0;
        for (; i < text.Length && builder.Length < MaxClientText + 1; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\\': builder.Append("\\\\"); break;
                case '"': builder.Append("\\\""); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085' || char.IsSurrogate(c) && !IsPair(text, i))
                        builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        builder.Append(c);
                    break;
            }
        }
        builder.Append('"');
        if (i < text.Length)
            builder.Append(" (").Append((text.Length - i).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
        return builder.ToString();
    }

    private static bool IsPair(string text, int i) =>
        char.IsHighSurrogate(text[i]) ? i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
        : i > 0 && char.IsHighSurrogate(text[i - 1]);

    private sealed class SourceWindow
    {
        public DateTime Start = DateTime.UtcNow;
        public int Written;
        public int Suppressed;
    }
}
