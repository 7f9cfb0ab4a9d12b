/*
 * Tests routines and named delayed calls against exact frame numbers. Host supplies the routine
 * bodies and a counter, and the harness steps the frames that resume them. A routine runs to its
 * first yield inside StartRoutine; after that, the yielded value decides the frame in which it
 * goes on.
 */
using System.Collections;
using Korvale.Testing;

namespace Korvale.Engine.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
        public int Calls;

        public IEnumerator Steps()
        {
            Log.Add("start " + Clock.FrameCount);
            yield return null;
            Log.Add("next " + Clock.FrameCount);
            yield return new WaitForSeconds(1f);
            Log.Add("after 1s game " + Clock.FrameCount);
            yield return new WaitForUnscaledSeconds(0.5f);
            Log.Add("after 0.5s unscaled " + Clock.FrameCount);
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                // Counts before yielding, so starting the routine already makes one call.
                Calls++;
                yield return null;
            }
        }

        public void Ping() => Calls++;
    }

    [Fact]
    public void RoutineRunsFirstStepNowAndResumesByWhatItYields()
    {
        // 0.25 s frames at time scale 0.5: one game second takes 8 frames.
        using var h = new EngineHarness(delta: 0.25);
        h.Engine.TimeScale = 0.5;
        var host = h.Create<Host>();
        // One step first, so the routine starts with the frame count at 1.
        h.Step();
        Routine r = host.StartRoutine(host.Steps());
        Assert.Equal(new[] { "start 1" }, host.Log);
        h.StepUntil(() => r.IsDone, maxFrames: 20);
        // Started at 1, the null yield resumes in frame 2, eight more frames lead to 10, and 0.5 s
        // unscaled at 0.25 s per frame adds two, giving 12.
        Assert.Equal(new[] { "start 1", "next 2", "after 1s game 10", "after 0.5s unscaled 12" }, host.Log);
    }

    [Fact]
    public void RoutineStopsWithItsOwnerAndWhenStopped()
    {
        using var h = new EngineHarness();
        var host = h.Create<Host>();
        Routine r = host.StartRoutine(host.Forever());
        h.Step(3);
        // One call from the start plus one for each of three frames.
        Assert.Equal(4, host.Calls);
        host.SceneObject.Destroy();
        h.Step(3);
        Assert.True(r.IsDone);
        Assert.Equal(5, host.Calls); // the frame of the Destroy call still ran it

        var other = h.Create<Host>();
        Routine r2 = other.StartRoutine(other.Forever());
        other.StopRoutine(r2);
        h.Step(2);
        // The single call was made inside StartRoutine; once stopped, the two frames add none.
        Assert.Equal(1, other.Calls);
    }

    [Fact]
    public void RoutineWaitsForKeepWaitingAndNestedRoutines()
    {
        using var h = new EngineHarness();
        var host = h.Create<Host>();
        bool open = false;
        var done = new List<long>();
        IEnumerator Inner()
        {
            yield return new WaitUntilInstruction(() => open);
            done.Add(Clock.FrameCount);
        }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine, and Outer waits for it to end.
            yield return Inner();
            done.Add(Clock.FrameCount);
        }
        host.StartRoutine(Outer());
        h.Step(3);
        Assert.Empty(done);
        // Opened after frame 3, so the condition is first seen true in frame 4.
        open = true;
        h.Step(2);
        // The waiting parent resumes in the frame after its child ends.
        Assert.Equal(new long[] { 4, 5 }, done);
    }

    [Fact]
    public void NamedDelayedCallFiresAfterGameSecondsAndCanBeCancelled()
    {
        using var h = new EngineHarness(delta: 0.1);
        var host = h.Create<Host>();
        host.CallLater(nameof(Host.Ping), 0.35f);
        Assert.True(host.IsCallPending(nameof(Host.Ping)));
        // Three frames make 0.3 s, short of 0.35 s; the fourth reaches 0.4 s and fires the call.
        h.Step(3);
        Assert.Equal(0, host.Calls);
        h.Step();
        Assert.Equal(1, host.Calls);
        // Without a name, the question covers any pending call on the host.
        Assert.False(host.IsCallPending());

        host.CallLater(nameof(Host.Ping), 0.1f);
        host.CancelCallLater(nameof(Host.Ping));
        h.Step(5);
        Assert.Equal(1, host.Calls);

        // An unknown method name is logged at the call itself, with no step needed, and does not
        // throw.
        host.CallLater("NoSuchMethod", 0f);
        Assert.True(h.Logged("NoSuchMethod", LogLevel.Error));
    }
}
