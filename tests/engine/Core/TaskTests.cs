/*
 * Tests where and when awaited work resumes: on which thread, in which frame and in which frame
 * phase. Continuations reach the main thread through the engine's context, which queues work
 * posted by other threads until the next frame. The tests start flows on the main thread or on a
 * worker, step frames by hand, and read frame count, phase and thread after the await. Delays,
 * polled conditions, cancellation and faults of forgotten tasks are covered as well.
 */
using Korvale.Testing;

namespace Korvale.Engine.Tests.Core;

public sealed class TaskTests
{
    [Fact]
    public void WaiterCompletedOnTheMainThreadResumesBeforeTheCompleterGoesOn()
    {
        using var h = new EngineHarness();
        var order = new List<string>();
        var tcs = new TaskCompletionSource<int>();
        async Task Waiter()
        {
            int v = await tcs.Task;
            order.Add("resumed " + v);
        }
        // Runs Waiter up to its await, so it is already waiting when the result is set.
        Waiter().Forget();
        // The waiter resumes inside this call, because the completing thread is already in the
        // context the await captured.
        tcs.SetResult(7);
        order.Add("completer goes on");
        Assert.Equal(new[] { "resumed 7", "completer goes on" }, order);
    }

    [Fact]
    public void WorkPostedFromAWorkerRunsInTheNextFramesContextStep()
    {
        using var h = new EngineHarness();
        // No frame has this number, so an unchanged value shows that the callback has not run.
        long ranInFrame = -1;
        EFramePhase phase = EFramePhase.Idle;
        bool onMain = false;
        var engine = h.Engine;
        var worker = new Thread(() => engine.Context.Post(_ =>
        {
            ranInFrame = Clock.FrameCount;
            phase = engine.Phase;
            onMain = engine.IsMainThread;
        }, null));
        worker.Start();
        // After Join the post has surely been made, so the -1 below means queued, not late.
        worker.Join();
        Assert.Equal(-1, ranInFrame);
        h.Step();
        Assert.Equal((1L, EFramePhase.FrameContext, true), (ranInFrame, phase, onMain));
    }

    [Fact]
    public void AwaitOnAWorkerComesBackThroughTheMainContext()
    {
        using var h = new EngineHarness();
        bool resumedOnMain = false;
        var reply = new TaskCompletionSource();
        async Task Flow()
        {
            // Awaited on the main thread, which is how the main context gets captured.
            await reply.Task;
            resumedOnMain = h.Engine.IsMainThread;
        }
        Task t = Flow();
        // Completing on a worker posts the continuation to the main context; it runs in the next frame.
        var worker = new Thread(() => reply.SetResult());
        worker.Start();
        worker.Join();
        // The worker has finished, yet the flow has not: its continuation waits for a frame.
        Assert.False(t.IsCompleted);
        h.Step();
        Assert.True(t.IsCompleted);
        Assert.True(resumedOnMain);
    }

    [Fact]
    public void DelayStartedOnAWorkerResumesOnTheMainThreadInALaterFrame()
    {
        using var h = new EngineHarness(delta: 0.01);
        var engine = h.Engine;
        var resumed = new List<(long Frame, bool OnMain)>();
        Task? loop = null;
        async Task Pass()
        {
            // With 10 ms frames, 15 ms is not over after frame 1 (10 ms) but is after frame 2 (20
            // ms).
            await Tasks.Delay(15);
            resumed.Add((engine.FrameCount, engine.IsMainThread));
        }
        // The first pass runs on a worker up to its first wait, as a socket loop's does at boot.
        var worker = new Thread(() => loop = Pass());
        worker.Start();
        // Join also guarantees that loop is assigned before it is read.
        worker.Join();
        h.Await(loop!);
        Assert.Equal(new[] { (2L, true) }, resumed);
    }

    [Fact]
    public void WorkRunOnAWorkerComesBackToTheFrameLoopAfterItsFirstWait()
    {
        using var h = new EngineHarness();
        var engine = h.Engine;
        var where = new List<string>();
        Task t = Tasks.RunOnWorker(async () =>
        {
            where.Add(engine.IsMainThread ? "main" : "worker");
            await Task.Yield();
            where.Add(engine.IsMainThread ? "main " + engine.Phase : "worker");
            // Already on the main thread here; the wait for the next frame resumes in the same
            // phase as the yield did.
            await Tasks.NextFrame();
            where.Add(engine.IsMainThread ? "main " + engine.Phase : "worker");
        });
        // Bounded wait for the worker to reach its first wait (it posts its continuation to the main context).
        Assert.True(SpinWait.SpinUntil(() => engine.Context.PendingCount > 0, TimeSpan.FromSeconds(10)));
        h.Await(t, maxFrames: 5);
        Assert.Equal(new[] { "worker", "main FrameContext", "main FrameContext" }, where);
    }

