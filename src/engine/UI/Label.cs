using System.Collections.Concurrent;
using System.Numerics;
using Korvale.Engine.Art;
using Korvale.Engine.Rendering;

namespace Korvale.Engine.UI;

/// <summary>
/// A text label. <see cref="Text"/> keeps null apart from "" (both draw nothing). With rich text on, the
/// tags color, size, b, sprite, br and noparse are understood; text chosen by other players goes through
/// <see cref="Escape"/> so it is shown as typed.
/// </summary>
public sealed class Label : Graphic
{
    private readonly TextLayout m_Layout = new();

    /// <summary>Resolves the sprite names of inline sprite tags ("Credits_Icon"); icons by default.</summary>
    public static Func<string, Sprite?> SpriteResolver { get; set; } = name => PlaceholderArt.LoadSprite(IconPath(name));

    // A text with an inline icon is laid out again whenever it changes: its path is built once per name.
    private const int IconPathsKept = 256;
    private static readonly ConcurrentDictionary<string, string> s_IconPaths = new(StringComparer.Ordinal);

    private static string IconPath(string name)
    {
        if (s_IconPaths.TryGetValue(name, out string? path)) return path;
        if (s_IconPaths.Count >= IconPathsKept) s_IconPaths.Clear();
        return s_IconPaths.GetOrAdd(name, static n => "Icons/" + n);
    }

    public string? Text { get; set; }
    public float FontSize { get; set; } = 36f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool WordWrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public bool Bold { get; set; }

    /// <summary>Draws a soft dark shadow under the text (readable over the 3D view).</summary>
    public bool Shadow { get; set; }

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool AutoSize { get; set; }

    public float MinFontSize { get; set; } = 18f;

    /// <summary>Text that still overflows the rectangle (after any auto-size) is cut and ends in "…".</summary>
    public bool Ellipsis { get; set; }

    /// <summary>
    /// Fits any text into the rectangle: the font shrinks down to <paramref name="minFontSize"/> (default: two thirds
    /// of the font size), then the text is cut with an ellipsis. For names and texts whose length is not ours.
    /// </summary>
    public Label FitToBox(float? minFontSize = null)
    {
        AutoSize = true;
        Ellipsis = true;
        MinFontSize = MathF.Min(FontSize, minFontSize ?? MathF.Round(FontSize * 2f / 3f));
        return this;
    }

    /// <summary>Whether the text shown was cut to fit (after the last layout).</summary>
    public bool IsTruncated
    {
        get
        {
            Relayout();
            return m_Layout.Truncated;
        }
    }

    /// <summary>The font size drawn: <see cref="FontSize"/>, or less when auto-size shrank it.</summary>
    public float EffectiveFontSize
    {
        get
        {
            Relayout();
            return m_FitSize;
        }
    }

    private (string? text, float w, float h, float size, float min, bool wrap, int metrics) m_FitKey;
    private float m_FitSize;
    private bool m_Fitted;

    /// <summary>Draws a blinking caret after the text (a focused input field).</summary>
    internal bool CaretVisible { get; set; }

    /// <summary>
    /// Draws only what lies inside the rectangle (with room for the caret). While the caret shows, a line
    /// longer than the rectangle scrolls left so that its end and the caret stay in view.
    /// </summary>
    public bool ClipToRect { get; set; }

    // room after the last character: the caret's gap and width, and a little air
    private const float CaretRoom = 8f;

    /// <summary>Shows "*" for each character (password fields).</summary>
    internal bool Masked { get; set; }

    /// <summary>The text without markup, as drawn (after the last layout).</summary>
    public string DisplayText
    {
        get
        {
            Relayout();
            return m_Layout.Display;
        }
    }

