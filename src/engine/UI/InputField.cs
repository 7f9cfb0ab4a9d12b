namespace Korvale.Engine.UI;

/// <summary>
/// A one-line text field. A click focuses it; while focused, typed characters (any Unicode text, control
/// characters excepted) are appended up to <see cref="CharacterLimit"/> (0 = no limit), a backspace ("\b"
/// in the typed text) removes the last character, and submit (Enter) ends the edit. The text is shown
/// plain (never as markup), masked for passwords, with the placeholder while empty, and clipped to the
/// field: while focused, a text longer than the field scrolls so that its end and the caret stay in view.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    private string m_Text = "";
    private Label? m_TextComponent;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmitText { get; } = new();

    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public Label? Placeholder { get; set; }
    public bool IsFocused { get; private set; }

    public Label? TextComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            Refresh();
        }
    }

    /// <summary>The text; setting it (null = "") applies the limit and raises the change event when it differs.</summary>
    public string Text
    {
        get => m_Text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string? value) => SetText(value ?? "", false);

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != m_Text;
        m_Text = value;
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        if (EventSystem.Current is { } es)
        {
            if (es.CurrentSelectedGameObject != SceneObject) es.SetSelectedGameObject(SceneObject);
            es.m_LastField = this;
        }
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(m_Text);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public void OnSubmit()
    {
        if (!IsFocused)
        {
            ActivateInputField();
            return;
        }
        OnSubmitText.Invoke(m_Text);
        DeactivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        IsFocused = false;
    }

    /// <summary>Applies this frame's typed characters (the UI calls it for the focused field).</summary>
    internal void Type(ReadOnlySpan<char> typed)
    {
        if (!IsFocused || typed.IsEmpty || !IsInteractable()) return;
        string text = m_Text;
        foreach (char c in typed)
        {
            if (c == '\b')
            {
                if (text.Length == 0) continue;
                int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
                text = text[..^cut];
                continue;
            }
            if (char.IsControl(c)) continue;
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) continue;
            text += c;
        }
        SetText(text, true);
    }

    private void Refresh()
    {
        if (m_TextComponent is { } label)
        {
            label.RichText = false;
            label.ClipToRect = true;
            label.Masked = ContentType == InputContentType.Password;
            label.Text = m_Text;
            label.CaretVisible = IsFocused;
        }
        if (Placeholder is { } p)
        {
            p.ClipToRect = true;
            p.Enabled = m_Text.Length == 0 && !IsFocused;
        }
    }
}
