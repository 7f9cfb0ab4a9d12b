using Korvale.Engine;
using Korvale.Engine.UI;

namespace Korvale.Battle.UI;

/// <summary>Runs an action when the pointer goes down on its object (a press, where a button's click waits for the release).</summary>
public sealed class PointerDownRelay : Component, IPointerDownHandler
{
    public event Action? OnPressed;

    public void OnPointerDown(PointerEventData eventData) => OnPressed?.Invoke();
}
