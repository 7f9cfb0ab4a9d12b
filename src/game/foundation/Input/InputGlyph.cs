using Korvale.Engine.Rendering;

namespace Korvale;

/// <summary>The on-screen picture of a controller element; the default value is the empty glyph.</summary>
public readonly record struct InputGlyph(int Id, string? Name, Sprite? Glyph);