    /// <summary>Size the text needs at the current width.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            Relayout();
            return new Vector2(m_Layout.PreferredWidth, m_Layout.PreferredHeight);
        }
    }

    /// <summary>Makes text safe to show in a rich label: its tags are displayed, not applied.</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(text))]
    public static string? Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        if (text.IndexOf('<') < 0) return text;
        // a zero-width space keeps a typed closing tag from ending the literal block early
        return "<noparse>" + text.Replace("</noparse>", "</\u200Bnoparse>", StringComparison.OrdinalIgnoreCase) +
               "</noparse>";
    }

    private string? m_MaskSource;
    private string? m_Mask;

    private string? EffectiveText()
    {
        if (!Masked || string.IsNullOrEmpty(Text)) return Text;
        if (!ReferenceEquals(Text, m_MaskSource))
        {
            m_MaskSource = Text;
            m_Mask = new string('*', Text.Length);
        }
        return m_Mask;
    }

    private void Relayout()
    {
        var size = RectTransform.Size;
        string? text = EffectiveText();
        bool rich = RichText && !Masked;
        var key = (text, size.X, size.Y, FontSize, MinFontSize, WordWrap, FontMetrics.Version);
        if (!AutoSize)
        {
            m_FitSize = FontSize;
            // the full size drawn meanwhile is no fit: auto-size switched on again searches anew
            m_Fitted = false;
        }
        else if (!m_Fitted || key != m_FitKey)
        {
            // search once per change of text or box; drawing then reuses the fitted size
            m_FitKey = key;
            m_Fitted = true;
            m_FitSize = m_Layout.FitSize(text, rich, Bold, size.X, size.Y, FontSize, MinFontSize, WordWrap, SpriteResolver);
        }
        m_Layout.Update(text, rich, Bold, size.X, size.Y, m_FitSize, WordWrap, Alignment, SpriteResolver, Ellipsis);
    }

    private void EmitCaret(DrawList list, RectTransform rt, Color color, float shift)
    {
        if ((long)(Engine.UnscaledTime / 0.53) % 2 == 1) return;
        var r = rt.Rect;
        float x, top;
        var runs = m_Layout.Runs;
        if (!string.IsNullOrEmpty(Text) && runs.Count > 0)
        {
            var last = runs[^1];
            x = last.X + last.Width + shift;
            top = last.Y;
        }
        else
        {
            int col = (int)Alignment % 3;
            x = col == 0 ? 0f : col == 1 ? r.Width / 2f : r.Width;
            top = (r.Height - m_FitSize * 1.17f) / 2f;
        }
        var box = new UIRect(r.X + x + 2f, r.YMax - top - m_FitSize * 1.1f, 3f, m_FitSize * 1.05f);
        list.AddQuad(rt, box, null, color, new Vector4(0, 0, 1, 1), 0f);
    }

    internal override void Emit(DrawList list, RectTransform rt, float groupAlpha)
    {
        var color = DrawColor(groupAlpha);
        if (color.A <= 0.001f) return;
        bool hasText = !string.IsNullOrEmpty(Text);
        if (!hasText && !CaretVisible) return;
        int first = list.Count;
        Relayout();
        var r = rt.Rect;
        float shift = ClipToRect && CaretVisible ? ScrollToEnd(r.Width) : 0f;
        if (CaretVisible) EmitCaret(list, rt, color, shift);
        if (hasText) EmitRuns(list, rt, r, color, shift);
        if (ClipToRect && list.Count > first) ClipCommands(list, first, rt, r);
    }

    // How far the runs move left so that the end of the line and the caret fit the width (0 when they fit).
    private float ScrollToEnd(float width)
    {
        var runs = m_Layout.Runs;
        if (string.IsNullOrEmpty(Text) || runs.Count == 0) return 0f;
        var last = runs[^1];
        return MathF.Min(0f, width - CaretRoom - (last.X + last.Width));
    }

    private void ClipCommands(DrawList list, int first, RectTransform rt, UIRect r)
    {
        // the caret may stand just past either edge; a line's ascenders and descenders may pass the rectangle
        float padY = m_FitSize * 0.5f;
        var box = new UIRect(r.X - CaretRoom, r.Y - padY, r.Width + 2f * CaretRoom, r.Height + 2f * padY);
        var a = rt.LocalToScreen(box.Min);
        var b = rt.LocalToScreen(new Vector2(box.XMax, box.YMax));
        var c = rt.LocalToScreen(new Vector2(box.X, box.YMax));
        var d = rt.LocalToScreen(new Vector2(box.XMax, box.Y));
        float left = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float top = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float right = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float bottom = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        var clip = new Vector4(left, top, right - left, bottom - top);
        for (int i = first; i < list.Count; i++)
        {
            ref var command = ref list[i];
            command.Clipped = true;
            command.Clip = clip;
        }
    }

    private void EmitRuns(DrawList list, RectTransform rt, UIRect r, Color color, float shift)
    {
        string display = m_Layout.Display;
        foreach (var run in m_Layout.Runs)
        {
            // run positions are from the top-left, y down; the rectangle's space is y up
            var topLeft = new Vector2(r.X + run.X + shift, r.YMax - run.Y);
            if (run.Sprite is not null)
            {
                float s = run.Size;
                var box = new UIRect(topLeft.X + s * 0.05f, topLeft.Y - s * 1.02f, s, s);
                list.AddQuad(rt, box, run.Sprite, Color.White with { A = color.A }, new Vector4(0, 0, 1, 1), 0f);
                if (run.Sprite.Glyph is { } g)
                    list.AddGlyph(rt, box, g, run.Sprite.GlyphColor with { A = color.A });
                continue;
            }
            var c = run.UseLabelColor ? color : run.Color.Multiply(color with { R = 1f, G = 1f, B = 1f });
            if (Shadow)
            {
                float o = MathF.Max(1.5f, run.Size * 0.06f);
                list.AddText(rt, topLeft + new Vector2(o, -o), display, run.Start, run.Length, run.Size,
                    new Color(0f, 0f, 0f, 0.6f * c.A), run.Bold);
            }
            list.AddText(rt, topLeft, display, run.Start, run.Length, run.Size, c, run.Bold);
        }
    }
}
