using System.Globalization;
using Korvale.Engine;
using Korvale.Engine.Raylib;

namespace Korvale.Bench.Battle;

/// <summary>
/// The battle scene in the window at 1920 x 1080, without a frame cap or at one given by --cap: frames per
/// second, CPU per frame over all threads (and as cores busy) and on the main thread, the 95th percentile and
/// the longest frame time, main-thread bytes per frame. Optionally keeps a screenshot and the
/// frame's draw list for the reference program. Run under Xvfb: see bench/frame-budget.sh.
/// </summary>
public static class BattleWindowRun
{
    public static int Run(string[] args)
    {
        int frames = IntArg(args, "--frames", 600);
        int warmup = IntArg(args, "--warmup", 120);
        int cap = IntArg(args, "--cap", 0);
        string? shot = StringArg(args, "--shot");
        string? dump = StringArg(args, "--dump");
        string label = StringArg(args, "--label") ?? "game";
        // settings for the window (anti-aliasing and the like) come as --Section:Key=value
        foreach (var a in args)
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':') && a.Contains('='))
            {
                int eq = a.IndexOf('=');
                Settings.Set(a[2..eq], a[(eq + 1)..]);
            }
        Settings.Set("Window:Width", 1920);
        Settings.Set("Window:Height", 1080);

        // the window's own allocation readout (--Window:AllocationLog=N) goes to the console
        Log.OnMessage += e =>
        {
            if (e.Message.StartsWith("Frame allocations", StringComparison.Ordinal)) Console.WriteLine(label + ": " + e.Message);
        };
        var window = RaylibWindow.Open(1920, 1080, "Korvale battle bench", vsync: false);
        using (window)
        {
            using var scenario = BattleScenario.Start(window);
            // no frame cap unless one is asked for: the rate shows the headroom, a cap what a player's machine spends
            scenario.Engine.Display.SetTargetFrameRate(cap > 0 ? cap : 100000);
            window.Run(warmup);
            var intervals = new double[frames];
            var cpu0 = CpuTime.Process();
            var main0 = CpuTime.Thread();
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var wall = CpuTime.Wall();
            long last = 0;
            for (int i = 0; i < frames; i++)
            {
                window.Run(1);
                long now = wall.ElapsedTicks;
                intervals[i] = (now - last) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                last = now;
            }
            double seconds = wall.Elapsed.TotalSeconds;
            Array.Sort(intervals);
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            double cpu = (CpuTime.Process() - cpu0).TotalMilliseconds;
            double main = (CpuTime.Thread() - main0).TotalMilliseconds;
            var frame = window.Presentation!.Frame;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}: fps={frames / seconds:F1} cpu_ms_per_frame={cpu / frames:F2} cores={cpu / 1000 / seconds:F2} " +
                $"p95_ms={Percentile(intervals, 0.95):F2} max_ms={intervals[^1]:F2} main_ms_per_frame={main / frames:F2} " +
                $"threads={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "driver"} " +
                $"bytes_per_frame={alloc / (double)frames:F1} meshes={frame.Meshes.Count} lines={frame.Lines.Count} draw2d={frame.Draw2D.Count}"));
            if (args.Contains("--breakdown"))
            {
                // the draw step's two halves on their own: building the frame and drawing it
                var presentation = window.Presentation!;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 60; i++) presentation.BuildFrame();
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 60; i++) window.Renderer.Render(presentation.Frame);
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label}: build_bytes_per_frame={(b1 - b0) / 60.0:F1} render_bytes_per_frame={(b2 - b1) / 60.0:F1}"));
            }
            if (dump is not null) FrameDump.Of(frame).Save(dump);
            if (shot is not null)
            {
                window.Renderer.CaptureNextFrame(Path.GetFullPath(shot));
                window.Run(1);
            }
        }
        return 0;
    }

    /// <summary>The value below which the given share of the sorted samples lies (nearest rank).</summary>
    internal static double Percentile(double[] sorted, double share) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];

    internal static int IntArg(string[] args, string name, int fallback) =>
        StringArg(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    internal static string? StringArg(string[] args, string name)
    {
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) return args[i + 1];
        return null;
    }
}
