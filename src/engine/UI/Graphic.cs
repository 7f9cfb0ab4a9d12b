using Korvale.Engine.Rendering;
using Korvale.Engine.Tweens;

namespace Korvale.Engine.UI;

/// <summary>A drawable UI element (image or label): colour, alpha and whether it catches the pointer.</summary>
public abstract class Graphic : Component, ITweenAlphaTarget, ITweenColorTarget
{
    private Color m_Color = Color.White;

    /// <summary>Multiplied in by a selectable's state transition (normal, highlighted, pressed, disabled).</summary>
    internal Color m_Tint = Color.White;

    /// <summary>The current state tint of a selectable on this graphic (white when none).</summary>
    public Color StateTint => m_Tint;

    public Color Color
    {
        get => m_Color;
        set => m_Color = value;
    }

    public float Alpha
    {
        get => m_Color.A;
        set => m_Color = m_Color with { A = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>Whether raycasts hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => m_RaycastTarget;
        set
        {
            if (m_RaycastTarget == value) return;
            m_RaycastTarget = value;
            if (m_Object is not null) UISystem.MarkRaycastDirty(this);
        }
    }

    private bool m_RaycastTarget = true;
    private RectTransform? m_Rect;

    public RectTransform RectTransform
    {
        get
        {
            if (m_Rect is null || m_Rect.IsDestroyed)
                m_Rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return m_Rect;
        }
    }

    /// <summary>The rectangle the layout drew this graphic with, or null when it has none.</summary>
    internal RectTransform? LaidOutRect => m_Rect is { IsDestroyed: false } r ? r : m_Rect = SceneObject.GetComponent<RectTransform>();

    // the layout keeps the graphics of each canvas: one turned on or off is a change of structure
    protected internal override void OnEnabled() => UISystem.MarkStructureDirty(this);

    protected internal override void OnDisabled() => UISystem.MarkStructureDirty(this);

    /// <summary>The colour drawn: own colour x state tint x the alpha of canvas groups above.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = m_Color.Multiply(m_Tint);
        return c with { A = c.A * groupAlpha };
    }

    protected internal override void OnCreated()
    {
        if (SceneObject.GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    /// <summary>Adds this graphic's draw commands (screen pixels) to the list.</summary>
    internal abstract void Emit(DrawList list, RectTransform rect, float groupAlpha);
}
