using System.Globalization;
using System.Text;
using Korvale.Engine.Rendering;

namespace Korvale.Engine.UI;

/// <summary>
/// Parses a label's rich text (color, size, b, sprite, br, noparse) into display characters with styles, and
/// lays them out in lines: word wrap, alignment, mixed sizes and inline sprites. With the ellipsis on, text that
/// overflows the box is cut where it leaves it and ends in "…". Work happens only when the text or the box
/// changes; drawing reuses the runs.
/// </summary>
internal sealed class TextLayout
{
    internal const char SpriteChar = '\uFFFC';
    internal const char EllipsisChar = '\u2026';

    private struct Style
    {
        public Color? Color;
        public float? Size;      // absolute size
        public float? Scale;     // relative size
        public bool Bold;
        public Sprite? Sprite;
    }

    // What a layout keeps: the parsed styles and the runs drawn. Sized for a short plain text from the start, so
    // that the first layout of a new label (a number shown for the first time) allocates nothing.
    private readonly List<Style> m_Styles = new(2);
    private int[] m_StyleOf = Array.Empty<int>();
    private string m_FullDisplay = "";
    private int[] m_FullStyleOf = new int[8];
    private readonly List<TextRun> m_Runs = new(2);

    // What a layout only works in: shared by the labels of a thread (layout runs on the frame loop), so neither a
    // label whose text changes nor a new label allocates once these have grown.
    private sealed class Scratch
    {
        public readonly StringBuilder Builder = new();
        public readonly Stack<Color> Colors = new();
        public readonly Stack<(float? abs, float? rel)> Sizes = new();
        public readonly List<(int start, int end, float width, float height)> Lines = new();
        public readonly StringBuilder CutBuilder = new();
        public int[] CutStyleOf = Array.Empty<int>();
        public float[] Advance = Array.Empty<float>();
        public float[] CharSize = Array.Empty<float>();
        // auto-size: each character's advance at size 1 (NaN: a sprite), its absolute size (NaN: none), its scale
        public float[] Unit = Array.Empty<float>();
        public float[] Fixed = Array.Empty<float>();
        public float[] Scale = Array.Empty<float>();
        public readonly List<float> FitSizes = new();
        public long UnitGeneration = -1;
        public int UnitMetrics = -1;
    }

    [ThreadStatic] private static Scratch? s_Scratch;
    private static Scratch Work => s_Scratch ??= new Scratch();
    private Scratch m_Work = null!;   // the thread's scratch, taken again at every update
    // Displays and sprite names of the last texts: a label that goes back and forth between a few texts
    // (a counter, a timer) shows them without copying them again.
    private readonly List<string> m_Recent = new();
    private const int RecentKept = 16;

    private string? m_ParsedText;
    private bool m_ParsedRich;
    private bool m_ParsedBold;
    private float m_Width = float.NaN, m_Height = float.NaN, m_FontSize = float.NaN;
    private bool m_Wrap;
    private bool m_Ellipsis;
    private bool m_Overflowed;
    private TextAlignment m_Alignment;
    private int m_MetricsVersion = -1;
    private bool m_Dirty = true;
    private long m_ParseGeneration, m_Generation;   // of the full display's characters, of Display's

    public string Display { get; private set; } = "";
    public List<TextRun> Runs => m_Runs;
    public float PreferredWidth { get; private set; }
    public float PreferredHeight { get; private set; }

    /// <summary>Whether the last layout cut the text to fit the box.</summary>
    public bool Truncated { get; private set; }

    public void Update(string? text, bool rich, bool bold, float width, float height, float fontSize, bool wrap,
        TextAlignment alignment, Func<string, Sprite?> sprites, bool ellipsis = false)
    {
        m_Work = Work;
        EnsureParsed(text, rich, bold, sprites);
        bool same = !m_Dirty && width == m_Width && height == m_Height && fontSize == m_FontSize && wrap == m_Wrap &&
                    alignment == m_Alignment && m_MetricsVersion == FontMetrics.Version;
        // Text that fits needs no second layout to learn that it needs no cut.
        if (same && ellipsis != m_Ellipsis && !m_Overflowed && !Truncated) m_Ellipsis = ellipsis;
        if (!same || ellipsis != m_Ellipsis)
        {
            m_Width = width;
            m_Height = height;
            m_FontSize = fontSize;
            m_Wrap = wrap;
            m_Ellipsis = ellipsis;
            m_Alignment = alignment;
            m_MetricsVersion = FontMetrics.Version;
            Layout(FontMetrics.Current);
            m_Dirty = false;
        }
    }

