using Korvale.Engine;

namespace Korvale.Bench.Battle;

/// <summary>
/// Notes the main thread's allocated bytes at each frame step. One probe goes before the presentation and one
/// after it, so the bytes between them belong to the presentation's step, and the rest to the game's hooks.
/// </summary>
public sealed class FrameProbe : EngineSubsystem
{
    public long Input, Events, Animate, Draw;

    private static long Now => GC.GetAllocatedBytesForCurrentThread();

    protected override void OnInput() => Input = Now;

    protected override void OnEvents() => Events = Now;

    protected override void OnAnimate() => Animate = Now;

    protected override void OnDraw() => Draw = Now;
}
