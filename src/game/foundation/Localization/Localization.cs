using Korvale.Engine;
using Orvo.Core;

namespace Korvale;

/// <summary>
/// The texts of every idiom, the current idiom, lookups by key, and the translation of a freshly loaded
/// scene's labels whose object names mark them ("loc_" prefix, "upc_" for upper case). Lives on a kept object.
/// </summary>
public sealed partial class Localization : Singleton<Localization>
{
    private Dictionary<string, string> m_loadedIdiom = new(StringComparer.Ordinal);

    /// <summary>An idiom has been loaded into the text table.</summary>
    public bool IsLocalizationLoaded { get; private set; }

    /// <summary>Name of the loaded idiom.</summary>
    public string CurrentIdiom { get; private set; } = "English";

    /// <summary>Idiom names in source order.</summary>
    public string[] AvailableIdioms { get; private set; } = ["English"];

    public LocalizationIdioms Translations { get; private set; } = new();

    protected override void OnFirstFrame()
    {
        IsLocalizationLoaded = false;
    }

    /// <summary>
    /// Replaces all idioms by those of the line text <paramref name="data"/> (one line per idiom, items key:text).
    /// Items without a key are skipped with a log line; the text table and current idiom stay until the next
    /// <see cref="LoadIdiom"/>.
    /// </summary>
    public void LoadAllIdioms(string? data)
    {
        Translations = new LocalizationIdioms();
        IsLocalizationLoaded = false;
        ParsedLine[] lines = StringParser.GetParsedLines(data);
        var idioms = new LocalizationIdiom[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            ParsedLine line = lines[i];
            var items = new List<LocalizationItem>(line.Items.Length);
            int skipped = 0;
            foreach (ParsedItem item in line.Items)
            {
                if (item.Key == null)
                {
                    skipped++;
                    continue;
                }
                items.Add(new LocalizationItem(item.Key, item.Value));
            }
            if (skipped > 0) Log.Warning("Localization: skipped " + skipped + " item(s) without a key in idiom '" + line.LineKey + "'.");
            idioms[i] = new LocalizationIdiom(line.LineKey, items.ToArray());
        }
        Translations.Idioms = idioms;
        if (idioms.Length > 0) AvailableIdioms = idioms.Select(x => x.Id).ToArray();
    }

    /// <summary>Chooses the idiom of the device language when one is loaded, else the first idiom.</summary>
    public void DetectIdiom()
    {
        IsLocalizationLoaded = false;
        if (Translations.Idioms.Length == 0) return;
        string language = Device.Language;
        if (Array.IndexOf(AvailableIdioms, language) >= 0 && LoadIdiom(language)) return;
        if (!LoadIdiom(AvailableIdioms[0])) CurrentIdiom = string.Empty;
    }

    /// <summary>
    /// Makes the first idiom with exactly this name current and rebuilds the text table (the first occurrence of a
    /// key wins). False, with the loaded flag cleared and the old table kept, when no idiom has that name.
    /// </summary>
    public bool LoadIdiom(string? idiom)
    {
        LocalizationIdiom? found = null;
        foreach (LocalizationIdiom candidate in Translations.Idioms)
        {
            if (string.Equals(candidate.Id, idiom, StringComparison.Ordinal))
            {
                found = candidate;
                break;
            }
        }
        if (found == null)
        {
            IsLocalizationLoaded = false;
            return false;
        }
        if (m_loadedIdiom.Count > 0) m_loadedIdiom = new Dictionary<string, string>(StringComparer.Ordinal);
        int duplicates = 0;
        foreach (LocalizationItem item in found.Ks)
            if (!m_loadedIdiom.TryAdd(item.K, item.T)) duplicates++;
        if (duplicates > 0) Log.Warning("Localization: idiom '" + found.Id + "' repeats " + duplicates + " key(s); the first text of each is kept.");
        CurrentIdiom = found.Id;
        IsLocalizationLoaded = true;
        return true;
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the current idiom ("" when missing), with each "{i}" replaced by
    /// <paramref name="vars"/>[i], one index after another.
    /// </summary>
    public string GetText(string? key, string?[]? vars = null)
    {
        if (m_loadedIdiom.Count == 0 || key == null) return string.Empty;
        string text = m_loadedIdiom.TryGetValue(key, out string? t) ? t : string.Empty;
        if (vars != null)
        {
            for (int i = 0; i < vars.Length; i++)
            {
                string token = "{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
                if (text.Contains(token, StringComparison.Ordinal)) text = text.Replace(token, vars[i] ?? string.Empty, StringComparison.Ordinal);
            }
        }
        return text;
    }

    /// <summary>Each given key that the table holds, with its text; null for no keys. A key given twice is an error.</summary>
    public Dictionary<string, string>? GetTexts(string[]? keys)
    {
        if (keys == null || keys.Length == 0) return null;
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string key in keys)
            if (key != null && m_loadedIdiom.TryGetValue(key, out string? text)) result.Add(key, text);
        return result;
    }

    /// <summary>The texts of all keys that start with <paramref name="keyStartWith"/>; null when the table is empty.</summary>
    public string[]? GetLocalizedArray(string keyStartWith)
    {
        if (m_loadedIdiom.Count == 0) return null;
        return m_loadedIdiom.Where(x => x.Key.StartsWith(keyStartWith, StringComparison.Ordinal)).Select(x => x.Value).ToArray();
    }

    /// <summary>The text for a label named <paramref name="name"/>, or null when its key has none.</summary>
    internal string? TextForLabelName(string name, string startsWith, string upperCase)
    {
        string key = startsWith.Length == 0 ? name : name.Replace(startsWith, string.Empty, StringComparison.Ordinal);
        bool upper = false;
        if (upperCase.Length > 0 && key.Contains(upperCase, StringComparison.Ordinal))
        {
            key = key.Replace(upperCase, string.Empty, StringComparison.Ordinal);
            upper = true;
        }
        string text = GetText(key);
        // "loc_title_upc_" leaves "title_": a marker written last keeps its separator, so try once without it.
        if (text.Length == 0 && key.EndsWith('_')) text = GetText(key[..^1]);
        if (text.Length == 0) return null;
        return upper ? text.ToUpperInvariant() : text;
    }
}
