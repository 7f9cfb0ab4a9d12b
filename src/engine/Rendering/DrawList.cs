using System.Numerics;
using Korvale.Engine.UI;

namespace Korvale.Engine.Rendering;

/// <summary>
/// The 2D commands of a frame, grouped in layers (one per canvas). Storage is reused from frame to frame, so
/// building a steady screen allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] m_Commands = new DrawCommand[256];
    private int m_Count;
    private readonly List<DrawLayer> m_Layers = new();
    private int m_LayerStart = -1;
    private int m_LayerOrder;
    private bool m_LayerWorld;

    public int Count => m_Count;
    public ReadOnlySpan<DrawCommand> Commands => m_Commands.AsSpan(0, m_Count);
    public ref DrawCommand this[int index] => ref m_Commands[index];
    public IReadOnlyList<DrawLayer> Layers => m_Layers;

    public void Clear()
    {
        m_Count = 0;
        m_Layers.Clear();
        m_LayerStart = -1;
    }

    public void BeginLayer(int sortOrder, bool worldSpace)
    {
        EndLayer();
        m_LayerStart = m_Count;
        m_LayerOrder = sortOrder;
        m_LayerWorld = worldSpace;
    }

    public void EndLayer()
    {
        if (m_LayerStart < 0) return;
        if (m_Count > m_LayerStart)
            m_Layers.Add(new DrawLayer { Start = m_LayerStart, Count = m_Count - m_LayerStart, SortOrder = m_LayerOrder, WorldSpace = m_LayerWorld });
        m_LayerStart = -1;
    }

    private ref DrawCommand Next()
    {
        if (m_Count == m_Commands.Length) Array.Resize(ref m_Commands, m_Commands.Length * 2);
        ref var c = ref m_Commands[m_Count++];
        c = default;
        return ref c;
    }

    /// <summary>A screen-space rectangle (letterbox bars, overlays).</summary>
    public void AddScreenRect(Vector2 center, Vector2 size, Color color)
    {
        ref var c = ref Next();
        c.Kind = DrawKind.Quad;
        c.Position = center;
        c.Size = size;
        c.Color = color;
        c.Uv = new Vector4(0, 0, 1, 1);
    }

    internal void AddQuad(RectTransform rt, UIRect r, Sprite? sprite, Color color, Vector4 uv, float radius)
    {
        // the rectangle's axes on screen are worked out once per layout change, not per command
        rt.ScreenAxes(out float xLength, out float yLength, out float rotation);
        ref var c = ref Next();
        c.Kind = DrawKind.Quad;
        c.Position = Vector2.Transform(r.Center, rt.m_ToScreen);
        c.Size = new Vector2(MathF.Abs(r.Width) * xLength, MathF.Abs(r.Height) * yLength);
        c.Rotation = r.Width < 0f ? rotation + 180f : rotation;
        c.Color = color;
        c.Sprite = sprite;
        c.Uv = uv;
        c.CornerRadius = r.Height > 0 ? radius * (c.Size.Y / r.Height) : 0f;
    }

    internal void AddSector(RectTransform rt, UIRect r, Sprite? sprite, Color color, int origin, bool clockwise, float amount)
    {
        AddQuad(rt, r, sprite, color, new Vector4(0, 0, 1, 1), 0f);
        ref var c = ref m_Commands[m_Count - 1];
        c.Kind = DrawKind.Sector;
        c.StartAngle = (origin & 3) * 90f;
        c.Sweep = 360f * amount * (clockwise ? 1f : -1f);
    }

    internal void AddGlyph(RectTransform rt, UIRect r, string glyph, Color color)
    {
        // Measured with the font, so two wide letters stay inside the picture: the size gives way to the width.
        float advance = 0f;
        foreach (char ch in glyph) advance += FontMetrics.Current.Advance(ch, true);
        float size = r.Height * 0.55f;
        if (advance * size > r.Width * 0.72f) size = r.Width * 0.72f / advance;
        float width = advance * size;
        var topLeft = new Vector2(r.Center.X - width / 2f, r.Center.Y + size * 0.6f);
        AddText(rt, topLeft, glyph, 0, glyph.Length, size, color, true);
    }

    internal void AddText(RectTransform rt, Vector2 topLeft, string text, int start, int length, float size, Color color, bool bold)
    {
        rt.ScreenAxes(out _, out float yLength, out float rotation);
        ref var c = ref Next();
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
