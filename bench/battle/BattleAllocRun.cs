using System.Diagnostics;
using System.Globalization;
using Korvale.Api;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.Managers;
using Korvale.Network;

namespace Korvale.Bench.Battle;

/// <summary>
/// Bytes allocated per battle frame on the main thread, headless against the local backend's battle
/// simulation, paced at 60 frames a second of real time so states arrive as they would in the window.
/// Each frame is the engine step plus building the frame's draw lists (what the window draws); frames
/// that applied a state are reported apart from the others; with --each every frame that allocates is listed.
/// </summary>
public static class BattleAllocRun
{
    // --each: a line for every frame that allocates, with the bytes of each step (printed between frames)
    private static bool s_Each;

    public static int Run(string[] args)
    {
        s_Each = args.Contains("--each");
        int frames = BattleWindowRun.IntArg(args, "--frames", 1200);
        using var scenario = BattleScenario.Start(null);
        var presentation = PresentationSystem.Of(scenario.Engine);
        var manager = scenario.Manager;
        int states = 0;
        manager.OnTimeUpdated += _ => states++;

        byte[]? lastState = null;
        ConnectionManager.Instance!.Orvo!.OnReceiveGameData += (code, data) =>
        {
            // the client lends one array per payload length: kept here, it holds the latest state (states keep one length)
            if (code == NetCode.Battle_state) lastState = data;
        };
        Measure(scenario, presentation, 120, ref states); // warm every path once
        if (args.Contains("--sample"))
        {
            // unpaced, long: which types the bytes are
            using var sampler = new AllocationSampler();
            sampler.Start();
            for (int i = 0; i < 200_000; i++)
            {
                scenario.Step();
                presentation.BuildFrame();
                if (i % 20 == 0) Thread.Sleep(1);
            }
            sampler.Stop();
            foreach (var (type, count) in sampler.Top(25)) Console.WriteLine($"  {count,6}  {type}");
        }
        var r = Measure(scenario, presentation, frames, ref states);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"battle-alloc: frames={frames} bytes_per_frame={r.Total / (double)frames:F1} " +
            $"step_bytes_per_frame={r.Step / (double)frames:F1} build_bytes_per_frame={r.Build / (double)frames:F1} " +
            $"state_frames={r.StateFrames} bytes_per_state_frame={(r.StateFrames == 0 ? 0 : r.StateBytes / (double)r.StateFrames):F1} " +
            $"build_bytes_per_state_frame={(r.StateFrames == 0 ? 0 : r.StateBuild / (double)r.StateFrames):F1} " +
            $"bytes_per_other_frame={(frames == r.StateFrames ? 0 : (r.Total - r.StateBytes) / (double)(frames - r.StateFrames)):F1} " +
            $"gen0={r.Gen0} us_per_frame={r.MicrosecondsPerFrame:F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  per frame: ui events {r.Ui / (double)frames:F1}, game hooks and tasks {r.Game / (double)frames:F1}, " +
            $"tweens, animators and audio {r.Animate / (double)frames:F1}, frame end {r.End / (double)frames:F1}, frame build {r.Build / (double)frames:F1}"));
        if (lastState is { } payload)
        {
            // the state's own share: decoding it and applying it to the battle (the same state again)
            long s0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Serializer.DeserializeBattleState(payload);
            long s1 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) manager.UpdateBattlefield(payload);
            long s2 = GC.GetAllocatedBytesForCurrentThread();
            // the whole receive path from a frame of the session socket: the payload copied out of the frame into
            // the array the client lends, the game-data event, the match-state channel's dispatch, decode and apply
            var client = ConnectionManager.Instance!.Orvo!;
            byte[] frame = [0, unchecked((byte)NetCode.Battle_state), .. payload];
            client.ReceiveTCPData(frame);
            long s3 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) client.ReceiveTCPData(frame);
            long s4 = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  per state: decode {(s1 - s0) / 100.0:F1}, decode and apply (same state again) {(s2 - s1) / 100.0:F1}, " +
                $"received as a frame and applied {(s4 - s3) / 100.0:F1}"));
        }
        return 0;
    }

    private readonly record struct Result(long Total, long Step, long Build, int StateFrames, long StateBytes, long StateBuild, int Gen0,
        long Ui, long Game, long Animate, long End, double MicrosecondsPerFrame);

    private static Result Measure(BattleScenario scenario, PresentationSystem presentation, int frames, ref int states)
    {
        long step = 0, build = 0, stateBytes = 0, stateBuild = 0, ui = 0, game = 0, animate = 0, end = 0, ticks = 0;
        FrameProbe pre = scenario.Before!, post = scenario.After!;
        int stateFrames = 0;
        int gen0 = GC.CollectionCount(0);
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            int before = states;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            scenario.Step();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            presentation.BuildFrame();
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            ticks += Stopwatch.GetTimestamp() - t0;
            step += a1 - a0;
            ui += post.Events - pre.Events;
            game += pre.Animate - post.Events;
            animate += post.Animate - pre.Animate;
            end += pre.Draw - post.Animate;
            build += a2 - a1;
            if (s_Each && a2 != a0)
                Console.WriteLine($"  frame {i}: {(states != before ? "state" : "other")} events {post.Events - pre.Events} game {pre.Animate - post.Events} animate {post.Animate - pre.Animate} end {pre.Draw - post.Animate} build {a2 - a1} input {pre.Events - a0}");
            if (states != before)
            {
                stateFrames++;
                stateBytes += a2 - a0;
                stateBuild += a2 - a1;
            }
            // keep to 60 frames a second of real time
            double due = (i + 1) / 60.0;
            double wait = due - wall.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return new Result(step + build, step, build, stateFrames, stateBytes, stateBuild, GC.CollectionCount(0) - gen0, ui, game, animate, end,
            ticks * 1e6 / Stopwatch.Frequency / frames);
    }
}
