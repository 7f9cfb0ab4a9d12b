using Korvale.Engine.Rendering;

namespace Korvale.Engine.Art;

/// <summary>What placeholder art derives from a key: colour, shape and glyph.</summary>
public readonly record struct PlaceholderStyle(Color Color, PlaceholderShape Shape, string Glyph)
{
    /// <summary>The same key gives the same style in every run (the hash is FNV-1a, not the runtime's).</summary>
    public static PlaceholderStyle Of(string key)
    {
        uint h = (uint)Animation.AnimatorHash.Of(key.ToLowerInvariant());
        float hue = (h & 0xFFFF) / 65536f;
        var color = Color.FromHsv(hue, 0.55f + ((h >> 16) & 0x3) * 0.08f, 0.78f + ((h >> 18) & 0x3) * 0.05f);
        var shape = (PlaceholderShape)((h >> 20) % 6);
        string glyph = ((char)('A' + (h >> 24) % 26)).ToString();
        return new PlaceholderStyle(color, shape, glyph);
    }
}