    /// <summary>
    /// At scale 0.4, 1000 ms of game time last 1 / 0.4 = 2.5 real seconds; the unscaled delay
    /// ignores the scale and takes 1.0. A negative delay counts as zero.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0, 1000, 1.0)]
    [InlineData(false, 0.4, 1000, 2.5)]
    [InlineData(true, 0.4, 1000, 1.0)]
    [InlineData(false, 1.0, -50, 0.0)]
    public void DelayLastsInRealTimeAsTheTimeScaleSays(bool unscaled, double scale, int ms, double expectedRealSeconds)
    {
        using var h = new EngineHarness(delta: 0.01);
        h.Engine.TimeScale = scale;
        Task delay = Tasks.Delay(ms, unscaled);
        double start = h.Engine.UnscaledTime;
        h.StepUntil(() => delay.IsCompleted, maxFrames: 1000);
        Assert.Equal(expectedRealSeconds, h.Engine.UnscaledTime - start, 1);
        // A delay may not end early, and may end at most one 0.01 s frame late; the small extras
        // absorb rounding.
        Assert.InRange(h.Engine.UnscaledTime - start, expectedRealSeconds - 1e-6, expectedRealSeconds + 0.0101);
    }

    [Fact]
    public void WaitUntilIsTestedOncePerFrame()
    {
        using var h = new EngineHarness();
        int tests = 0;
        // The counter rises with each test, so the condition holds on the fourth.
        Task t = Tasks.WaitUntil(() => ++tests == 4);
        h.Step(2);
        Assert.Equal(2, tests);
        h.Step(5);
        // Seven frames have run but only four tests: polling stops once the condition is true, and
        // the call itself made none.
        Assert.Equal(4, tests);
        Assert.True(t.IsCompletedSuccessfully);
    }

    [Fact]
    public void NextFrameAndWhenAnyResumeInTheFrameLoop()
    {
        using var h = new EngineHarness();
        var frames = new List<long>();
        async Task Flow()
        {
            await Tasks.NextFrame();
            frames.Add(Clock.FrameCount);
            // The long delay is there to lose. The call is made in frame 1 and resumes in frame 2,
            // so WhenAny costs no extra frame.
            Task first = await Tasks.WhenAny(Tasks.Delay(100_000), Tasks.NextFrame());
            frames.Add(Clock.FrameCount);
        }
        Flow().Forget();
        h.Step(3);
        Assert.Equal(new long[] { 1, 2 }, frames);
    }

    private sealed class Gate : KeepWaitingInstruction
    {
        public int Polls;
        public bool Open;

        public override bool KeepWaiting
        {
            get
            {
                // Counting in the getter makes one read equal one poll.
                Polls++;
                return !Open;
            }
        }
    }

    [Fact]
    public void AKeepWaitingInstructionCanBeAwaited()
    {
        using var h = new EngineHarness();
        var gate = new Gate();
        long resumedIn = 0;
        async Task Flow()
        {
            await gate;
            resumedIn = Clock.FrameCount;
        }
        Task t = Flow();
        h.Step(3);
        gate.Open = true;
        h.Step();
        Assert.True(t.IsCompletedSuccessfully);
        // Three polls find the gate closed and the one in frame 4 finds it open; the await itself
        // does not poll.
        Assert.Equal((4L, 4), (resumedIn, gate.Polls));
    }

    [Fact]
    public void CancelledDelayEndsQuietlyAndFaultsAreReported()
    {
        using var h = new EngineHarness();
        using var cts = new CancellationTokenSource();
        // Forget treats cancellation as a normal end, so it reports no error.
        Tasks.Delay(1000, cts.Token).Forget();
        cts.Cancel();
        h.Step();
        Assert.Empty(h.Errors);

        async Task Fails()
        {
            await Tasks.NextFrame();
            throw new InvalidOperationException("lost");
        }
        // The label appears in the log line, which tells a reader which forgotten flow failed.
        Fails().Forget("test flow");
        h.Step();
        var e = Assert.Single(h.TakeErrors());
        Assert.Equal("lost", e.Message);
        Assert.True(h.Logged("test flow", LogLevel.Error));
    }
}
