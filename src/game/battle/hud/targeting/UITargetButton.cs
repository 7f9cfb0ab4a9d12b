using Korvale.Engine.Input;
using Korvale.Engine.UI;
using Korvale.UI;

namespace Korvale.Battle.UI;

/// <summary>
/// One lane button of the target popup. Pressing or dragging onto it highlights its hero; lifting the first touch
/// while over it confirms the lane. Its own click does nothing: the release decides.
/// </summary>
public class UITargetButton : UIButton
{
    private static readonly Action s_Nothing = static () => { };

    private Action m_OnConfirm = s_Nothing;
    private Action m_OnTarget = s_Nothing;
    private Action m_OnStopTarget = s_Nothing;
    private bool m_IsPointerOnBtn;
    private bool m_IsTargetHighlighted;

    /// <summary>The finger is over this button (set on enter, cleared on release or exit).</summary>
    public bool IsPointerOnButton => m_IsPointerOnBtn;

    /// <summary>This button's hero is highlighted.</summary>
    public bool IsTargetHighlighted => m_IsTargetHighlighted;

    private bool IsDisabled => CurrentSelectionState == SelectionState.Disabled;

    public void Initialize(Action onConfirm, Action onTarget, Action onStopTarget)
    {
        m_OnConfirm = onConfirm ?? s_Nothing;
        m_OnTarget = onTarget ?? s_Nothing;
        m_OnStopTarget = onStopTarget ?? s_Nothing;
        Initialize(s_Nothing, null);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsDisabled) return;
        m_OnTarget();
        m_IsTargetHighlighted = true;
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        m_IsPointerOnBtn = true;
        if (IsPointerHeld() && !IsDisabled)
        {
            m_OnTarget();
            m_IsTargetHighlighted = true;
        }
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        if (IsPointerHeld()) Unhighlight();
    }

    public void Unhighlight()
    {
        m_IsPointerOnBtn = false;
        if (Pressed || m_IsTargetHighlighted)
        {
            m_OnStopTarget();
            m_IsTargetHighlighted = false;
        }
    }

    /// <summary>The first touch is down and has not just begun or ended.</summary>
    public bool IsPointerHeld()
    {
        InputSystem input = InputSystem.Current;
        if (input.TouchCount < 1) return false;
        TouchPhase phase = input.GetTouch(0).Phase;
        return phase is TouchPhase.Moved or TouchPhase.Stationary;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        InputSystem input = InputSystem.Current;
        if (!input.HadTouchPhase(TouchPhase.Ended)) return;
        if (m_IsPointerOnBtn && !IsDisabled)
        {
            m_OnConfirm();
            m_IsTargetHighlighted = false;
        }
        Unhighlight();
    }
}
