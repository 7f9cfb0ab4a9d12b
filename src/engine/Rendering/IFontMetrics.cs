namespace Korvale.Engine.Rendering;

/// <summary>Glyph advances of the UI font at size 1 (multiply by the font size).</summary>
public interface IFontMetrics
{
    float Advance(int codePoint, bool bold);

    /// <summary>Distance between baselines at size 1.</summary>
    float LineHeight { get; }
}
