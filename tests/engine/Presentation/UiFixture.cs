using System.Numerics;
using Korvale.Engine.Input;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Testing;

namespace Korvale.Engine.Tests.Presentation;

/// <summary>A headless engine with the presentation and a scripted mouse; screen = reference canvas size.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        H = new EngineHarness();
        P = PresentationSystem.Of(H.Engine);
        Input = (SimulatedInput)P.Input.Backend;
        Canvas = UIBuilder.CreateCanvas("Canvas");
    }

    public EngineHarness H { get; }
    public PresentationSystem P { get; }
    public SimulatedInput Input { get; }
    public Canvas Canvas { get; }
    public SceneObject Root => Canvas.SceneObject;

    /// <summary>Screen pixels of a canvas point (y up, origin bottom-left) at the reference size.</summary>
    public static Vector2 Screen(float x, float y) => new(x, UISystem.ReferenceHeight - y);

    /// <summary>The screen centre of a widget after a layout.</summary>
    public Vector2 CenterOf(Component c)
    {
        P.Ui.Layout(P.ScreenWidth, P.ScreenHeight);
        var rt = c.SceneObject.GetComponent<RectTransform>()!;
        return rt.LocalToScreen(rt.Rect.Center);
    }

    public void MoveTo(Vector2 screen)
    {
        Input.MousePosition = screen;
        H.Step();
    }

    public void Press()
    {
        Input.Press();
        H.Step();
    }

    public void Release()
    {
        Input.Release();
        H.Step();
    }

    public void Click(Vector2 screen)
    {
        MoveTo(screen);
        Press();
        Release();
    }

    public void Click(Component c) => Click(CenterOf(c));

    public void Dispose() => H.Dispose();
}
