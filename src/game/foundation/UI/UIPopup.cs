using System.Collections;
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Tweens;
using Korvale.Engine.UI;

namespace Korvale.UI;

using Transform = Korvale.Engine.Transform;

/// <summary>
/// The one modal popup of the application: a message with up to two buttons, the fatal error whose "OK" quits,
/// the loading view with a turning spinner, a one-line name input and a delayed cancel button.
/// </summary>
/// <remarks>
/// Every show takes a new generation number. Only the newest show's wait can complete, so a press on one prompt
/// never runs the callback of a prompt it replaced, and the fade-out of a <see cref="Hide"/> switches the popup
/// off only when nothing was shown after that hide.
/// </remarks>
public sealed class UIPopup : Singleton<UIPopup>
{
    public const string PleaseWaitText = "PLEASE WAIT";
    public const string InvalidNameText = "Invalid name! Only english letters, numbers and underscore.";
    private const string m_loadingKey = "loading";
    private const string m_waitKey = "please_wait";
    private const float ScaleEpsilonSquared = 1e-10f;
    private const float SpinDegreesPerSecond = -100f;

    // ---- scene data ----
    public Transform? mainPanel;
    public SceneObject? promptPanel;
    public Label? promptMessage;
    public UIButton? btnYes;
    public UIButton? btnNo;
    public Label? textYes;
    public Label? textNo;
    public SceneObject? inputPanel;
    public Label? inputPanelTitle;
    public Label? inputFieldLabel;
    public InputField? inputField;
    public RectTransform? spinningImage;
    public SceneObject? spinningImageBG;

    private Canvas? m_Canvas;
    private CanvasGroup? m_Group;
    private WaitForUIButtons? m_ButtonsAwaiter;
    private bool m_IsWaiting;
    private bool m_isAnimating;
    private bool m_IsLoading = true;
    private int m_Generation;
    // Counts hides: a delayed cancel button belongs to the view it was asked for, which a hide ends as a new show does.
    private int m_Hides;
    // The view a pending delayed cancel button waits for, and which pending call is the newest.
    private (int Generation, int Hides) m_WaitingView;
    private int m_WaitTicket;
    private Routine? m_Spinner;
    private Vector2 m_YesPosition;
    private Vector2 m_NoPosition;

    /// <summary>Localization key of the loading text.</summary>
    public static string LoadingKey => m_loadingKey;

    /// <summary>Second localization key of the waiting text.</summary>
    public static string WaitKey => m_waitKey;

    /// <summary>The canvas is enabled (also during the fade-out of a hide).</summary>
    public bool IsActive => m_Canvas is { IsDestroyed: false, Enabled: true };

    /// <summary>The spinner is turning.</summary>
    public bool IsLoading => m_IsLoading && m_Spinner is { IsDone: false };

