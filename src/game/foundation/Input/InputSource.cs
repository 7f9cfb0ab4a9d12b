namespace Korvale;

/// <summary>A kind of controller: its name, hardware type GUID (lower-case hyphenated) and glyphs.</summary>
public sealed class InputSource
{
    public string Name { get; set; } = string.Empty;

    public string GUID { get; set; } = string.Empty;

    public InputGlyph[] Glyphs { get; set; } = [];
}
