using System.Numerics;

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

    /// <summary>A cleared command at the end of the list, for the layers that emit their own kinds.</summary>
    internal ref DrawCommand Next()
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
}
