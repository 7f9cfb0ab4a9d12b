using Korvale.Engine.Audio;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>
/// A button with a one-time set-up: its action, a click sound, and an enabled and a disabled sprite. A click runs
/// the action first, then starts the click sound.
/// </summary>
public class UIButton : Button
{
    private EventInstance m_PressEvent;
    private bool m_IsInitialized;
    private Sprite? m_EnabledSprite;
    private Sprite? m_DisabledSprite;

    /// <summary>Set up once; later calls change nothing.</summary>
    public bool IsInitialized => m_IsInitialized;

    /// <summary>The click sound (empty until a sound path is given).</summary>
    public EventInstance PressEvent => m_PressEvent;

    public bool Pressed => CurrentSelectionState == SelectionState.Pressed;

    public bool Highlighted => CurrentSelectionState == SelectionState.Highlighted;

    public bool IsSelected => CurrentSelectionState == SelectionState.Selected;

    /// <summary>Uses the sprite the target image shows now for both states.</summary>
    public virtual void Initialize(Action onClickAction, string? clickSfxEvent)
    {
        Sprite? current = (TargetGraphic as Image)?.Sprite;
        Initialize(onClickAction, current, current, clickSfxEvent);
    }

    public virtual void Initialize(Action onClickAction, Sprite? enabledSprite, Sprite? disabledSprite, string? clickSfxEvent)
    {
        if (m_IsInitialized) return;
        if (onClickAction != null) OnClick.AddListener(onClickAction);
        m_EnabledSprite = enabledSprite;
        m_DisabledSprite = disabledSprite;
        if (!string.IsNullOrEmpty(clickSfxEvent))
        {
            AudioEventExtensions.SetSFX(ref m_PressEvent, clickSfxEvent);
            OnClick.AddListener(PlayPressSound);
        }
        m_IsInitialized = true;
    }

    /// <summary>One more click listener, without the once-only guard.</summary>
    public void AddOnClickEvent(Action action) => OnClick.AddListener(action);

    /// <summary>Shows the enabled or disabled sprite, then sets the interactable flag.</summary>
    public void SetInteractable(bool trigger)
    {
        // Before any set-up there are no sprites to show; keep what the scene gave rather than blank the button.
        if (m_IsInitialized && TargetGraphic is Image image) image.Sprite = trigger ? m_EnabledSprite : m_DisabledSprite;
        Interactable = trigger;
    }

    private void PlayPressSound()
    {
        if (m_PressEvent.IsValid()) m_PressEvent.Start();
    }

    protected override void OnDestroyed()
    {
        m_PressEvent.Clean();
        base.OnDestroyed();
    }
}
