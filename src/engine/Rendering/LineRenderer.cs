/*
 * Holds a line's points, widths and colours and lists itself in its engine's RenderRegistry while
 * enabled. Points sit in a buffer that can be longer than the line; PositionCount says how many of
 * them count. WorldPoint converts local points through the object's transform when UseWorldSpace
 * is off.
 */
using System.Numerics;

namespace Korvale.Engine.Rendering;

/// <summary>A polyline through points (world space, or local to the object), with width and colour from start to end.</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] m_Points = new Vector3[2];

    public int PositionCount
    {
        get => m_Count;
        set
        {
            // A negative count becomes 0. The buffer only grows, so lowering the count and raising
            // it again brings the old points back.
            if (value < 0) value = 0;
            if (value > m_Points.Length) Array.Resize(ref m_Points, value);
            m_Count = value;
        }
    }

    private int m_Count = 2;

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public float Width
    {
        set { StartWidth = value; EndWidth = value; }
    }

    public Color Color
    {
        set { StartColor = value; EndColor = value; }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends:
        // -1 becomes 4294967295.
        if ((uint)index >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index));
        m_Points[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)m_Count ? m_Points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        // Must come before the copy, since it makes the buffer long enough.
        PositionCount = points.Length;
        points.CopyTo(m_Points);
    }

    /// <summary>The point in world space.</summary>
    public Vector3 WorldPoint(int index) =>
        UseWorldSpace ? m_Points[index] : Vector3.Transform(m_Points[index], Transform.LocalToWorld);

    protected internal override void OnEnabled() => RenderRegistry.Of(Engine).Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Of(Engine).Remove(this);
}
