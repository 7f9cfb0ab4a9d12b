/*
 * Follows a scene change from a placeholder screen to squad select and checks that the kept
 * managers survive it. The managers and the placeholder are built by hand, a simulated click on
 * the Next button starts the load, and the engine is stepped until the new scene is active. The
 * instances captured before the click are then compared with the current ones.
 */
using Korvale.Engine;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.SceneBuilders;
using Korvale.Testing;
using Korvale.UI;

namespace Korvale.Tests.Foundation;

public class GameScenesTests
{
    [Fact]
    public void TheKeptManagersOutliveSceneChangesAndThePlaceholderMovesOnThroughTheLoader()
    {
        using var h = new EngineHarness();
        PresentationSystem.Of(h.Engine);
        GameScenes.Register(h.Engine);
        Assert.Equal(["Login", "SquadSelect", "Battle"], h.Engine.Scenes.All.Select(s => s.Name));
        // The placeholder stands on its own here: the real login scene connects to a backend.
        KeptManagers.Build();
        PlaceholderScreen.Build("Korvale", SceneBuildIndex.SquadSelect, "Squad select");
        h.Step();
        UIPopup popup = UIPopup.Instance!;
        SceneLoadManager loader = SceneLoadManager.Instance!;
        Localization localization = Localization.Instance!;

        // Layout runs first so that the button's rectangle is up to date when its centre is turned
        // into a screen position. Move, press and release each get a step of their own, so the UI
        // sees them as separate frames.
        void Click(Component c)
        {
            var p = PresentationSystem.Of(h.Engine);
            p.Ui.Layout(p.ScreenWidth, p.ScreenHeight);
            var rt = c.SceneObject.GetComponent<RectTransform>()!;
            var input = (Korvale.Engine.Input.SimulatedInput)p.Input.Backend;
            input.MousePosition = rt.LocalToScreen(rt.Rect.Center);
            h.Step();
            input.Press();
            h.Step();
            input.Release();
            h.Step();
        }

        UIButton next = Component.FindObjectsOfType<UIButton>().First(b => b.Name == "NextButton");
        Click(next);
        Assert.True(popup.IsActive);
        Assert.Equal("PLEASE WAIT", popup.promptMessage!.Text);
        h.StepUntil(() => h.Engine.ActiveScene?.Name == "SquadSelect", 20, "squad select loaded");
        // The scene is active before the loading view has necessarily gone, so more time passes
        // before the popup is checked.
        h.StepSeconds(1);

        Assert.False(popup.IsActive); // the new scene hid the loading view
        Assert.Same(popup, UIPopup.Instance);
        Assert.Same(loader, SceneLoadManager.Instance);
        Assert.Same(localization, Localization.Instance);
        // Sameness of the instance alone would not reveal a second popup built by the new scene,
        // so the objects are counted too.
        Assert.Single(Component.FindObjectsOfType<UIPopup>());
        Assert.Single(Component.FindObjectsOfType<UITeamSelectScreen>());
    }
}
