using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvale.Engine;

/// <summary>
/// The persistent key-value preference store (text, int, float) in one JSON file. Each change is written at
/// once, atomically, so a crash never loses or corrupts what was stored before. A file that cannot be read is
/// set aside (renamed with a ".corrupt-..." suffix), logged, and the store starts empty. Thread-safe.
/// Secrets do not belong here: use <see cref="CredentialStore"/>.
/// </summary>
public sealed class PreferenceStore
{
    private enum EKind
    {
        Text,
        Int,
        Float,
    }

    private readonly object m_lock = new();
    private readonly Dictionary<string, (EKind Kind, string Value)> m_values = new(StringComparer.Ordinal);

    /// <summary>Opens (or starts) the store kept in <paramref name="path"/>.</summary>
    public PreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Writes go to disk at each change (default); when false only <see cref="Save"/> writes.</summary>
    public bool WriteThrough { get; set; } = true;

    public bool HasKey(string key)
    {
        lock (m_lock) return m_values.ContainsKey(key);
    }

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (or it is not text).</summary>
    public string? GetString(string key, string? defaultValue = null)
    {
        lock (m_lock) return m_values.TryGetValue(key, out var v) && v.Kind == EKind.Text ? v.Value : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_lock)
            return m_values.TryGetValue(key, out var v) && v.Kind == EKind.Int && int.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (m_lock)
            return m_values.TryGetValue(key, out var v) && v.Kind == EKind.Float && float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;
    }

    public void SetString(string key, string value) => Put(key, EKind.Text, value ?? string.Empty);

    public void SetInt(string key, int value) => Put(key, EKind.Int, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores a float; NaN and infinities cannot be stored and are refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Only finite numbers can be stored.");
        Put(key, EKind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    }

    public void DeleteKey(string key)
    {
        lock (m_lock)
        {
            if (m_values.Remove(key) && WriteThrough) WriteFile();
        }
    }

    public void DeleteAll()
    {
        lock (m_lock)
        {
            m_values.Clear();
            if (WriteThrough) WriteFile();
        }
    }

    /// <summary>Writes the store to disk now.</summary>
    public void Save()
    {
        lock (m_lock) WriteFile();
    }

    /// <summary>The keys present, in no particular order.</summary>
    public string[] Keys()
    {
        lock (m_lock) return m_values.Keys.ToArray();
    }

    private void Put(string key, EKind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            if (m_values.TryGetValue(key, out var old) && old.Kind == kind && old.Value == value) return;
            m_values[key] = (kind, value);
            if (WriteThrough) WriteFile();
        }
    }

    private void Load()
    {
        // A temp file left by an interrupted write never replaced the real file: drop it.
        AtomicFile.DiscardInterruptedWrite(FilePath);
        if (!File.Exists(FilePath)) return;
        try
        {
            JsonNode? root = JsonNode.Parse(File.ReadAllBytes(FilePath));
            if (root is not JsonObject obj) throw new InvalidDataException("The preference file is not a JSON object.");
            ReadSection(obj, "text", EKind.Text);
            ReadSection(obj, "int", EKind.Int);
            ReadSection(obj, "float", EKind.Float);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or IOException)
        {
            m_values.Clear();
            string? aside = AtomicFile.SetAside(FilePath);
            Log.Error("The preference file " + FilePath + " could not be read (" + e.Message + "); it was set aside as " + (aside ?? "(not moved)") + " and the preferences start empty.");
        }
    }

    private void ReadSection(JsonObject root, string name, EKind kind)
    {
        if (root[name] is not JsonObject section) return;
        foreach (var (key, node) in section)
        {
            string value = kind switch
            {
                EKind.Text => node!.GetValue<string>(),
                EKind.Int => node!.GetValue<int>().ToString(CultureInfo.InvariantCulture),
                _ => node!.GetValue<double>().ToString("R", CultureInfo.InvariantCulture),
            };
            m_values[key] = (kind, value);
        }
    }

    private void WriteFile()
    {
        var text = new JsonObject();
        var ints = new JsonObject();
        var floats = new JsonObject();
        foreach (var (key, (kind, value)) in m_values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (kind)
            {
                case EKind.Text: text[key] = value; break;
                case EKind.Int: ints[key] = int.Parse(value, CultureInfo.InvariantCulture); break;
                default: floats[key] = double.Parse(value, CultureInfo.InvariantCulture); break;
            }
        }
        var root = new JsonObject { ["version"] = 1, ["text"] = text, ["int"] = ints, ["float"] = floats };
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
        try
        {
            AtomicFile.Write(FilePath, bytes, ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory; the next change or Save tries again.
            Log.Error("Could not write the preference file " + FilePath + ": " + e.Message);
        }
    }
}
