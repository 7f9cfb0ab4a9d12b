namespace Korvale.Engine;

/// <summary>Where <see cref="Engine.Step"/> is within a frame.</summary>
public enum EFramePhase
{
    Idle,
    Input,
    Clocks,
    Events,
    FirstFrame,
    Frame,
    Routines,
    FrameContext,
    Animate,
    FrameEnd,
    Draw,
}
