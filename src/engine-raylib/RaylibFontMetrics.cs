/*
 * Supplies glyph advances as fractions of the font size, so a caller multiplies by its pixel size.
 * Advance looks in the cache of the chosen weight and calls Measure on a miss; the renderer steps
 * through text with the same Measure, which keeps layout and drawing in agreement.
 */
using Korvale.Engine.Rendering;
using Raylib_cs;

namespace Korvale.Engine.Raylib;

/// <summary>Glyph advances of the loaded fonts, cached per code point so layout allocates nothing once warm.</summary>
internal sealed class RaylibFontMetrics : IFontMetrics
{
    private readonly Font m_Regular;
    private readonly Font m_Bold;
    private readonly Dictionary<int, float> m_RegularCache = new();
    private readonly Dictionary<int, float> m_BoldCache = new();

    public RaylibFontMetrics(Font regular, Font bold)
    {
        m_Regular = regular;
        m_Bold = bold;
    }

    public float LineHeight => 1.17f;

    public float Advance(int codePoint, bool bold)
    {
        var cache = bold ? m_BoldCache : m_RegularCache;
        if (cache.TryGetValue(codePoint, out float a)) return a;
        a = Measure(bold ? m_Bold : m_Regular, codePoint);
        cache[codePoint] = a;
        return a;
    }

    internal static float Measure(Font font, int codePoint)
    {
        if (codePoint == 0x200B) return 0f;
        var glyph = Raylib_cs.Raylib.GetGlyphInfo(font, codePoint);
        float advance = glyph.AdvanceX;
        // Some fonts, raylib's built-in one among them, give no advance; the glyph's width in the
        // atlas stands in.
        if (advance <= 0f)
        {
            int index = Raylib_cs.Raylib.GetGlyphIndex(font, codePoint);
            unsafe { advance = font.Recs[index].Width; }
        }
        // An advance of 32 at base size 64 gives 0.5.
        return advance / Math.Max(1, font.BaseSize);
    }
}
