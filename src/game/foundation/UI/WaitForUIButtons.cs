using Korvale.Engine;

namespace Korvale.UI;

/// <summary>
/// Completes when one of a set of buttons is pressed and tells which. Only the first press after a
/// <see cref="Reset"/> counts: it removes the listeners until the next reset. Awaitable (polled once per frame)
/// and usable as a routine yield.
/// </summary>
public sealed class WaitForUIButtons : KeepWaitingInstruction, IDisposable
{
    /// <summary>A watched button and the listener made for it.</summary>
    public readonly record struct ButtonCallback(UIButton button, Action listener);

    private readonly List<ButtonCallback> m_Buttons;
    private Action<UIButton>? m_Callback;

    public WaitForUIButtons(Action<UIButton>? aCallback, UIButton[] aButtons)
    {
        ArgumentNullException.ThrowIfNull(aButtons);
        m_Callback = aCallback;
        m_Buttons = new List<ButtonCallback>(aButtons.Length);
        foreach (UIButton button in aButtons)
        {
            if (Component.IsNullOrDestroyed(button)) continue;
            UIButton b = button;
            m_Buttons.Add(new ButtonCallback(b, () => OnButtonPressed(b)));
        }
        Reset();
    }

    public WaitForUIButtons(params UIButton[] aButtons)
        : this(null, aButtons)
    {
    }

    /// <summary>The button pressed since the last reset, or null.</summary>
    public UIButton? PressedButton { get; private set; }

    public override bool KeepWaiting => Component.IsNullOrDestroyed(PressedButton);

    // ReSharper disable once InconsistentNaming
    public bool keepWaiting => KeepWaiting;

    public void OnButtonPressed(UIButton button)
    {
        PressedButton = button;
        RemoveListeners();
        m_Callback?.Invoke(button);
    }

    /// <summary>Clears the press and installs the listeners again; returns this, ready to be awaited.</summary>
    public WaitForUIButtons Reset()
    {
        RemoveListeners();
        PressedButton = null;
        foreach (ButtonCallback entry in m_Buttons)
            if (!entry.button.IsDestroyed) entry.button.OnClick.AddListener(entry.listener);
        return this;
    }

    public WaitForUIButtons ReplaceCallback(Action<UIButton>? aCallback)
    {
        m_Callback = aCallback;
        return this;
    }

    public void Dispose()
    {
        RemoveListeners();
        m_Callback = null;
        m_Buttons.Clear();
    }

    private void RemoveListeners()
    {
        foreach (ButtonCallback entry in m_Buttons)
            if (!entry.button.IsDestroyed) entry.button.OnClick.RemoveListener(entry.listener);
    }
}
