using System.Globalization;

namespace Korvale.Engine;

/// <summary>Facts about this device: a per-install identifier and the device language.</summary>
public static class Device
{
    /// <summary>Credential-store key of the install identifier.</summary>
    public const string IdKey = "engine.device_id";

    private static readonly Dictionary<string, string> s_Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean",
        ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian",
        ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian",
        ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian", ["sh"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian",
        ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese", ["hi"] = "Hindi",
    };

    /// <summary>
    /// A random identifier made on first use and kept in the credential store (never derived from machine files):
    /// 32 lower-case hex digits.
    /// </summary>
    public static string Id
    {
        get
        {
            CredentialStore store = Storage.Credentials;
            string? id = store.Get(IdKey);
            if (!string.IsNullOrWhiteSpace(id)) return id;
            id = Guid.NewGuid().ToString("N");
            store.Set(IdKey, id);
            return id;
        }
    }

    /// <summary>
    /// The device language as a name such as "English", "French", "ChineseSimplified" or "Unknown": from the
    /// setting "Device:Language" when set (a name or a culture code), else from LC_ALL / LC_MESSAGES / LANG,
    /// else from the user interface culture. Plain "C"/"POSIX" locales count as English.
    /// </summary>
    public static string Language
    {
        get
        {
            string overrideValue = Settings.Get("Device:Language", string.Empty).Trim();
            if (overrideValue.Length > 0)
            {
                foreach (string name in s_Names.Values)
                    if (string.Equals(name, overrideValue, StringComparison.OrdinalIgnoreCase)) return name;
                if (overrideValue is "ChineseSimplified" or "ChineseTraditional" or "Chinese") return overrideValue;
                string mapped = FromLocale(overrideValue);
                return mapped == "Unknown" ? overrideValue : mapped;
            }
            foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                string? value = Environment.GetEnvironmentVariable(variable);
                if (!string.IsNullOrWhiteSpace(value)) return FromLocale(value);
            }
            CultureInfo ui = CultureInfo.CurrentUICulture;
            return string.IsNullOrEmpty(ui.Name) ? "English" : FromLocale(ui.Name);
        }
    }

    /// <summary>Maps a locale ("fr_FR.UTF-8", "pt-BR", "zh_TW", "C") to a language name; "Unknown" when it has none.</summary>
    public static string FromLocale(string locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        string s = locale.Trim();
        int cut = s.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) s = s[..cut];
        if (s.Length == 0 || s is "C" or "POSIX") return "English";
        s = s.Replace('_', '-');
        string[] parts = s.Split('-');
        string lang = parts[0].ToLowerInvariant();
        if (lang == "zh")
        {
            for (int i = 1; i < parts.Length; i++)
            {
                string p = parts[i].ToUpperInvariant();
                if (p is "HANT" or "TW" or "HK" or "MO") return "ChineseTraditional";
                if (p is "HANS" or "CN" or "SG") return "ChineseSimplified";
            }
            return "Chinese";
        }
        return s_Names.TryGetValue(lang, out string? name) ? name : "Unknown";
    }
}
