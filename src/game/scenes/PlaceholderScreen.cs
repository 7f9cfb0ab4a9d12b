/*
 * Builds a small menu on its own canvas and drives it from a component on the canvas root. The
 * static build step creates the labels, then the component, and only then the buttons, because
 * each click handler is a method of that instance. On the first frame the component hides the
 * popup and may open one view picked by a setting. After that, clicks either work the shared
 * popup, with answers written to the status label, or load the next scene.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.UI;

namespace Korvale.SceneBuilders;

/// <summary>
/// A stand-in screen for a scene whose front end is not built yet: a title and buttons that exercise the popup
/// and move on to the next scene.
/// </summary>
public sealed class PlaceholderScreen : Component
{
    /// <summary>
    /// Read only when the next button is clicked, so setting it after the component is added is
    /// early enough.
    /// </summary>
    public int NextScene { get; set; }

    public Label? Status { get; set; }

    /// <summary>Builds the screen: title, status line and four buttons.</summary>
    public static PlaceholderScreen Build(string title, int nextScene, string nextCaption)
    {
        Canvas canvas = UIBuilder.CreateCanvas("PlaceholderCanvas", 0);
        SceneObject root = canvas.SceneObject;
        UIBuilder.CreateImage(root, "Background", Vector2.Zero, default, UITheme.Background).RectTransform.Stretch();
        Label heading = UIBuilder.CreateLabel(root, "Title", title, new Vector2(1600, 120), new Vector2(0, 330), UITheme.TitleSize);
        heading.Bold = true;
        Label status = UIBuilder.CreateLabel(root, "Status", "", new Vector2(1600, 60), new Vector2(0, 220),
            UITheme.BodySize, TextAlignment.Center, UITheme.TextMuted);

        var screen = root.AddComponent<PlaceholderScreen>();
        screen.NextScene = nextScene;
        screen.Status = status;
        // Columns at x -290 and 290 are 580 apart, so a width of 520 leaves a gap of 60; rows at
        // 60 and -90 are 150 apart, leaving 40 above a height of 110.
        Vector2 size = new(520, 110);
        UIBuilder.CreateButton<UIButton>(root, "LoadingButton", "Loading view", size, new Vector2(-290, 60))
            .Initialize(screen.ShowLoadingBriefly, SoundEvents.DefaultBtnRef);
        UIBuilder.CreateButton<UIButton>(root, "PromptButton", "Prompt", size, new Vector2(290, 60))
            .Initialize(screen.ShowQuestion, SoundEvents.DefaultBtnRef);
        UIBuilder.CreateButton<UIButton>(root, "NameButton", "Name input", size, new Vector2(-290, -90))
            .Initialize(screen.AskName, SoundEvents.DefaultBtnRef);
        UIBuilder.CreateButton<UIButton>(root, "NextButton", nextCaption, size, new Vector2(290, -90), UITheme.AccentWarm)
            .Initialize(screen.GoNext, SoundEvents.BattleBtnRef);
        return screen;
    }

    protected override void OnFirstFrame()
    {
        // A loaded scene hides the loading view once its own set-up is done.
        UIPopup.Instance?.Hide();
        // "Placeholder:Popup" opens one popup view at start (loading, prompt, input, error or cancel), for looking at it.
        switch (Settings.Get("Placeholder:Popup", string.Empty))
        {
            // The switch must follow the hide above, which would otherwise close the view opened
            // here. An unset or unknown value matches no case and leaves the popup hidden.
            case "loading": UIPopup.Instance?.ShowLoading(); break;
            case "prompt": ShowQuestion(); break;
            case "input": AskName(); break;
            case "error": UIPopup.Instance?.ShowError("Couldn't establish a connection with the server."); break;
            case "cancel":
                UIPopup.Instance?.ShowLoading();
                UIPopup.Instance?.ShowPrompt("Finding a match...", null, null, null, true);
                UIPopup.Instance?.ShowCancelButton("Cancel", null, 0);
                break;
        }
    }

    private void ShowLoadingBriefly()
    {
        UIPopup? popup = UIPopup.Instance;
        if (popup == null) return;
        popup.ShowLoading();
        // Not awaited, so the click handler returns while the delay is still running.
        HideLater().Forget("placeholder loading");
    }

    private static async Task HideLater()
    {
        // The instance is looked up again after the wait, since the popup may be gone by then.
        await Tasks.Delay(1500);
        UIPopup.Instance?.Hide();
    }

    private void ShowQuestion() =>
        UIPopup.Instance?.ShowPrompt("This screen is a stand-in.\nShow the name input next?", "Yes", "No",
            yes => SetStatus(yes ? "You chose yes." : "You chose no."), true);

    /// <summary>
    /// Wraps the task in a void method, so a button and the start-up switch can both call it.
    /// </summary>
    private void AskName() => AskNameAsync().Forget("placeholder name");

    private async Task AskNameAsync()
    {
        UIPopup? popup = UIPopup.Instance;
        if (popup == null) return;
        string name = await popup.ShowInputPopup("Enter Your Name", null, "Name", "Confirm", "Cancel");
        // An empty result means no name: the popup is not hidden from here and the status says so.
        // "Ann" hides it and shows "Hello, Ann."
        if (name.Length > 0) popup.Hide();
        // Label text can carry markup such as sprite tags, so the typed name is escaped before it
        // is joined in.
        SetStatus(name.Length > 0 ? "Hello, " + Label.Escape(name) + "." : "No name given.");
    }

    private void GoNext() => SceneLoadManager.Instance?.LoadScene(NextScene, null);

    private void SetStatus(string text)
    {
        // Answers can arrive after the label has been destroyed, for example during a scene
        // change; the text is then dropped.
        if (Status != null && !Status.IsDestroyed) Status.Text = text;
    }
}
