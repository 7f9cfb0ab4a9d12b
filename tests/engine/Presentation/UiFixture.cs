using System.Numerics;
using Korvale.Engine.Input;
using Korvale.Engine.Presentation;
using Korvale.Engine.UI;
using Korvale.Testing;

namespace Korvale.Engine.Tests.Presentation;

/// <summary>A headless engine with the presentation and the scripted pointer; screen = reference canvas size.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        H = new EngineHarness();
        P = PresentationSystem.Of(H.Engine);
        Pointer = new ScriptedPointer(H);
        Canvas = UIBuilder.CreateCanvas("Canvas");
    }

    public EngineHarness H { get; }
    public PresentationSystem P { get; }
    public ScriptedPointer Pointer { get; }
    public SimulatedInput Input => Pointer.Input;
    public Canvas Canvas { get; }
    public SceneObject Root => Canvas.SceneObject;

    /// <summary>Screen pixels of a canvas point (y up, origin bottom-left) at the reference size.</summary>
    public static Vector2 Screen(float x, float y) => new(x, UISystem.ReferenceHeight - y);

    /// <summary>The screen centre of a widget after a layout.</summary>
    public Vector2 CenterOf(Component c) => ScriptedPointer.CenterOf(c);

    public void MoveTo(Vector2 screen) => Pointer.MoveTo(screen);

    public void Press() => Pointer.Press();

    public void Release() => Pointer.Release();

    public void Click(Vector2 screen) => Pointer.Click(screen);

    public void Click(Component c) => Pointer.Click(c);

    public void Dispose() => H.Dispose();
}
