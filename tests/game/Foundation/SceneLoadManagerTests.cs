/*
 * Runs scene changes through SceneLoadManager on a headless engine and checks their order: loading
 * popup, scene build, label translation, then the callback. Start prepares each test by building
 * the fixture, registering two scenes and loading one English text. The scene builders and the
 * callback write to the shared s_Events list, from which the tests read the sequence.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.SceneBuilders;

namespace Korvale.Tests.Foundation;

public class SceneLoadManagerTests
{
    /// <summary>
    /// Static because the registered builders write to it. xUnit runs the tests of one class one
    /// after another, so clearing it in Start is enough to separate them.
    /// </summary>
    private static readonly List<string> s_Events = new();

    private static void Register(SceneRegistry registry)
    {
        registry.Register(0, "Scenes/Login.scene", () => { KeptManagers.Build(); s_Events.Add("build 0"); });
        registry.Register(1, "Scenes/SquadSelect.scene", () =>
        {
            // The kept managers already exist by now, and building them again must not replace
            // them: the test later finds the same loader instance.
            KeptManagers.Build();
            s_Events.Add("build 1");
            Canvas canvas = UIBuilder.CreateCanvas("Screen");
            UIBuilder.CreateLabel(canvas.SceneObject, "loc_title_upc_", "scene title", new Vector2(400, 80));
            UIBuilder.CreateLabel(canvas.SceneObject, "loc_missing", "kept text", new Vector2(400, 80));
        });
    }

    /// <summary>
    /// The fixture has to come first, since it builds the managers behind both Instance reads. The
    /// caller owns the fixture and must dispose it.
    /// </summary>
    private static (PopupFixture f, SceneLoadManager loader) Start()
    {
        s_Events.Clear();
        var f = new PopupFixture();
        Register(f.H.Engine.Scenes);
        Localization.Instance!.LoadAllIdioms("English[title:Squad|]#");
        Localization.Instance.LoadIdiom("English");
        return (f, SceneLoadManager.Instance!);
    }

    [Fact]
    public void LoadSceneShowsLoadingLoadsTranslatesThenCallsBackAndLeavesLoadingUp()
    {
        var (f, loader) = Start();
        using (f)
        {
            string? titleAtCallback = null;
            loader.LoadScene(1, () =>
            {
                s_Events.Add("callback");
                // Reading the label inside the callback proves that translation was finished
                // before the callback ran.
                titleAtCallback = Array.Find(Component.FindObjectsOfType<Label>(), l => l.Name == "loc_title_upc_")?.Text;
            });
            // No frame has been stepped yet, so the popup must appear within the LoadScene call
            // itself.
            Assert.Equal("PLEASE WAIT", f.Message);
            Assert.True(f.Popup.IsActive);
            f.H.StepUntil(() => s_Events.Contains("callback"), 10, "scene change callback");
            Assert.Equal(["build 1", "callback"], s_Events);
            Assert.Equal("SQUAD", titleAtCallback);
            Label missing = Array.Find(Component.FindObjectsOfType<Label>(), l => l.Name == "loc_missing")!;
            Assert.Equal("kept text", missing.Text);
            Assert.False(loader.IsLoading);
            f.H.StepSeconds(1);
            Assert.True(f.Popup.IsActive); // the loaded scene hides it, never the loader
            Assert.False(f.Kept.IsDestroyed);
            Assert.Same(loader, SceneLoadManager.Instance);
        }
    }

    [Fact]
    public void ASecondChangeWhileOneRunsAndAnUnknownIndexAreRefusedWithALogLine()
    {
        var (f, loader) = Start();
        using (f)
        {
            loader.LoadScene(7, null);
            Assert.True(f.H.Logged("no scene has build index 7", LogLevel.Error));
            // An unknown index is refused before the popup opens; otherwise no scene would arrive
            // to hide it.
            Assert.False(f.Popup.IsActive);

            int callbacks = 0;
            loader.LoadScene(1, () => callbacks++);
            // The second request is dropped, not queued: after ten frames only scene 1 was built
            // and only its callback ran.
            loader.LoadScene(0, () => callbacks++);
            Assert.True(f.H.Logged("refused: another scene change is still running", LogLevel.Warning));
            f.H.Step(10);
            Assert.Equal(1, callbacks);
            Assert.Equal(["build 1"], s_Events);
            // The scene's name is its registered path without folder and extension.
            Assert.Equal("SquadSelect", f.H.Engine.ActiveScene!.Name);

            // A refusal leaves no lock behind, so the same request succeeds once the first change
            // is over.
            loader.LoadScene(0, () => callbacks++);
            f.H.Step(10);
            Assert.Equal(2, callbacks);
        }
    }
}
