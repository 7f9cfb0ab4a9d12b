using Korvale.Engine.Rendering;

namespace Korvale.Engine.UI;

/// <summary>
/// Base of buttons, sliders and input fields: interactable flag, the five selection states and a colour
/// transition on the target graphic. The pointer hooks are virtual so derived widgets can add behaviour
/// (call the base to keep the states right).
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    private bool m_Interactable = true;
    private Color m_TintFrom = Color.White;
    private Color m_TintTo = Color.White;
    private float m_TintTime = 1f;
    private SelectionState m_LastState = (SelectionState)(-1);

    public bool Interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    /// <summary>The graphic the colour transition tints (usually the background image).</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    /// <summary>Interactable, and no canvas group above switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!m_Interactable) return false;
        var rt = SceneObject.GetComponent<RectTransform>();
        return rt is null || !rt.LaidOut || rt.m_GroupInteractable;
    }

    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void OnCreated()
    {
        if (SceneObject.GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnabled()
    {
        m_LastState = (SelectionState)(-1);
        Engine.RequireHost<IUiHost>().Ui.AddSelectable(this);
    }

    protected internal override void OnDisabled()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        Engine.RequireHost<IUiHost>().Ui.RemoveSelectable(this);
        if (TargetGraphic is { } g) g.m_Tint = Color.White;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        EventSystem.Current?.SetSelectedGameObject(SceneObject);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    public virtual void OnSelect() => HasSelection = true;

    public virtual void OnDeselect() => HasSelection = false;

    /// <summary>Selects this widget in the event system.</summary>
    public void Select() => EventSystem.Current?.SetSelectedGameObject(SceneObject);

    /// <summary>Moves the tint toward the current state's colour; run by the UI each frame.</summary>
    internal void UpdateTransition(float dt)
    {
        if (TargetGraphic is not { } g) return;
        var state = CurrentSelectionState;
        if (state != m_LastState)
        {
            bool first = (int)m_LastState < 0;
            m_LastState = state;
            m_TintFrom = g.m_Tint;
            m_TintTo = Colors.For(state);
            m_TintTime = first || Colors.FadeDuration <= 0f ? 1f : 0f;
        }
        if (m_TintTime < 1f) m_TintTime = MathF.Min(1f, m_TintTime + dt / Colors.FadeDuration);
        g.m_Tint = Color.Lerp(m_TintFrom, m_TintTo, m_TintTime);
    }
}
