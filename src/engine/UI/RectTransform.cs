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
    internal bool LaidOut => m_Ui is not null && m_Stamp == m_Ui.Stamp;
    internal bool m_GroupInteractable = true;
    internal bool m_BlocksRaycasts = true;
    internal Canvas? m_DrawCanvas;

    // --- what the layout pass keeps to tell whether this rectangle must be worked out again ---------------
    /// <summary>Bumped by every change of anchors, pivot or size.</summary>
    internal int m_Version;
    internal int m_SeenVersion = -1;
    internal Vector3 m_SeenPosition;
    internal Quaternion m_SeenRotation;
    internal Vector3 m_SeenScale;
    internal float m_SeenGroupAlpha;
    internal bool m_SeenGroupInteractable, m_SeenGroupBlocks;
    /// <summary>Set by the pass that worked this rectangle out again (its children follow).</summary>
    internal bool m_Changed;
    internal RectTransform? m_NodeParent;
    internal CanvasGroup? m_Group;
    internal LayoutGroup? m_LayoutGroup;
    internal SceneObject? m_NodeParentObject;
    internal int m_ChildStart, m_ChildCount;
    internal int m_SubtreeEnd;
    internal Vector2 m_Size;
    private Matrix3x2 m_Inverse;
    private bool m_InverseValid;
    private bool m_InverseExists;

    // ParentRect and OwnCanvas without a component search, refreshed when the parent object or the set of
    // rectangles and canvases changes
    internal static int s_Epoch;
    private SceneObject? m_ParentObjectSeen;
    private RectTransform? m_ParentRect;
    private Canvas? m_OwnCanvas;
    private int m_ParentEpoch = -1, m_CanvasEpoch = -1;

    public RectTransform() => s_Epoch++;

    public Vector2 AnchorMin { get => m_AnchorMin; set => Change(ref m_AnchorMin, value); }
    public Vector2 AnchorMax { get => m_AnchorMax; set => Change(ref m_AnchorMax, value); }
    public Vector2 Pivot { get => m_Pivot; set => Change(ref m_Pivot, value); }
    public Vector2 SizeDelta { get => m_SizeDelta; set => Change(ref m_SizeDelta, value); }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        m_Version++;
    }

    /// <summary>
    /// Makes the next layout work this rectangle and everything under it out again. Changes through this
    /// class and the transform are seen without it; a component whose drawing or size rule depends on
    /// something else (text, content) calls it when that changes.
    /// </summary>
    public void SetDirty() => m_Version++;

    /// <summary>Stores the layout's result for this rectangle.</summary>
    internal void SetToScreen(in Matrix3x2 m)
    {
        m_ToScreen = m;
        m_InverseValid = false;
        m_AxesValid = false;
    }

    private bool m_AxesValid;
    private float m_AxisXLength, m_AxisYLength, m_ScreenRotation;

    /// <summary>Screen pixels per local unit along x and y, and the rotation in degrees (clockwise on screen).</summary>
    internal void ScreenAxes(out float xLength, out float yLength, out float rotation)
    {
        if (!m_AxesValid)
        {
            var m = m_ToScreen;
            m_AxisXLength = new Vector2(m.M11, m.M12).Length();
            m_AxisYLength = new Vector2(m.M21, m.M22).Length();
            m_ScreenRotation = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
            m_AxesValid = true;
        }
        xLength = m_AxisXLength;
        yLength = m_AxisYLength;
        rotation = m_ScreenRotation;
    }

    protected internal override void OnEnabled() => UISystem.MarkStructureDirty(this);

    protected internal override void OnDisabled() => UISystem.MarkStructureDirty(this);

    protected internal override void OnDestroyed() => s_Epoch++;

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
        m_Version++;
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
        m_Version++;
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>The rectangle of the nearest parent object with one (null at a canvas root).</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var parent = SceneObject.m_Parent;
            if (parent != m_ParentObjectSeen || m_ParentEpoch != s_Epoch || m_ParentRect is { IsDestroyed: true })
            {
                m_ParentObjectSeen = parent;
                m_ParentEpoch = s_Epoch;
                m_ParentRect = parent?.GetComponent<RectTransform>();
            }
            return m_ParentRect;
        }
    }

    /// <summary>The canvas on this object, or null.</summary>
    internal Canvas? OwnCanvas
    {
        get
        {
            if (m_CanvasEpoch != Canvas.s_Epoch || m_OwnCanvas is { IsDestroyed: true })
            {
                m_CanvasEpoch = Canvas.s_Epoch;
                m_OwnCanvas = SceneObject.GetComponent<Canvas>();
            }
            return m_OwnCanvas;
        }
    }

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
            var parent = ParentRect;
            if (parent is not null) return m_SizeDelta + (m_AnchorMax - m_AnchorMin) * parent.Size;
            // a root canvas fills the reference canvas
            return OwnCanvas is { RenderMode: CanvasRenderMode.ScreenSpace }
                ? new Vector2(UISystem.ReferenceWidth, UISystem.ReferenceHeight)
                : m_SizeDelta;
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
        m_Version++;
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
        if (!m_InverseValid)
        {
            m_InverseExists = Matrix3x2.Invert(m_ToScreen, out m_Inverse);
            m_InverseValid = true;
        }
        if (!m_InverseExists)
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, m_Inverse);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rectangle (after the last layout).</summary>
    public bool ContainsScreenPoint(Vector2 screen) =>
        LaidOut && ScreenToLocal(screen, out var local) && Rect.Contains(local);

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
