/*
 * Pins the order of steps inside one engine frame and the arithmetic of the engine clocks. Probe,
 * a subsystem, and Worker, a component, append to one shared list, so the list shows how subsystem
 * steps interleave with component hooks, routines, delayed calls and awaited tasks. The harness
 * advances frames by hand through Step, which lets the tests compare a frame's entries exactly.
 */
using System.Collections;
using Korvale.Testing;

namespace Korvale.Engine.Tests.Core;

public sealed class FrameOrderTests
{
    private sealed class Probe : EngineSubsystem
    {
        public required List<string> Events;

        protected override void OnInput() => Events.Add("input");

        protected override void OnEvents() => Events.Add("events");

        protected override void OnAnimate() => Events.Add("animate");

        protected override void OnDraw() => Events.Add("draw");
    }

    private sealed class Worker : Component
    {
        public required List<string> Events;
        public bool DestroyOnFrame;

        protected override void OnFirstFrame()
        {
            Events.Add("first");
            // Body runs up to its first yield at once and logs nothing there, so its first entry
            // belongs to the next frame.
            StartRoutine(Body());
            CallLater(nameof(Later), 0.01f);
            Wait().Forget();
        }

        protected override void OnFrame()
        {
            Events.Add("frame");
            // Destroy is deferred: "frame end" is still logged after this call, and "destroyed"
            // follows it just before "draw".
            if (DestroyOnFrame) Destroy(SceneObject);
        }

        protected override void OnDestroyed() => Events.Add("destroyed");

        private void Later() => Events.Add("delayed call");

        private IEnumerator Body()
        {
            yield return null;
            Events.Add("routine");
            yield return WaitForFrameEnd.Instance;
            Events.Add("frame end");
        }

        private async Task Wait()
        {
            await Tasks.NextFrame();
            Events.Add("continuation");
        }
    }

    [Fact]
    public void OneFrameRunsItsStepsInTheFixedOrder()
    {
        using var h = new EngineHarness();
        var events = new List<string>();
        h.Engine.AddSubsystem(new Probe { Events = events });
        var w = h.CreateObject("w").AddComponent(new Worker { Events = events });

        h.Step();
        Assert.Equal(new[] { "input", "events", "first", "frame", "animate", "draw" }, events);

        // Clearing keeps the same list instance, which Probe and Worker both hold.
        events.Clear();
        w.DestroyOnFrame = true;
        h.Step();
        Assert.Equal(
            new[] { "input", "events", "frame", "routine", "delayed call", "continuation", "animate", "frame end", "destroyed", "draw" },
            events);
        Assert.True(w.IsDestroyed);
    }

    [Fact]
    public void ClocksAdvanceWithTheTimeScale()
    {
        using var h = new EngineHarness(delta: 0.1);
        // Ten frames of 0.1 s give 1.0 s unscaled; at scale 0.4 a frame adds 0.04 s of game time,
        // 0.4 s in total.
        h.Engine.TimeScale = 0.4;
        h.Step(10);
        Assert.Equal(10, h.Engine.FrameCount);
        Assert.Equal(1.0, h.Engine.UnscaledTime, 9);
        Assert.Equal(0.4, h.Engine.GameTime, 9);
        Assert.Equal(0.04, h.Engine.DeltaTime, 9);
        Assert.Equal(0.1, h.Engine.UnscaledDeltaTime, 9);
        Assert.Throws<ArgumentOutOfRangeException>(() => h.Engine.TimeScale = -1);
    }
}
