/*
 * Tests scene loading from request to activation, and which objects outlive it. Scenes are
 * registered with a build callback that creates their content; a load request returns an operation
 * at once, and the switch happens at the end of a frame. Loader polls such an operation from a
 * routine on a kept object, so its log gives the timing in frame numbers.
 */
using System.Collections;
using Korvale.Testing;

namespace Korvale.Engine.Tests.Core;

public sealed class SceneLoadTests
{
    private sealed class Loader : Component
    {
        public readonly List<string> Steps = new();

        public IEnumerator Load(int index)
        {
            // Runs inside StartRoutine, so the engine is already loading when that call returns.
            SceneLoadOperation op = Scenes.Load(index);
            Steps.Add("started " + Clock.FrameCount);
            while (!op.IsDone)
            {
                Steps.Add("polled " + Clock.FrameCount);
                yield return null;
            }
            Steps.Add("done " + Clock.FrameCount);
        }
    }

    [Fact]
    public void SingleLoadKeepsKeptObjectsAndDestroysTheRest()
    {
        using var h = new EngineHarness();
        h.Engine.Scenes.Register(1, "scenes/Squad.scene", () => new SceneObject("squad root").AddComponent<Recorder>());
        var kept = h.CreateObject("kept");
        var loader = kept.AddComponent<Loader>();
        // Marking the parent is enough: its child, added afterwards, survives too.
        kept.KeepAcrossLoads();
        var keptChild = h.CreateObject("kept child", kept);
        var old = h.CreateObject("old");
        var oldChild = h.CreateObject("old child", old).AddComponent<Recorder>();
        h.Step();

        loader.StartRoutine(loader.Load(1));
        Assert.True(h.Engine.IsLoadingScene);
        // The last entry can be read without a check, as the routine's first step has already
        // logged two.
        h.StepUntil(() => loader.Steps[^1].StartsWith("done"), maxFrames: 5);

        // Requested between frames 1 and 2: activated at the end of frame 2, seen done in frame 3.
        Assert.Equal(new[] { "started 1", "polled 1", "polled 2", "done 3" }, loader.Steps);
        Assert.True(old.IsDestroyed);
        Assert.True(oldChild.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        // No name was given: "Squad" comes from the path "scenes/Squad.scene", without folder and
        // extension.
        Assert.Equal("Squad", h.Engine.ActiveScene!.Name);
        // The recorder on "old child" is gone, so the search meets the one built by the new scene.
        Assert.Equal("squad root", Component.FindObjectOfType<Recorder>()!.Name);
        Assert.False(h.Engine.IsLoadingScene);
    }

    [Fact]
    public void LoadWhileLoadingIsRefusedWithALogLine()
    {
        using var h = new EngineHarness();
        int built0 = 0, built1 = 0;
        h.Engine.Scenes.Register(0, "Login", () => built0++);
        h.Engine.Scenes.Register(1, "Squad", () => built1++);
        SceneLoadOperation first = Scenes.Load(0);
        SceneLoadOperation second = Scenes.Load("Squad");
        Assert.True(second.IsRefused);
        Assert.True(h.Logged("refused", LogLevel.Warning));
        h.Step();
        Assert.True(first.IsDone);
        // The refused load is dropped, not queued: the Squad builder has not run.
        Assert.Equal((1, 0), (built0, built1));

        h.LoadScene("Squad");
        Assert.Equal((1, 1), (built0, built1));

        SceneLoadOperation unknown = Scenes.Load(7);
        // A refused operation also counts as done, so a loop that polls IsDone ends.
        Assert.True(unknown.IsRefused && unknown.IsDone);
        Assert.Equal("scenes/x", h.Engine.Scenes.Register(2, "scenes/x", () => { }).Path);
        Assert.Equal("scenes/x", Scenes.GetPath(2));
    }
}
