namespace Korvale.Engine.Rendering;

/// <summary>
/// The metrics labels lay out with. Headless, an approximation of DejaVu Sans stands in; the window installs
/// the real font's metrics, and <see cref="Version"/> tells labels to lay out again.
/// </summary>
public static class FontMetrics
{
    private static IFontMetrics s_Current = new ApproximateFontMetrics();

    public static IFontMetrics Current
    {
        get => s_Current;
        set
        {
            s_Current = value ?? new ApproximateFontMetrics();
            Version++;
        }
    }

    public static int Version { get; private set; }

    private sealed class ApproximateFontMetrics : IFontMetrics
    {
        public float LineHeight => 1.17f;

        public float Advance(int c, bool bold)
        {
            float w = c switch
            {
                ' ' => 0.32f,
                '\u200B' => 0f,
                'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.3f,
                'm' or 'w' or 'M' or 'W' => 0.9f,
                >= '0' and <= '9' => 0.64f,
                >= 'A' and <= 'Z' => 0.7f,
                _ => 0.6f,
            };
            return bold ? w * 1.08f : w;
        }
    }
}
