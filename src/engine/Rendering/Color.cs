/*
 * Holds a colour as four floats and converts it from bytes, text and hue, and back to bytes or a
 * vector. Values are immutable, so blending and alpha changes return new colours. Construction
 * does not enforce the 0 to 1 range; channels are clamped only in ToBytes, so sums and products
 * may pass through outside it.
 */
using System.Numerics;

namespace Korvale.Engine.Rendering;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa", or a name (white, black, red, green, blue, yellow, ...).</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        // Set first so that a failed parse still hands back white.
        color = White;
        text = text.Trim();
        if (text.Length > 1 && text[0] == '#')
        {
            var hex = text[1..];
            // Multiplying by 17 doubles the digit: "8" gives 136, which is hex 88, and "f" gives
            // 255.
            if (hex.Length == 3 && TryHex(hex, 1, out var r3) && TryHex(hex[1..], 1, out var g3) && TryHex(hex[2..], 1, out var b3))
            {
                color = FromBytes((byte)(r3 * 17), (byte)(g3 * 17), (byte)(b3 * 17));
                return true;
            }
            // The length is tested before slicing, so the slices below cannot run past the end.
            if ((hex.Length == 6 || hex.Length == 8) && TryHex(hex, 2, out var r) && TryHex(hex[2..], 2, out var g) &&
                TryHex(hex[4..], 2, out var b))
            {
                int a = 255;
                if (hex.Length == 8 && !TryHex(hex[6..], 2, out a)) return false;
                color = FromBytes((byte)r, (byte)g, (byte)b, (byte)a);
                return true;
            }
            return false;
        }
        // names compare as their invariant lower case without a lowered copy: tags are parsed at every re-layout
        if (IsName(text, "white")) color = White;
        else if (IsName(text, "black")) color = Black;
        else if (IsName(text, "red")) color = new Color(1f, 0f, 0f);
        else if (IsName(text, "green")) color = new Color(0f, 1f, 0f);
        else if (IsName(text, "blue")) color = new Color(0f, 0f, 1f);
        else if (IsName(text, "yellow")) color = new Color(1f, 0.92f, 0.016f);
        else if (IsName(text, "orange")) color = new Color(1f, 0.65f, 0f);
        else if (IsName(text, "purple")) color = new Color(0.5f, 0f, 0.5f);
        else if (IsName(text, "grey") || IsName(text, "gray")) color = Grey;
        else return false;
        return true;
    }

    /// <summary>
    /// Only the text is folded, so the name passed in must already be lower case.
    /// </summary>
    private static bool IsName(ReadOnlySpan<char> text, string lower)
    {
        if (text.Length != lower.Length) return false;
        for (int i = 0; i < lower.Length; i++)
            if (char.ToLowerInvariant(text[i]) != lower[i]) return false;
        return true;
    }

    /// <summary>
    /// Allows hex digits only, so signs and inner spaces fail; the span must hold at least the
    /// requested digits or the slice throws.
    /// </summary>
    private static bool TryHex(ReadOnlySpan<char> s, int digits, out int value) =>
        int.TryParse(s[..digits], System.Globalization.NumberStyles.AllowHexSpecifier,
            System.Globalization.CultureInfo.InvariantCulture, out value);

    public Color WithAlpha(float a) => this with { A = a };

    public Color Multiply(Color other) => new(R * other.R, G * other.G, B * other.B, A * other.A);

    /// <summary>
    /// Clamping t keeps the result between the two colours; alpha blends like the other channels.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Hue, saturation, value in 0..1.</summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        // Wraps any finite hue into one turn, negatives included, then scales it to six sectors:
        // -0.25 becomes 0.75, then 4.5, which is sector 4 at fraction 0.5. At full saturation and
        // value that gives (0.5, 0, 1).
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)h;
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Clamps first so the cast stays within a byte, then adds a half to round to nearest: 0.5
    /// becomes 128 and 1 becomes 255.
    /// </summary>
    public (byte r, byte g, byte b, byte a) ToBytes() =>
        ((byte)(Math.Clamp(R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(G, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(A, 0f, 1f) * 255f + 0.5f));
}
