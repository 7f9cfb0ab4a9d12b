using System.Numerics;
using Korvale.Engine.Rendering;

namespace Korvale.Engine.UI;

/// <summary>The 2D commands of UI graphics: rectangles mapped to the screen through their transforms.</summary>
internal static class UIDrawing
{
    internal static void AddQuad(this DrawList list, RectTransform rt, UIRect r, Sprite? sprite, Color color, Vector4 uv, float radius)
    {
        // the rectangle's axes on screen are worked out once per layout change, not per command
        rt.ScreenAxes(out float xLength, out float yLength, out float rotation);
        ref var c = ref list.Next();
        c.Kind = DrawKind.Quad;
        c.Position = Vector2.Transform(r.Center, rt.m_ToScreen);
        c.Size = new Vector2(MathF.Abs(r.Width) * xLength, MathF.Abs(r.Height) * yLength);
        c.Rotation = r.Width < 0f ? rotation + 180f : rotation;
        c.Color = color;
        c.Sprite = sprite;
        c.Uv = uv;
        c.CornerRadius = r.Height > 0 ? radius * (c.Size.Y / r.Height) : 0f;
    }

    internal static void AddSector(this DrawList list, RectTransform rt, UIRect r, Sprite? sprite, Color color, int origin, bool clockwise, float amount)
    {
        list.AddQuad(rt, r, sprite, color, new Vector4(0, 0, 1, 1), 0f);
        ref var c = ref list[list.Count - 1];
        c.Kind = DrawKind.Sector;
        c.StartAngle = (origin & 3) * 90f;
        c.Sweep = 360f * amount * (clockwise ? 1f : -1f);
    }

    internal static void AddGlyph(this DrawList list, RectTransform rt, UIRect r, string glyph, Color color)
    {
        // Measured with the font, so two wide letters stay inside the picture: the size gives way to the width.
        float advance = 0f;
        foreach (char ch in glyph) advance += FontMetrics.Current.Advance(ch, true);
        float size = r.Height * 0.55f;
        if (advance * size > r.Width * 0.72f) size = r.Width * 0.72f / advance;
        float width = advance * size;
        var topLeft = new Vector2(r.Center.X - width / 2f, r.Center.Y + size * 0.6f);
        list.AddText(rt, topLeft, glyph, 0, glyph.Length, size, color, true);
    }

    internal static void AddText(this DrawList list, RectTransform rt, Vector2 topLeft, string text, int start, int length, float size, Color color, bool bold)
    {
        rt.ScreenAxes(out _, out float yLength, out float rotation);
        ref var c = ref list.Next();
        c.Kind = DrawKind.Text;
        c.Position = Vector2.Transform(topLeft, rt.m_ToScreen);
        c.Rotation = rotation;
        c.Color = color;
        c.Text = text;
        c.TextStart = start;
        c.TextLength = length;
        c.FontSize = size * yLength;
        c.Bold = bold;
    }
}
