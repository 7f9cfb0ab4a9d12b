using System.Globalization;

namespace Korvale;

/// <summary>Designer data: the glyphs of each controller kind, looked up by hardware GUID and element id.</summary>
public sealed class InputGlyphs
{
    // Keyed by the (GUID, element id) text itself: a hash of it could make two elements share one glyph.
    private readonly Dictionary<string, int> m_guids = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InputGlyph> m_glyphs = new(StringComparer.Ordinal);

    /// <summary>The source used for a controller that no source lists.</summary>
    public string DefaultGUID { get; set; } = string.Empty;

    public List<InputSource> Sources { get; set; } = new();

    /// <summary>Builds the lookup tables; a GUID or (GUID, id) given twice is an error.</summary>
    public void Init()
    {
        m_guids.Clear();
        m_glyphs.Clear();
        for (int i = 0; i < Sources.Count; i++)
        {
            InputSource source = Sources[i];
            m_guids.Add(source.GUID, i);
            foreach (InputGlyph glyph in source.Glyphs)
                m_glyphs.Add(source.GUID + glyph.Id.ToString(CultureInfo.InvariantCulture), glyph);
        }
    }

    /// <summary>The glyph of element <paramref name="id"/> on controllers of <paramref name="guid"/> (or of the default source), or the empty glyph.</summary>
    public InputGlyph Get(string? guid, string id)
    {
        if (guid == null || !m_guids.ContainsKey(guid)) guid = DefaultGUID;
        return m_glyphs.TryGetValue(guid + id, out InputGlyph glyph) ? glyph : default;
    }
}
