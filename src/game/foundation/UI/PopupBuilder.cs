using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>Scene data of the application popup: its canvas, panels, prompt, two buttons, name input and spinner.</summary>
public static class PopupBuilder
{
    public const int SortOrder = 1000;

    /// <summary>
    /// Builds the popup under <paramref name="parent"/> (which should be inactive, so the popup's creation hook sees
    /// its scene data). The canvas starts hidden.
    /// </summary>
    public static UIPopup Build(SceneObject parent)
    {
        Canvas canvas = UIBuilder.CreateCanvas("Popup", SortOrder, parent);
        canvas.IsModal = true;
        canvas.Enabled = false;
        SceneObject root = canvas.SceneObject;

        Image dim = UIBuilder.CreateImage(root, "Background", Vector2.Zero, default, new Color(0.02f, 0.03f, 0.06f, 0.72f));
        dim.RectTransform.Stretch();
        // The dimmed screen stops catching presses while the popup scales out: what it uncovers takes them.
        dim.SceneObject.AddComponent<CanvasGroup>();

        Image body = UIBuilder.CreatePanel(root, "MainPanel", new Vector2(1040, 600), Vector2.Zero, UITheme.Panel with { A = 1f });
        SceneObject main = body.SceneObject;
        Image accent = UIBuilder.CreateImage(main, "Accent", new Vector2(1040, 10), new Vector2(0, 295), UITheme.Accent);
        accent.RaycastTarget = false;

        // Message view.
        // Message, spinner and buttons each have their own band, so a loading view with a button stays tidy.
        RectTransform prompt = UIBuilder.CreateRect(main, "PromptPanel", new Vector2(960, 250), new Vector2(0, 130));
        Label message = UIBuilder.CreateLabel(prompt.SceneObject, "PromptMessage", string.Empty, new Vector2(920, 240),
            Vector2.Zero, 44f, TextAlignment.Center, UITheme.Text);
        message.WordWrap = true;
        // Messages carry error texts (type names, traces) that must read as written, never as markup.
        message.RichText = false;

        // Name input view.
        RectTransform input = UIBuilder.CreateRect(main, "InputPanel", new Vector2(960, 380), new Vector2(0, 70));
        Label title = UIBuilder.CreateLabel(input.SceneObject, "InputTitle", string.Empty, new Vector2(900, 90),
            new Vector2(0, 120), 52f, TextAlignment.Center, UITheme.Text);
        title.Bold = true;
        Label fieldLabel = UIBuilder.CreateLabel(input.SceneObject, "InputFieldLabel", string.Empty, new Vector2(760, 56),
            new Vector2(0, 30), UITheme.BodySize, TextAlignment.Left, UITheme.TextMuted);
        InputField field = UIBuilder.CreateInputField(input.SceneObject, "InputField", "Letters, digits and _",
            new Vector2(760, 96), new Vector2(0, -50));
        field.CharacterLimit = 24;
        input.SceneObject.SetActive(false);

        // The two buttons shared by both views.
        UIButton yes = UIBuilder.CreateButton<UIButton>(main, "BtnYes", "OK", new Vector2(380, 104), new Vector2(-220, -215), UITheme.Accent);
        UIButton no = UIBuilder.CreateButton<UIButton>(main, "BtnNo", "Cancel", new Vector2(380, 104), new Vector2(220, -215), UITheme.PanelLight);

        // Spinner of the loading view.
        Image spinnerBack = UIBuilder.CreateImage(main, "SpinnerBG", new Vector2(124, 124), new Vector2(0, -62), UITheme.PanelLight);
        spinnerBack.CornerRadius = 62f;
        spinnerBack.RaycastTarget = false;
        Image spinner = UIBuilder.CreateImage(spinnerBack.SceneObject, "Spinner", new Vector2(96, 96), Vector2.Zero,
            UITheme.Accent, SpinnerSprite());
        spinner.RaycastTarget = false;
        spinnerBack.SceneObject.SetActive(false);

        UIPopup popup = root.AddComponent<UIPopup>();
        popup.mainPanel = main.Transform;
        popup.promptPanel = prompt.SceneObject;
        popup.promptMessage = message;
        popup.btnYes = yes;
        popup.btnNo = no;
        popup.textYes = yes.SceneObject.Find("Text")!.GetComponent<Label>();
        popup.textNo = no.SceneObject.Find("Text")!.GetComponent<Label>();
        popup.inputPanel = input.SceneObject;
        popup.inputPanelTitle = title;
        popup.inputFieldLabel = fieldLabel;
        popup.inputField = field;
        popup.spinningImage = spinner.RectTransform;
        popup.spinningImageBG = spinnerBack.SceneObject;
        return popup;
    }

    private static Sprite? s_spinner;

    /// <summary>A three-quarter ring that fades along its length, so its turning reads at a glance.</summary>
    private static Sprite SpinnerSprite()
    {
        if (s_spinner != null) return s_spinner;
        const int size = 96;
        var pixels = new byte[size * size * 4];
        float centre = (size - 1) / 2f, outer = size / 2f - 2f, inner = outer - 14f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - centre, dy = y - centre;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                if (r > outer || r < inner) continue;
                float angle = (MathF.Atan2(dy, dx) + MathF.PI) / (2f * MathF.PI);
                if (angle > 0.75f) continue;
                float edge = MathF.Min(1f, MathF.Min(outer - r, r - inner));
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(255 * edge * (0.25f + 0.75f * angle / 0.75f));
            }
        }
        s_spinner = new Sprite("Popup/Spinner", size, size, pixels);
        return s_spinner;
    }
}
