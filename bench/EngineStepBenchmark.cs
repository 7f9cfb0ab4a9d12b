/*
 * Measures Engine.Step on a flat scene: one root with Objects children, each carrying Spin, Drift
 * and Count. Setup builds the scene and warms it up, and the benchmark then steps that same engine
 * again and again, so component state carries over from call to call. With Routines on, each Count
 * also runs Tick, which adds the cost of resuming a coroutine.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvale.Engine;
using GameEngine = Korvale.Engine.Engine;

namespace Korvale.Bench;

/// <summary>One engine frame over 1,000 objects with 3 per-frame components each (steady state, headless).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineStepBenchmark
{
    private sealed class Spin : Component
    {
        protected override void OnFrame() =>
            Transform.LocalRotation = Quaternion.Concatenate(Transform.LocalRotation, Quaternion.CreateFromYawPitchRoll(0, 0, Clock.DeltaTime));
    }

    private sealed class Drift : Component
    {
        protected override void OnFrame() => Transform.LocalPosition += new Vector3(Clock.DeltaTime, 0, 0);
    }

    private sealed class Count : Component
    {
        /// <summary>
        /// Both OnFrame and Tick add to it, so with a routine running it grows by two a frame.
        /// </summary>
        public int Frames;

        protected override void OnFrame() => Frames++;

        public System.Collections.IEnumerator Tick()
        {
            while (true)
            {
                Frames++;
                // Gives control back to the engine until the next frame; without it the endless
                // loop would hang the step.
                yield return null;
            }
        }
    }

    private GameEngine m_Engine = null!;

    [Params(1000)]
    public int Objects { get; set; }

    /// <summary>Also one routine per object, resumed every frame.</summary>
    [Params(false, true)]
    public bool Routines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        m_Engine = new GameEngine(new ManualClock(1.0 / 60.0));
        var root = new SceneObject(m_Engine, "root");
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject(m_Engine, "o" + i, root);
            o.AddComponent<Spin>();
            o.AddComponent<Drift>();
            Count c = o.AddComponent<Count>();
            if (Routines) c.StartRoutine(c.Tick());
        }
        // Past the first frames (first-frame hooks, list compaction) into the steady state.
        for (int i = 0; i < 10; i++) m_Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Dispose();

    [Benchmark]
    public void Step() => m_Engine.Step();
}
