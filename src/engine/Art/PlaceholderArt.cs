using Korvale.Engine.Rendering;

namespace Korvale.Engine.Art;

/// <summary>
/// Sprites by resource path: the file under assets/ (png or jpg) when present, else a generated placeholder
/// whose colour, shape and glyph come from the last path segment. A "Disabled" segment greys it out, a
/// "Small" segment makes it smaller. Sprites are cached per path.
/// </summary>
public static class PlaceholderArt
{
    private static readonly Dictionary<string, Sprite> s_Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, PlaceholderStyle> s_Chosen = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object s_Lock = new();

    /// <summary>
    /// Gives <paramref name="key"/> a chosen style in place of the hashed one: a game that knows its roster picks
    /// styles that tell every member apart. Sprites already made for the key are dropped from the cache.
    /// </summary>
    public static void SetStyle(string key, PlaceholderStyle style)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_Lock)
        {
            if (s_Chosen.TryGetValue(key, out var old) && old == style) return;
            s_Chosen[key] = style;
            foreach (string path in s_Cache.Keys.Where(p => KeyOf(p).Equals(key, StringComparison.OrdinalIgnoreCase)).ToList())
                s_Cache.Remove(path);
        }
    }

    /// <summary>Forgets every chosen style (tests, a new roster).</summary>
    public static void ClearChosenStyles()
    {
        lock (s_Lock)
        {
            foreach (string path in s_Cache.Keys.Where(p => s_Chosen.ContainsKey(KeyOf(p))).ToList())
                s_Cache.Remove(path);
            s_Chosen.Clear();
        }
    }

    private static string KeyOf(string path)
    {
        int cut = path.TrimEnd('/').LastIndexOf('/');
        return cut < 0 ? path : path[(cut + 1)..].TrimEnd('/');
    }

    /// <summary>The sprite of a path; a file from assets/ wins over the placeholder.</summary>
    public static Sprite LoadSprite(string path)
    {
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(path, out var cached)) return cached;
            string? file = AssetPaths.Find(path, ".png", ".jpg");
            var sprite = file is not null ? new Sprite(path, file) : Generate(path);
            s_Cache[path] = sprite;
            return sprite;
        }
    }

    /// <summary>Drops cached sprites (the unused-resource sweep).</summary>
    public static void ClearCache()
    {
        lock (s_Lock) s_Cache.Clear();
    }

    /// <summary>A generated placeholder for a path, ignoring files.</summary>
    public static Sprite Generate(string path)
    {
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        string key = segments.Length > 0 ? segments[^1] : path;
        bool disabled = Array.IndexOf(segments, "Disabled") >= 0;
        bool small = Array.IndexOf(segments, "Small") >= 0;
        var style = StyleFor(key);
        if (disabled)
        {
            float grey = (style.Color.R * 0.3f + style.Color.G * 0.59f + style.Color.B * 0.11f) * 0.6f;
            style = style with { Color = new Color(grey, grey, grey) };
        }
        int size = small ? 64 : 128;
        return new Sprite(path, size, size, Render(style.Shape, style.Color, size))
        {
            Glyph = style.Glyph,
            GlyphColor = disabled ? new Color(0.85f, 0.85f, 0.85f) : Color.White,
            IsPlaceholder = true,
        };
    }

    /// <summary>The style of a key: a chosen one first; otherwise hashed from the key, with its first letter as glyph unless it is a GUID.</summary>
    public static PlaceholderStyle StyleFor(string key)
    {
        lock (s_Lock)
            if (s_Chosen.TryGetValue(key, out var chosen)) return chosen;
        var style = PlaceholderStyle.Of(key);
        if (!Guid.TryParse(key, out _) && key.Length > 0 && char.IsLetterOrDigit(key[0]))
            style = style with { Glyph = char.ToUpperInvariant(key[0]).ToString() };
        return style;
    }

    /// <summary>RGBA pixels of a filled, anti-aliased shape with a darker rim.</summary>
    public static byte[] Render(PlaceholderShape shape, Color color, int size)
    {
        var pixels = new byte[size * size * 4];
        var rim = new Color(color.R * 0.55f, color.G * 0.55f, color.B * 0.55f);
        var light = Color.Lerp(color, Color.White, 0.25f);
        float aa = 1.5f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = (x + 0.5f) / size * 2f - 1f, py = (y + 0.5f) / size * 2f - 1f;
                float d = Distance(shape, px, py);
                float alpha = Math.Clamp(0.5f - d / (2f * aa), 0f, 1f);
                if (alpha <= 0f) continue;
                float rimMix = Math.Clamp((d + 0.09f) / 0.04f, 0f, 1f);
                var fill = Color.Lerp(light, color, (py + 1f) / 2f); // soft top-down gradient
                var c = Color.Lerp(fill, rim, rimMix);
                int o = (y * size + x) * 4;
                var (r, g, b, _) = c.ToBytes();
                pixels[o] = r;
                pixels[o + 1] = g;
                pixels[o + 2] = b;
                pixels[o + 3] = (byte)(alpha * 255f + 0.5f);
            }
        }
        return pixels;
    }

    // Signed distance (negative inside) in a [-1, 1] square.
    private static float Distance(PlaceholderShape shape, float x, float y)
    {
        const float r = 0.9f;
        switch (shape)
        {
            case PlaceholderShape.Circle:
                return MathF.Sqrt(x * x + y * y) - r;
            case PlaceholderShape.RoundedSquare:
            {
                float qx = MathF.Abs(x) - 0.62f, qy = MathF.Abs(y) - 0.62f;
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
                return outside + MathF.Min(MathF.Max(qx, qy), 0f) - 0.26f;
            }
            case PlaceholderShape.Diamond:
                return (MathF.Abs(x) + MathF.Abs(y) - r) * 0.7071f;
            case PlaceholderShape.Hexagon:
            {
                float ax = MathF.Abs(x), ay = MathF.Abs(y);
                return MathF.Max(ax * 0.866f + ay * 0.5f, ay) - r * 0.92f;
            }
            case PlaceholderShape.Shield:
            {
                float top = -y - 0.8f;
                float sides = MathF.Abs(x) - 0.78f;
                float bottom = MathF.Sqrt(x * x + (y + 0.1f) * (y + 0.1f) * 0.55f) - 0.8f;
                return MathF.Max(MathF.Max(top, sides), y > 0 ? bottom : -1f);
            }
            default:
            {
                // five-pointed star from the polar angle
                float a = MathF.Atan2(y, x) + MathF.PI / 2f;
                float k = MathF.Cos(MathF.Round(a / (2f * MathF.PI / 5f)) * (2f * MathF.PI / 5f) - a);
                float radius = MathF.Sqrt(x * x + y * y);
                float edge = 0.5f + 0.42f * MathF.Pow(k, 6f);
                return radius - edge * r;
            }
        }
    }
}
