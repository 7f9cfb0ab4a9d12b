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

    private readonly object m_Lock = new();
    private readonly Dictionary<string, (EKind Kind, string Value)> m_Values = new(StringComparer.Ordinal);

    /// <summary>Opens (or starts) the store kept in <paramref name="path"/>.</summary>
    public PreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    /// <summary>What was wrong with the file when the store opened; anything but None means it started empty.</summary>
    public StorageDamage Damage { get; private set; }

    /// <summary>Writes go to disk at each change (default); when false only <see cref="Save"/> writes.</summary>
    public bool WriteThrough { get; set; } = true;

    public bool HasKey(string key)
    {
        lock (m_Lock) return m_Values.ContainsKey(key);
    }

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (or it is not text).</summary>
    public string? GetString(string key, string? defaultValue = null)
    {
        lock (m_Lock) return m_Values.TryGetValue(key, out var v) && v.Kind == EKind.Text ? v.Value : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_Lock)
            return m_Values.TryGetValue(key, out var v) && v.Kind == EKind.Int && int.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (m_Lock)
            return m_Values.TryGetValue(key, out var v) && v.Kind == EKind.Float && float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;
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
        lock (m_Lock)
        {
            if (m_Values.Remove(key) && WriteThrough) WriteFile();
        }
    }

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            m_Values.Clear();
            if (WriteThrough) WriteFile();
        }
    }

    /// <summary>Writes the store to disk now.</summary>
    public void Save()
    {
        lock (m_Lock) WriteFile();
    }

    /// <summary>The keys present, in no particular order.</summary>
    public string[] Keys()
    {
        lock (m_Lock) return m_Values.Keys.ToArray();
    }

    private void Put(string key, EKind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            if (m_Values.TryGetValue(key, out var old) && old.Kind == kind && old.Value == value) return;
            m_Values[key] = (kind, value);
            if (WriteThrough) WriteFile();
        }
    }

    private void Load()
    {
        // A temp file left by an interrupted write never replaced the real file: drop it.
        AtomicFile.DiscardInterruptedWrite(FilePath);
        if (!File.Exists(FilePath)) return;
        StorageDamage damage = StorageDamage.WrongShape;
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            damage = StorageDamage.Unreadable;
            JsonNode? root = JsonNode.Parse(bytes);
            damage = StorageDamage.WrongShape;
            if (root is not JsonObject obj) throw new InvalidDataException("the file is not a JSON object");
            // Anything but this store's own layout is set aside whole: reading a part of it would quietly lose the rest.
            foreach (var (name, _) in obj)
                if (name is not ("version" or "text" or "int" or "float")) throw new InvalidDataException("unknown entry \"" + name + "\"");
            if (obj["version"] is { } version && (version.GetValueKind() != JsonValueKind.Number || version.GetValue<double>() != 1))
                throw new InvalidDataException("unknown version");
            ReadSection(obj, "text", EKind.Text);
            ReadSection(obj, "int", EKind.Int);
            ReadSection(obj, "float", EKind.Float);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or IOException
                                      or UnauthorizedAccessException)
        {
            m_Values.Clear();
            if (e is IOException or UnauthorizedAccessException) damage = StorageDamage.Unreadable;
            else if (e is JsonException) damage = StorageDamage.Unreadable;
            Damage = damage;
            string? aside = AtomicFile.SetAside(FilePath);
            string what = damage == StorageDamage.WrongShape ? "is not a preference file" : "could not be read";
            Log.Error("The preference file " + FilePath + " " + what + " (" + e.Message + "); it was set aside as " + (aside ?? "(not moved)") + " and the preferences start empty.");
        }
    }

    private void ReadSection(JsonObject root, string name, EKind kind)
    {
        JsonNode? node = root[name];
        if (node == null && !root.ContainsKey(name)) return;
        if (node is not JsonObject section) throw new InvalidDataException("\"" + name + "\" is not an object");
        foreach (var (key, entry) in section)
        {
            JsonValueKind type = entry?.GetValueKind() ?? JsonValueKind.Null;
            string value = kind switch
            {
                EKind.Text when type == JsonValueKind.String => entry!.GetValue<string>(),
                EKind.Int when type == JsonValueKind.Number => entry!.GetValue<int>().ToString(CultureInfo.InvariantCulture),
                EKind.Float when type == JsonValueKind.Number => entry!.GetValue<double>().ToString("R", CultureInfo.InvariantCulture),
                _ => throw new InvalidDataException("\"" + name + "\" holds a value of another kind"),
            };
            m_Values[key] = (kind, value);
        }
    }

    private void WriteFile()
    {
        var text = new JsonObject();
        var ints = new JsonObject();
        var floats = new JsonObject();
        foreach (var (key, (kind, value)) in m_Values.OrderBy(p => p.Key, StringComparer.Ordinal))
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
