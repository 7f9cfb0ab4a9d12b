using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Input;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.SceneBuilders;
using Korvale.Testing;

namespace Korvale.Tests.Battle.Hud;

/// <summary>A headless engine with the battle HUD built and a scripted mouse (the first touch).</summary>
internal sealed class HudFixture : IDisposable
{
    public HudFixture()
    {
        H = new EngineHarness();
        P = PresentationSystem.Of(H.Engine);
        Input = (SimulatedInput)P.Input.Backend;
        Hud = BattleHudBuilder.Build();
        H.Step();
    }

    public EngineHarness H { get; }
    public PresentationSystem P { get; }
    public SimulatedInput Input { get; }
    public BattleUIManager Hud { get; }

    /// <summary>The screen point at the centre of a widget, after a fresh layout.</summary>
    public Vector2 ScreenPoint(Component c)
    {
        P.Ui.Layout(P.ScreenWidth, P.ScreenHeight);
        var rt = c.SceneObject.GetComponent<RectTransform>()!;
        return rt.LocalToScreen(rt.Rect.Center);
    }

    public void MoveTo(Component c)
    {
        Input.MousePosition = ScreenPoint(c);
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

    /// <summary>Moves over the widget, presses and releases (three frames), then parks the mouse in a corner.</summary>
    public void Click(Component c)
    {
        MoveTo(c);
        Press();
        Release();
        Input.MousePosition = new Vector2(2, 2);
        H.Step();
    }

    public void Dispose() => H.Dispose();
}
