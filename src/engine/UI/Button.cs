namespace Korvale.Engine.UI;

/// <summary>
/// A button: a click (press and release over it) or a submit while selected runs <see cref="OnClick"/>,
/// when interactable.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    /// <summary>
    /// The way back of its screen or popup: the device's back (Escape, the pad's east button) presses it while it
    /// is shown, interactable and on top.
    /// </summary>
    public bool IsBack { get; set; }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnSubmit()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
