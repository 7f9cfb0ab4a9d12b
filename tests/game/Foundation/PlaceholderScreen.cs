using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.UI;

namespace Korvale.Tests.Foundation;

/// <summary>
/// A stand-in first screen with no backend behind it: a title and one button that moves on to the next scene
/// through the scene loader.
/// </summary>
public sealed class PlaceholderScreen : Component
{
    public int NextScene { get; set; }

    /// <summary>Builds the screen: its title and the "NextButton".</summary>
    public static PlaceholderScreen Build(string title, int nextScene, string nextCaption)
    {
        Canvas canvas = UIBuilder.CreateCanvas("PlaceholderCanvas", 0);
        SceneObject root = canvas.SceneObject;
        UIBuilder.CreateImage(root, "Background", Vector2.Zero, default, UITheme.Background).RectTransform.Stretch();
        Label heading = UIBuilder.CreateLabel(root, "Title", title, new Vector2(1600, 120), new Vector2(0, 330), UITheme.TitleSize);
        heading.Bold = true;

        var screen = root.AddComponent<PlaceholderScreen>();
        screen.NextScene = nextScene;
        UIBuilder.CreateButton<UIButton>(root, "NextButton", nextCaption, new Vector2(520, 110), new Vector2(290, -90), UITheme.AccentWarm)
            .Initialize(screen.GoNext, SoundEvents.BattleBtnRef);
        return screen;
    }

    // A loaded scene hides the loading view once its own set-up is done.
    protected override void OnFirstFrame() => UIPopup.Instance?.Hide();

    private void GoNext() => SceneLoadManager.Instance?.LoadScene(NextScene, null);
}