    private void EnsureParsed(string? text, bool rich, bool bold, Func<string, Sprite?> sprites)
    {
        if (ReferenceEquals(text, m_ParsedText) && rich == m_ParsedRich && bold == m_ParsedBold) return;
        Parse(text ?? "", rich, bold, sprites);
        m_ParseGeneration = Interlocked.Increment(ref s_Generations);
        m_ParsedText = text;
        m_ParsedRich = rich;
        m_ParsedBold = bold;
        m_Dirty = true;
    }

    // --- auto-size ------------------------------------------------------------------------------------

    /// <summary>
    /// The size auto-size draws at: the first of the sizes from <paramref name="fontSize"/> down by 8 % (1 at
    /// least) to <paramref name="minSize"/> at which the text fits the box, else the last. The glyphs are
    /// measured once, and a size tried only breaks lines. Smaller text never needs more room (every advance
    /// and line shrinks with it, so greedy lines hold as much or more), which lets a binary search find the
    /// size that trying each in turn would.
    /// </summary>
    public float FitSize(string? text, bool rich, bool bold, float width, float height, float fontSize, float minSize,
        bool wrap, Func<string, Sprite?> sprites)
    {
        m_Work = Work;
        EnsureParsed(text, rich, bold, sprites);
        string s = m_FullDisplay;
        Units(s, m_FullStyleOf, m_ParseGeneration, FontMetrics.Current);
        float lineHeight = FontMetrics.Current.LineHeight;
        var w = m_Work;
        var sizes = w.FitSizes;
        sizes.Clear();
        for (float f = fontSize; ; f = MathF.Max(minSize, f - MathF.Max(1f, f * 0.08f)))
        {
            sizes.Add(f);
            if (f <= minSize) break;
        }
        if (Fits(s, sizes[0], width, height, wrap, lineHeight)) return sizes[0];
        // the answer lies in (lo, hi]; the last size stands when none fits
        int lo = 0, hi = sizes.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Fits(s, sizes[mid], width, height, wrap, lineHeight)) hi = mid;
            else lo = mid;
        }
        return sizes[hi];
    }

    // What Place would give as the preferred size, compared with the box as the search needs it: the lines of
    // BreakLines in one pass over each, with widths summed in the same order (so to the same bit), stopping at
    // the first line that shows the text does not fit.
    private bool Fits(string s, float fontSize, float width, float height, bool wrap, float lineHeight)
    {
        var w = m_Work;
        float[] unit = w.Unit, fixedSize = w.Fixed, scale = w.Scale;
        float limit = width + 0.01f;
        float total = 0f;
        int n = s.Length;
        int lineStart = 0;
        while (lineStart <= n)
        {
            float x = 0f, h = 0f, xAtSpace = 0f, hAtSpace = 0f;
            int lastSpace = -1;
            int i = lineStart;
            int end = n, next = n + 1;
            float lineWidth = 0f, lineSize = 0f;
            bool atSpace = false;
            for (; i < n; i++)
            {
                char c = s[i];
                if (c == '\n') { end = i; next = i + 1; break; }
                float f = fixedSize[i];
                float size = float.IsNaN(f) ? fontSize * scale[i] : f;
                float u = unit[i];
                float advance = float.IsNaN(u) ? size * 1.1f : u * size;
                if (wrap && x + advance > limit && i > lineStart && c != ' ')
                {
                    if (lastSpace > lineStart) { end = lastSpace; next = lastSpace + 1; atSpace = true; }
                    else { end = i; next = i; }
                    break;
                }
                if (c == ' ')
                {
                    lastSpace = i;
                    xAtSpace = x;
                    hAtSpace = h;
                }
                x += advance;
                if (size > h) h = size;
            }
            if (i >= n) { end = n; next = n + 1; }
            if (atSpace) { lineWidth = xAtSpace; lineSize = hAtSpace; }
            else { lineWidth = x; lineSize = h; }
            if (lineSize == 0f) lineSize = fontSize;
            // trailing blanks do not count, as for alignment
            for (int k = end - 1; k >= lineStart && s[k] == ' '; k--)
            {
                float f = fixedSize[k];
                float size = float.IsNaN(f) ? fontSize * scale[k] : f;
                lineWidth -= unit[k] * size;
            }
            total += lineSize * lineHeight;
            if (total > height + 0.5f || lineWidth > width + 0.5f) return false;
            lineStart = next;
        }
        return true;
    }

    // Each character's advance at size 1 (NaN: a sprite), absolute size (NaN: none) and scale, kept in the
    // thread's scratch for the characters of one parse or cut: a search and the layout after it measure once.
    private static long s_Generations;

    private void Units(string s, int[] styleOf, long generation, IFontMetrics metrics)
    {
        var w = m_Work;
        if (w.UnitGeneration == generation && w.UnitMetrics == FontMetrics.Version && w.Unit.Length >= s.Length) return;
        if (w.Unit.Length < s.Length)
        {
            int n = Math.Max(s.Length, 2 * w.Unit.Length);
            w.Unit = new float[n];
            w.Fixed = new float[n];
            w.Scale = new float[n];
        }
        for (int i = 0; i < s.Length; i++)
        {
            var st = m_Styles[styleOf[i]];
            w.Unit[i] = st.Sprite is not null ? float.NaN : s[i] == '\n' ? 0f : metrics.Advance(s[i], st.Bold);
            w.Fixed[i] = st.Size ?? float.NaN;
            w.Scale[i] = st.Scale ?? 1f;
        }
        w.UnitGeneration = generation;
        w.UnitMetrics = FontMetrics.Version;
    }

    // The advances and sizes at a font size, computed as they always were (size, then advance times size), so
    // every path gives the same widths to the last bit.
    private void Scale(int length, float fontSize)
    {
        var w = m_Work;
        if (w.Advance.Length < length)
        {
            w.Advance = new float[length];
            w.CharSize = new float[length];
        }
        for (int i = 0; i < length; i++)
        {
            float fixedSize = w.Fixed[i];
            float size = float.IsNaN(fixedSize) ? fontSize * w.Scale[i] : fixedSize;
            w.CharSize[i] = size;
            w.Advance[i] = float.IsNaN(w.Unit[i]) ? size * 1.1f : w.Unit[i] * size;
        }
    }

    // --- parsing --------------------------------------------------------------------------------------

    private void Parse(string text, bool rich, bool bold, Func<string, Sprite?> sprites)
    {
        m_Work.Builder.Clear();
        m_Styles.Clear();
        if (m_FullStyleOf.Length < text.Length) m_FullStyleOf = new int[text.Length];
        int count = 0;
        var colors = m_Work.Colors;
        var sizes = m_Work.Sizes;
        colors.Clear();
        sizes.Clear();
        int boldDepth = bold ? 1 : 0;
        var current = new Style { Bold = bold };
        int currentIndex = -1;

        int StyleIndex()
        {
            if (currentIndex >= 0) return currentIndex;
            m_Styles.Add(current);
            return currentIndex = m_Styles.Count - 1;
        }

        void Restyle()
        {
            current = new Style
            {
                Color = colors.Count > 0 ? colors.Peek() : null,
                Size = sizes.Count > 0 ? sizes.Peek().abs : null,
                Scale = sizes.Count > 0 ? sizes.Peek().rel : null,
                Bold = boldDepth > 0,
            };
            currentIndex = -1;
        }

        // Tabs widen to four blanks, so the display can outgrow the text.
        void AddStyle(int style)
        {
            if (count == m_FullStyleOf.Length) Array.Resize(ref m_FullStyleOf, Math.Max(16, count * 2));
            m_FullStyleOf[count++] = style;
        }

        void Emit(char c)
        {
            m_Work.Builder.Append(c);
            AddStyle(StyleIndex());
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (rich && c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase))
                    {
                        int end = text.IndexOf("</noparse>", close + 1, StringComparison.OrdinalIgnoreCase);
                        int stop = end < 0 ? text.Length : end;
                        for (int k = close + 1; k < stop; k++) Emit(text[k]);
                        i = end < 0 ? text.Length : end + "</noparse>".Length;
                        continue;
                    }
                    if (ApplyTag(tag, ref boldDepth, sprites, out var sprite))
                    {
                        if (sprite is not null)
                        {
                            m_Work.Builder.Append(SpriteChar);
                            m_Styles.Add(current with { Sprite = sprite });
                            AddStyle(m_Styles.Count - 1);
                        }
                        else if (tag.Equals("br", StringComparison.OrdinalIgnoreCase)) Emit('\n');
                        else Restyle();
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Fonts carry no glyph for a tab: lay it out as blanks.
            if (c == '\t') for (int k = 0; k < 4; k++) Emit(' ');
            else if (c != '\r') Emit(c);
            i++;
        }
        // Plain text is its own display.
        m_FullDisplay = m_Work.Builder.Equals(text.AsSpan()) ? text : Recent(m_Work.Builder);
    }

    private bool ApplyTag(ReadOnlySpan<char> tag, ref int boldDepth, Func<string, Sprite?> sprites, out Sprite? sprite)
    {
        sprite = null;
        var t = tag.Trim();
        if (IsTag(t, "b")) { boldDepth++; return true; }
        if (IsTag(t, "/b")) { if (boldDepth > 0) boldDepth--; return true; }
        if (IsTag(t, "/color")) { if (m_Work.Colors.Count > 0) m_Work.Colors.Pop(); return true; }
        if (IsTag(t, "/size")) { if (m_Work.Sizes.Count > 0) m_Work.Sizes.Pop(); return true; }
        if (IsTag(t, "br")) return true;
        if (IsTag(t, "i") || IsTag(t, "/i") || IsTag(t, "u") || IsTag(t, "/u")) return true; // accepted, drawn plain
        if (StartsWithTag(t, "color="))
        {
            if (!Color.TryParse(Unquote(t[6..]), out var color)) return false;
            m_Work.Colors.Push(color);
            return true;
        }
        if (StartsWithTag(t, "size="))
        {
            var v = Unquote(t[5..]);
            bool percent = v.EndsWith('%');
            if (!float.TryParse(percent ? v[..^1] : v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || n < 0)
                return false;
            m_Work.Sizes.Push(percent ? (null, n / 100f) : (n, null));
            return true;
        }
        if (StartsWithTag(t, "sprite"))
        {
            if (!Attribute(t, "sprite=", out var name) && !Attribute(t, "name=", out name)) return false;
            if (name.IsEmpty) return false;
            sprite = sprites(Recent(name));
            return sprite is not null;
        }
        return false;
    }

    // Tag names compare as their invariant lower case, character by character.
    private static bool IsTag(ReadOnlySpan<char> t, string lower) => t.Length == lower.Length && StartsWithTag(t, lower);

    private static bool StartsWithTag(ReadOnlySpan<char> t, string lower)
    {
        if (t.Length < lower.Length) return false;
        for (int k = 0; k < lower.Length; k++)
            if (char.ToLowerInvariant(t[k]) != lower[k]) return false;
        return true;
    }

    private string Recent(ReadOnlySpan<char> chars)
    {
        foreach (string known in m_Recent)
            if (chars.SequenceEqual(known)) return known;
        return Remember(chars.ToString());
    }

    private string Recent(StringBuilder chars)
    {
        foreach (string known in m_Recent)
            if (chars.Equals(known.AsSpan())) return known;
        return Remember(chars.ToString());
    }

    private string Remember(string s)
    {
        if (m_Recent.Count >= RecentKept) m_Recent.RemoveAt(0);
        m_Recent.Add(s);
        return s;
    }

    private static bool Attribute(ReadOnlySpan<char> tag, string keyEquals, out ReadOnlySpan<char> value)
    {
        value = default;
        int at = tag.IndexOf(keyEquals, StringComparison.OrdinalIgnoreCase);
        if (at < 0) return false;
        int start = at + keyEquals.Length;
        if (start >= tag.Length) return false;
        if (tag[start] == '"')
        {
            int end = tag[(start + 1)..].IndexOf('"');
            if (end < 0) return false;
            value = tag.Slice(start + 1, end);
            return true;
        }
        int stop = tag[start..].IndexOf(' ');
        value = stop < 0 ? tag[start..] : tag.Slice(start, stop);
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        return v.Length >= 2 && v[0] == '"' && v[^1] == '"' ? v[1..^1] : v;
    }

    // --- layout ---------------------------------------------------------------------------------------

    private void Layout(IFontMetrics metrics)
    {
        m_Runs.Clear();
        Display = m_FullDisplay;
        m_StyleOf = m_FullStyleOf;
        m_Generation = m_ParseGeneration;
        Truncated = false;
        Measure(metrics);
        var lines = BreakLines(metrics);
        // A box without an area is a layout still to come, not a limit.
        m_Overflowed = m_Width > 0f && m_Height > 0f && Overflows(lines);
        if (m_Ellipsis && m_Overflowed)
        {
            Cut(lines, metrics);
            m_Generation = Interlocked.Increment(ref s_Generations);
            Truncated = !ReferenceEquals(Display, m_FullDisplay) && Display != m_FullDisplay;
            Measure(metrics);
            lines = BreakLines(metrics);
        }
        Place(lines, metrics);
    }

    private void Measure(IFontMetrics metrics)
    {
        Units(Display, m_StyleOf, m_Generation, metrics);
        Scale(Display.Length, m_FontSize);
    }

    private bool Overflows(List<(int start, int end, float width, float height)> lines)
    {
        float total = 0f;
        foreach (var l in lines)
        {
            total += l.height;
            if (l.width > m_Width + 0.5f) return true;
        }
        return total > m_Height + 0.5f;
    }

    // Keeps the lines that fit the height (one at least), cuts each line that is too wide and the last kept
    // one when lines were dropped, and ends every cut with the ellipsis in the style of the last kept character.
    private void Cut(List<(int start, int end, float width, float height)> lines, IFontMetrics metrics)
    {
        string s = Display;
        int keep = 0;
        float used = 0f;
        while (keep < lines.Count && (keep == 0 || used + lines[keep].height <= m_Height + 0.5f))
        {
            used += lines[keep].height;
            keep++;
        }
        var text = m_Work.CutBuilder;
        text.Clear();
        // each kept line adds at most a line break and an ellipsis
        if (m_Work.CutStyleOf.Length < s.Length + 2 * keep) m_Work.CutStyleOf = new int[s.Length + 2 * keep];
        var styles = m_Work.CutStyleOf;
        int count = 0;
        for (int li = 0; li < keep; li++)
        {
            var (start, end, width, _) = lines[li];
            if (li > 0)
            {
                text.Append('\n');
                styles[count++] = m_StyleOf[Math.Min(start, s.Length - 1)];
            }
            bool cut = width > m_Width + 0.5f || (li == keep - 1 && keep < lines.Count);
            int stop = end;
            if (cut)
            {
                int styleAt = end > start ? end - 1 : Math.Min(start, s.Length - 1);
                var st = m_Styles[m_StyleOf[styleAt]];
                float dots = metrics.Advance(EllipsisChar, st.Bold) * (st.Size ?? m_FontSize * (st.Scale ?? 1f));
                float w = 0f;
                for (int k = start; k < end; k++) w += m_Work.Advance[k];
                while (stop > start && w + dots > m_Width + 0.01f) w -= m_Work.Advance[--stop];
                while (stop > start && s[stop - 1] == ' ') stop--;
            }
            for (int k = start; k < stop; k++)
            {
                text.Append(s[k]);
                styles[count++] = m_StyleOf[k];
            }
            if (cut)
            {
                int styleAt = stop > start ? stop - 1 : Math.Min(start, s.Length - 1);
                int style = m_StyleOf[styleAt];
                // A cut right after an inline sprite takes the text style, not the sprite's.
                if (m_Styles[style].Sprite is not null)
                {
                    m_Styles.Add(m_Styles[style] with { Sprite = null });
                    style = m_Styles.Count - 1;
                }
                text.Append(EllipsisChar);
                styles[count++] = style;
            }
        }
        Display = Recent(text);
        m_StyleOf = styles;
    }

    private List<(int start, int end, float width, float height)> BreakLines(IFontMetrics metrics) =>
        BreakLines(Display, m_Wrap, m_Width, m_FontSize, metrics.LineHeight);

    // Lines of s over the advances and sizes in the scratch arrays.
    private List<(int start, int end, float width, float height)> BreakLines(string s, bool wrap, float width,
        float fontSize, float lineHeight)
    {
        var lines = m_Work.Lines;
        lines.Clear();
        int lineStart = 0;
        while (lineStart <= s.Length)
        {
            float x = 0f;
            int lastSpace = -1;
            int i = lineStart;
            int end = s.Length;
            int next = s.Length + 1;
            for (; i < s.Length; i++)
            {
                char c = s[i];
                if (c == '\n') { end = i; next = i + 1; break; }
                if (wrap && x + m_Work.Advance[i] > width + 0.01f && i > lineStart && c != ' ')
                {
                    if (lastSpace > lineStart) { end = lastSpace; next = lastSpace + 1; }
                    else { end = i; next = i; }
                    break;
                }
                if (c == ' ') lastSpace = i;
                x += m_Work.Advance[i];
            }
            if (i >= s.Length) { end = s.Length; next = s.Length + 1; }
            float w = 0f, h = 0f;
            for (int k = lineStart; k < end; k++) { w += m_Work.Advance[k]; h = MathF.Max(h, m_Work.CharSize[k]); }
            if (h == 0f) h = fontSize;
            // trailing blanks do not count for alignment
            for (int k = end - 1; k >= lineStart && s[k] == ' '; k--) w -= m_Work.Advance[k];
            lines.Add((lineStart, end, w, h * lineHeight));
            lineStart = next;
        }
        return lines;
    }

    private void Place(List<(int start, int end, float width, float height)> lines, IFontMetrics metrics)
    {
        string s = Display;
        float total = 0f, widest = 0f;
        foreach (var l in lines) { total += l.height; widest = MathF.Max(widest, l.width); }
        PreferredWidth = widest;
        PreferredHeight = total;

        int col = (int)m_Alignment % 3, row = (int)m_Alignment / 3;
        float y = row switch { 0 => 0f, 1 => (m_Height - total) / 2f, _ => m_Height - total };
        foreach (var (start, end, width, height) in lines)
        {
            float x = col switch { 0 => 0f, 1 => (m_Width - width) / 2f, _ => m_Width - width };
            int runStart = start;
            float runX = x;
            for (int k = start; k <= end; k++)
            {
                bool split = k == end || m_StyleOf[k] != m_StyleOf[runStart] || s[k] == SpriteChar || s[runStart] == SpriteChar;
                if (!split) continue;
                if (k > runStart)
                {
                    var st = m_Styles[m_StyleOf[runStart]];
                    float size = m_Work.CharSize[runStart];
                    float runW = 0f;
                    for (int q = runStart; q < k; q++) runW += m_Work.Advance[q];
                    m_Runs.Add(new TextRun
                    {
                        Start = runStart, Length = k - runStart, X = runX, Y = y + (height - size * metrics.LineHeight),
                        Width = runW, Size = size, Color = st.Color ?? Color.White, UseLabelColor = st.Color is null,
                        Bold = st.Bold, Sprite = st.Sprite,
                    });
                    runX += runW;
                }
                runStart = k;
            }
            y += height;
        }
    }
}
