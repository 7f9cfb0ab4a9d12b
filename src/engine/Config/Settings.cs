using System.Collections.Concurrent;
using System.Globalization;

namespace Korvale.Engine;

/// <summary>
/// The process-wide settings: string keys ("Section:Key") to string values. The desktop host fills it from
/// configuration at start; tests set what they need. Reads fall back to the caller's default, or to the
/// documented default of <see cref="Defaults"/>. Values are parsed with the invariant culture.
/// </summary>
public static class Settings
{
    private static readonly ConcurrentDictionary<string, string> s_Values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The engine's own documented keys and their defaults (the lowest configuration layer); a game brings its own.</summary>
    public static IReadOnlyDictionary<string, string> Defaults { get; } = BuildDefaults();

    /// <summary>The value set for <paramref name="key"/>, else <paramref name="defaultValue"/>.</summary>
    public static string Get(string key, string defaultValue) => s_Values.TryGetValue(key, out string? v) ? v : defaultValue;

    /// <summary>The value set for <paramref name="key"/>, else its documented default, else "".</summary>
    public static string Get(string key) => Get(key, Defaults.TryGetValue(key, out string? d) ? d : string.Empty);

    /// <summary>The value as an integer; a missing or unreadable value gives <paramref name="defaultValue"/> (unreadable ones are logged).</summary>
    public static int GetInt(string key, int defaultValue)
    {
        if (!s_Values.TryGetValue(key, out string? v)) return defaultValue;
        if (int.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
        Log.Warning("Setting " + key + " is not a whole number; using " + defaultValue.ToString(CultureInfo.InvariantCulture) + ".");
        return defaultValue;
    }

    /// <summary>The value as an integer, else its documented default, else 0.</summary>
    public static int GetInt(string key) =>
        GetInt(key, Defaults.TryGetValue(key, out string? d) && int.TryParse(d, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0);

    /// <summary>The value as a boolean, else its documented default, else false.</summary>
    public static bool GetBool(string key) => GetBool(key, Defaults.TryGetValue(key, out string? d) && d == "true");

    /// <summary>The value as a boolean ("true"/"false", "1"/"0", "yes"/"no"); otherwise <paramref name="defaultValue"/>.</summary>
    public static bool GetBool(string key, bool defaultValue)
    {
        if (!s_Values.TryGetValue(key, out string? v)) return defaultValue;
        switch (v.Trim().ToLowerInvariant())
        {
            case "true":
            case "1":
            case "yes":
                return true;
            case "false":
            case "0":
            case "no":
                return false;
            default:
                Log.Warning("Setting " + key + " is not true or false; using " + (defaultValue ? "true" : "false") + ".");
                return defaultValue;
        }
    }

    /// <summary>Sets a value; null removes it.</summary>
    public static void Set(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value == null) s_Values.TryRemove(key, out _);
        else s_Values[key] = value;
    }

    public static void Set(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    public static void Set(string key, bool value) => Set(key, value ? "true" : "false");

    public static bool Contains(string key) => s_Values.ContainsKey(key);

    /// <summary>Sets many values at once (a configuration source); null values are skipped.</summary>
    public static void Load(IEnumerable<KeyValuePair<string, string?>> values)
    {
        foreach (var pair in values)
            if (pair.Value != null) s_Values[pair.Key] = pair.Value;
    }

    /// <summary>A copy of everything set.</summary>
    public static Dictionary<string, string> Snapshot() => new(s_Values, StringComparer.OrdinalIgnoreCase);

    /// <summary>Replaces everything set by <paramref name="values"/> (tests restore a snapshot).</summary>
    public static void Restore(IReadOnlyDictionary<string, string> values)
    {
        s_Values.Clear();
        foreach (var pair in values) s_Values[pair.Key] = pair.Value;
    }

    /// <summary>Removes everything set.</summary>
    public static void Clear() => s_Values.Clear();

    /// <summary>The user's configuration folder of an application: $XDG_CONFIG_HOME/<paramref name="name"/>, else ~/.config/<paramref name="name"/>.</summary>
    public static string ConfigFolder(string name)
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, name);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".config", name);
    }

    // The application's title and data folder are its host's defaults: the engine names no application.
    private static Dictionary<string, string> BuildDefaults() => new(StringComparer.OrdinalIgnoreCase)
    {
        ["Device:Language"] = "",
        ["Window:Width"] = "1280",
        ["Window:Height"] = "720",
        ["Window:FullScreen"] = "false",
    };
}
