using System.Numerics;

namespace Korvale.Engine.Rendering;

/// <summary>
/// Everything one frame draws: the 3D view (camera, primitives, lines), then the canvases as 2D commands in
/// screen pixels (world-space canvases first, then screen canvases in sort order), then the letterbox bars.
/// </summary>
public sealed class RenderFrame
{
    private readonly List<MeshDraw> m_Meshes = new();
    private readonly List<LineDraw> m_Lines = new();
    private Vector3[] m_LinePoints = new Vector3[64];
    private int m_LinePointCount;

    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>Screen pixels per reference-canvas unit, and the letterbox offset of the canvas.</summary>
    public float CanvasScale { get; internal set; }
    public Vector2 CanvasOffset { get; internal set; }

    public Color Background { get; internal set; }
    public bool HasCamera { get; internal set; }
    public Vector3 CameraPosition { get; internal set; }
    public Vector3 CameraTarget { get; internal set; }
    public Vector3 CameraUp { get; internal set; }
    public float CameraFieldOfView { get; internal set; }

    public List<MeshDraw> Meshes => m_Meshes;
    public List<LineDraw> Lines => m_Lines;
    public ReadOnlySpan<Vector3> LinePoints => m_LinePoints.AsSpan(0, m_LinePointCount);
    public DrawList Draw2D { get; } = new();

    internal void Clear()
    {
        m_Meshes.Clear();
        m_Lines.Clear();
        m_LinePointCount = 0;
        Draw2D.Clear();
        HasCamera = false;
    }

    internal int AddLinePoint(Vector3 p)
    {
        if (m_LinePointCount == m_LinePoints.Length) Array.Resize(ref m_LinePoints, m_LinePoints.Length * 2);
        m_LinePoints[m_LinePointCount] = p;
        return m_LinePointCount++;
    }
}
