using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Input;
using Korvale.Engine.Presentation;
using Korvale.Engine.UI;

namespace Korvale.Testing;

/// <summary>
/// The simulated mouse of a headless engine, one frame per action: move, press, release. <see cref="UIDriver"/>
/// clicks in one go; this lets a test act between the frames of a click (a drag, a press held while the
/// target changes, a release elsewhere).
/// </summary>
public sealed class ScriptedPointer
{
    private readonly EngineHarness m_Harness;

    public ScriptedPointer(EngineHarness harness)
    {
        m_Harness = harness;
        Input = PresentationSystem.Of(harness.Engine).Input.Backend as SimulatedInput
            ?? throw new InvalidOperationException("The engine's input is not simulated (a window is attached).");
    }

    /// <summary>The input the pointer drives; keys, typing and gamepads go straight through it.</summary>
    public SimulatedInput Input { get; }

    /// <summary>The screen centre of a widget after a layout.</summary>
    public static Vector2 CenterOf(Component widget) => UIDriver.ScreenCenter(widget);

    public void MoveTo(Vector2 screen)
    {
        Input.MousePosition = screen;
        m_Harness.Step();
    }

    public void MoveTo(Component widget) => MoveTo(CenterOf(widget));

    public void Press()
    {
        Input.Press();
        m_Harness.Step();
    }

    public void Release()
    {
        Input.Release();
        m_Harness.Step();
    }

    /// <summary>Moves there, presses and releases: three frames.</summary>
    public void Click(Vector2 screen)
    {
        MoveTo(screen);
        Press();
        Release();
    }

    public void Click(Component widget) => Click(CenterOf(widget));
}
