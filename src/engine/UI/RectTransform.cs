using System.Numerics;

namespace Korvale.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle (canvas units, y up): anchors and pivot in
/// 0..1 of the parent, a size delta, and the anchored position, which is the object's local position (so
/// moves and tweens of the transform move the rectangle). Scale and the rotation about Z come from the
/// transform too. Sizes are computed from the parents on demand, so they are final inside a creation hook.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_SizeDelta = new(100f, 100f);

    /// <summary>Local (pivot-origin, canvas units) to screen pixels; written by the layout pass.</summary>
    internal Matrix3x2 m_ToScreen;
    internal float m_Alpha = 1f;
    internal int m_Stamp = -1;
    internal UISystem? m_Ui;

    /// <summary>Whether the last layout reached this rectangle (it is under an enabled, visible canvas).</summary>
    internal bool m_LaidOut => m_Ui is not null && m_Stamp == m_Ui.Stamp;
    internal bool m_GroupInteractable = true;
    internal bool m_BlocksRaycasts = true;
    internal Canvas? m_DrawCanvas;

    public Vector2 AnchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }
    public Vector2 AnchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }
    public Vector2 Pivot { get => m_Pivot; set => m_Pivot = value; }
    public Vector2 SizeDelta { get => m_SizeDelta; set => m_SizeDelta = value; }

    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Sets anchors, pivot, size and position in one call.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 position)
    {
        m_AnchorMin = anchorMin;
        m_AnchorMax = anchorMax;
        m_Pivot = pivot;
        m_SizeDelta = sizeDelta;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Stretches over the whole parent with the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>The rectangle of the nearest parent object with one (null at a canvas root).</summary>
    public RectTransform? ParentRect => SceneObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The canvas on this object, or null.</summary>
    internal Canvas? OwnCanvas => SceneObject.GetComponent<Canvas>();

    /// <summary>Whether this rectangle is a root canvas filling the reference canvas.</summary>
    internal bool IsScreenRoot
    {
        get
        {
            if (ParentRect is not null) return false;
            var c = OwnCanvas;
            return c is not null && c.RenderMode == CanvasRenderMode.ScreenSpace;
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsScreenRoot) return new Vector2(UISystem.ReferenceWidth, UISystem.ReferenceHeight);
            var parent = ParentRect;
            if (parent is null) return m_SizeDelta;
            return m_SizeDelta + (m_AnchorMax - m_AnchorMin) * parent.Size;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in its own space: origin at the pivot.</summary>
    public UIRect Rect
    {
        get
        {
            var s = Size;
            return new UIRect(-m_Pivot.X * s.X, -m_Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public enum Axis { Horizontal, Vertical }

    /// <summary>Sets the width or height, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect;
        var parentSize = parent?.Size ?? Vector2.Zero;
        if (axis == Axis.Horizontal) m_SizeDelta.X = size - (m_AnchorMax.X - m_AnchorMin.X) * parentSize.X;
        else m_SizeDelta.Y = size - (m_AnchorMax.Y - m_AnchorMin.Y) * parentSize.Y;
    }

    /// <summary>Where the pivot sits in the parent's pivot-origin space.</summary>
    internal Vector2 PivotInParent(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        var reference = parentMin + parentSize * (m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot);
        return reference + AnchoredPosition;
    }

    /// <summary>Local to parent: scale, rotation about Z, then the pivot position.</summary>
    internal Matrix3x2 LocalMatrix(Vector2 parentSize, Vector2 parentPivot)
    {
        var t = Transform;
        var s = t.LocalScale;
        var q = t.LocalRotation;
        float angle = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
        return Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(angle) *
               Matrix3x2.CreateTranslation(PivotInParent(parentSize, parentPivot));
    }

    /// <summary>Screen pixel position of a point in this rectangle's own space (after the last layout).</summary>
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, m_ToScreen);

    /// <summary>This rectangle's own space from a screen pixel position (after the last layout).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(m_ToScreen, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inverse);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rectangle (after the last layout).</summary>
    public bool ContainsScreenPoint(Vector2 screen) =>
        m_LaidOut && ScreenToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = Rect;
        corners[0] = LocalToScreen(new Vector2(r.X, r.Y));
        corners[1] = LocalToScreen(new Vector2(r.X, r.YMax));
        corners[2] = LocalToScreen(new Vector2(r.XMax, r.YMax));
        corners[3] = LocalToScreen(new Vector2(r.XMax, r.Y));
    }
}