    /// <summary>A scale animation of the main panel is running.</summary>
    public bool IsAnimating => m_isAnimating;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDuplicate) return;
        if (mainPanel != null) mainPanel.LocalScale = Vector3.Zero;
        m_Canvas = GetComponent<Canvas>();
        m_Group = SceneObject.GetComponentInChildren<CanvasGroup>(true);
        m_ButtonsAwaiter = new WaitForUIButtons(Buttons());
        m_YesPosition = ButtonRect(btnYes)?.AnchoredPosition ?? Vector2.Zero;
        m_NoPosition = ButtonRect(btnNo)?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void OnFirstFrame()
    {
        if (IsDuplicate) return;
        btnNo?.Initialize(static () => { }, SoundEvents.BackBtnRef);
        btnYes?.Initialize(static () => { }, SoundEvents.DefaultBtnRef);
        inputField.SubmitWith(btnYes);
        SceneObject.KeepAcrossLoads();
        m_IsLoading = true;
    }

    protected override void OnDestroyed()
    {
        m_ButtonsAwaiter?.Dispose();
        base.OnDestroyed();
    }

    // ---- showing ----

    /// <summary>
    /// Shows <paramref name="message"/> with a yes button exactly when <paramref name="yesText"/> is not null and a no
    /// button exactly when <paramref name="noText"/> is not null. The callback runs at most once, later, with whether
    /// yes was pressed; not when no button shows, the popup closes first, or a newer show replaces this one.
    /// Returns at once; the canvas, texts and buttons are set before it returns.
    /// </summary>
    public void ShowPrompt(string? message, string? yesText, string? noText, Action<bool>? buttonCallback, bool hideAfterPress) =>
        ShowPromptAsync(message, yesText, noText, buttonCallback, hideAfterPress, true).Forget("popup prompt");

    /// <summary>The fatal error: a single "OK" that quits the application.</summary>
    public void ShowError(string? error) =>
        ShowPromptAsync(error, "OK", null, static _ => Application.Quit(), true, true, yesIsWayOut: false).Forget("popup prompt");

    /// <summary>"PLEASE WAIT" with no button and a turning spinner, until <see cref="Hide"/>.</summary>
    public void ShowLoading() => ShowLoading(PleaseWaitText);

    /// <summary>The loading view with a message that says what is being waited for.</summary>
    public void ShowLoading(string? message)
    {
        ShowPrompt(message, null, null, null, true);
        StartLoading();
    }

    /// <summary>The loading view with the current idiom's loading text and a no button carrying the callback.</summary>
    public void ShowLoadingWithCancel(string? cancelText, Action<bool>? callback)
    {
        string text = Localization.Instance?.GetText(m_loadingKey) ?? string.Empty;
        ShowPrompt(text, null, cancelText, callback, true);
        StartLoading();
    }

    /// <summary>
    /// After <paramref name="showAfter"/> ms of game time, shows the current message and yes caption again with a no
    /// button captioned <paramref name="cancelText"/>, selected. A call while an earlier one still waits does nothing.
    /// A delayed button joins only the view it was asked for: when that view is hidden or replaced before the delay
    /// ends, the button is dropped (and a later call may ask again).
    /// </summary>
    public void ShowCancelButton(string? cancelText, Action<bool>? callback, int showAfter) =>
        ShowCancelButtonAsync(cancelText, callback, showAfter).Forget("popup cancel button");

    /// <summary>
    /// The name input: completes with the accepted text (ASCII letters, digits and underscore, not empty), or with ""
    /// when the no button is pressed or the popup is closed or replaced by someone else. The popup stays shown after
    /// an accepted name.
    /// </summary>
    public async Task<string> ShowInputPopup(string? title, Action<string>? callback, string? label, string? yesText, string? noText)
    {
        int generation = ++m_Generation;
        // The input view asks the player something: no spinner turns over it.
        m_IsLoading = false;
        EnableCanvas();
        FadeInPopup().Forget("popup fade-in");
        promptPanel?.Disable();
        inputPanel?.Enable();
        if (inputPanelTitle != null) inputPanelTitle.Text = title;
        if (inputFieldLabel != null) inputFieldLabel.Text = label;
        if (inputField != null) inputField.Text = string.Empty;
        ApplyButtons(yesText, noText, yesIsWayOut: false);
        FocusInputField();
        m_ButtonsAwaiter?.Reset();
        await FadeInPopup();

        while (true)
        {
            int current = generation;
            await Tasks.WaitUntil(() => Pressed != null || !IsActive || current != m_Generation);
            if (current != m_Generation || !IsActive) return Complete(string.Empty, callback);
            if (!ReferenceEquals(Pressed, btnYes))
            {
                callback?.Invoke(string.Empty);
                Hide();
                return string.Empty;
            }
            string text = inputField?.Text ?? string.Empty;
            if (text.Length > 0 && text.IsAlnumUnderscore()) return Complete(text, callback);

            ShowPrompt(InvalidNameText, "Ok", null, EnableInputPanel, false);
            int invalidGeneration = m_Generation;
            await Tasks.WaitUntil(() => inputPanel is { ActiveSelf: true } || invalidGeneration != m_Generation || !IsActive);
            if (invalidGeneration != m_Generation || !IsActive || inputPanel is not { ActiveSelf: true })
                return Complete(string.Empty, callback);
            // Back on the input view with its own captions and buttons; the field keeps the rejected text.
            generation = ++m_Generation;
            ApplyButtons(yesText, noText, yesIsWayOut: false);
            FocusInputField();
            m_ButtonsAwaiter?.Reset();
        }
    }

    /// <summary>Stops the spinner and scales the popup out; canvas and views go off about 0.5 s later.</summary>
    public void Hide()
    {
        m_IsLoading = false;
        m_Hides++;
        // A popup on its way out holds up nothing beside its own panel: what it uncovers takes presses, and the
        // keys go back to the screen.
        SetBlocking(false);
        ReleaseSelection();
        if (btnYes != null) btnYes.IsBack = false;
        if (btnNo != null) btnNo.IsBack = false;
        FadeOutPopup().Forget("popup fade-out");
    }

    public void SelectYesButton() => Select(btnYes);

    public void SelectNoButton() => Select(btnNo);

    public void ClearSelection() => EventSystem.Current?.SetSelectedGameObject(null);

    public void HideAllPanels()
    {
        promptPanel?.Disable();
        inputPanel?.Disable();
    }

    /// <summary>Turns the message view off and the input view on, whatever the argument.</summary>
    public void EnableInputPanel(bool _)
    {
        promptPanel?.Disable();
        inputPanel?.Enable();
    }

    // ---- the flows ----

    private async Task ShowPromptAsync(string? message, string? yesText, string? noText, Action<bool>? callback, bool hideAfterPress,
        bool buttonEndsLoading, bool yesIsWayOut = true)
    {
        int generation = ++m_Generation;
        // A message the player answers is no longer a wait: the spinner stops (the loading views start it again
        // after their own prompt).
        if (buttonEndsLoading && (yesText != null || noText != null)) m_IsLoading = false;
        EnableCanvas();
        inputPanel?.Disable();
        promptPanel?.Enable();
        if (promptMessage != null) promptMessage.Text = message;
        ApplyButtons(yesText, noText, yesIsWayOut);
        bool anyButton = yesText != null || noText != null;
        if (anyButton) m_ButtonsAwaiter?.Reset();
        await FadeInPopup();
        if (!anyButton || generation != m_Generation) return;

        await Tasks.WaitUntil(() => Pressed != null || !IsActive || generation != m_Generation);
        if (generation != m_Generation || !IsActive) return;
        bool yes = ReferenceEquals(Pressed, btnYes);
        if (hideAfterPress) Hide();
        callback?.Invoke(yes);
    }

    private async Task ShowCancelButtonAsync(string? cancelText, Action<bool>? callback, int showAfter)
    {
        // A pending call keeps out another for the same view only: a view shown since may ask for its own button.
        if (m_IsWaiting && m_WaitingView == (m_Generation, m_Hides)) return;
        if (showAfter != 0)
        {
            (int, int) view = (m_Generation, m_Hides);
            int ticket = ++m_WaitTicket;
            m_IsWaiting = true;
            m_WaitingView = view;
            using var gone = new CancellationTokenSource();
            try
            {
                Task delay = Tasks.Delay(showAfter, gone.Token);
                Task moved = Tasks.WaitUntil(() => view != (m_Generation, m_Hides) || !IsActive, gone.Token);
                Task first = await Tasks.WhenAny(delay, moved);
                gone.Cancel();
                // Shown over whatever came since, it would offer its callback on a view that is not its own.
                if (first != delay) return;
            }
            finally
            {
                if (ticket == m_WaitTicket) m_IsWaiting = false;
            }
        }
        // The cancel button joins the view already shown: a wait keeps its spinner.
        ShowPromptAsync(promptMessage?.Text, textYes?.Text, cancelText, callback, true, false).Forget("popup prompt");
        SelectNoButton();
    }

    private async Task FadeInPopup()
    {
        while (m_isAnimating) await Tasks.WaitUntil(() => !m_isAnimating);
        if (mainPanel == null || IsScale(mainPanel.LocalScale, Vector3.One)) return;
        m_isAnimating = true;
        mainPanel.TweenScale(Vector3.One, 0.5f).SetEase(Ease.InOutElastic).OnComplete(() => m_isAnimating = false);
    }

    private async Task FadeOutPopup()
    {
        int generation = m_Generation;
        while (m_isAnimating) await Tasks.WaitUntil(() => !m_isAnimating);
        // A show after this hide wins: it keeps the popup up and its own fade-in scales it back.
        if (generation != m_Generation) return;
        if (mainPanel == null || IsScale(mainPanel.LocalScale, Vector3.Zero))
        {
            m_isAnimating = false;
            SwitchOff();
            return;
        }
        m_isAnimating = true;
        mainPanel.TweenScale(Vector3.Zero, 0.3f).SetDelay(0.2f).SetEase(Ease.InOutCirc).OnComplete(() =>
        {
            m_isAnimating = false;
            if (generation == m_Generation) SwitchOff();
        });
    }

    private void StartLoading()
    {
        m_IsLoading = true;
        if (m_Spinner == null || m_Spinner.IsDone) m_Spinner = StartRoutine(Spin());
    }

    private IEnumerator Spin()
    {
        while (m_IsLoading)
        {
            spinningImageBG?.Enable();
            if (spinningImage != null)
            {
                Transform t = spinningImage.Transform;
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SpinDegreesPerSecond * Clock.DeltaTime * (MathF.PI / 180f)) * t.LocalRotation;
            }
            yield return null;
        }
        spinningImageBG?.Disable();
    }

    // ---- helpers ----

    private UIButton? Pressed => m_ButtonsAwaiter?.PressedButton;

    private UIButton[] Buttons()
    {
        var list = new List<UIButton>(2);
        if (btnYes != null) list.Add(btnYes);
        if (btnNo != null) list.Add(btnNo);
        return list.ToArray();
    }

    // The way out that the device's back presses: the no button; a lone yes button when it only closes a
    // message (not the fatal error's quit, not the name input's confirm).
    private void ApplyButtons(string? yesText, string? noText, bool yesIsWayOut)
    {
        if (btnNo != null) btnNo.IsBack = true;
        if (btnYes != null) btnYes.IsBack = yesIsWayOut && noText == null;
        if (textYes != null) textYes.Text = yesText;
        if (textNo != null) textNo.Text = noText;
        if (btnYes != null) SetActive(btnYes.SceneObject, yesText != null);
        if (btnNo != null) SetActive(btnNo.SceneObject, noText != null);
        // A lone button sits centred between the two places.
        Vector2 middle = (m_YesPosition + m_NoPosition) / 2f;
        bool both = yesText != null && noText != null;
        if (ButtonRect(btnYes) is { } yesRect) yesRect.AnchoredPosition = both ? m_YesPosition : middle;
        if (ButtonRect(btnNo) is { } noRect) noRect.AnchoredPosition = both ? m_NoPosition : middle;
        if (yesText != null) SelectYesButton();
        else if (noText != null) SelectNoButton();
        else ClearSelection();
    }

    private static RectTransform? ButtonRect(UIButton? button) => button?.SceneObject.GetComponent<RectTransform>();

    private void EnableCanvas()
    {
        if (m_Canvas != null) m_Canvas.Enabled = true;
        SetBlocking(true);
    }

    private void SetBlocking(bool blocking)
    {
        if (m_Canvas != null) m_Canvas.IsModal = blocking;
        if (m_Group != null) m_Group.BlocksRaycasts = blocking;
    }

    private void ReleaseSelection()
    {
        if (EventSystem.Current is not { } events || events.CurrentSelectedGameObject is not { } selected) return;
        if (selected == btnYes?.SceneObject || selected == btnNo?.SceneObject || selected == inputField?.SceneObject)
            events.SetSelectedGameObject(null);
    }

    // The name input is typed into as soon as it shows; Enter in it presses the yes button.
    private void FocusInputField() => inputField.Focus();

    private void SwitchOff()
    {
        HideAllPanels();
        if (m_Canvas != null) m_Canvas.Enabled = false;
    }

    private static void SetActive(SceneObject obj, bool active)
    {
        if (active) obj.Enable();
        else obj.Disable();
    }

    private static void Select(UIButton? button)
    {
        EventSystem? events = EventSystem.Current;
        if (events == null) return;
        events.SetSelectedGameObject(null);
        if (button != null && button.SceneObject.ActiveInHierarchy) events.SetSelectedGameObject(button.SceneObject);
    }

    private static string Complete(string text, Action<string>? callback)
    {
        callback?.Invoke(text);
        return text;
    }

    private static bool IsScale(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < ScaleEpsilonSquared;
}
