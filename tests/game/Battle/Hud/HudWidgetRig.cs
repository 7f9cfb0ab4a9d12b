using Korvale.Engine;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Testing;

namespace Korvale.Tests.Battle.Hud;

/// <summary>A headless engine with one screen canvas to build the battle's small HUD widgets on.</summary>
internal sealed class HudWidgetRig : IDisposable
{
    public HudWidgetRig()
    {
        H = new EngineHarness();
        PresentationSystem.Of(H.Engine);
        Canvas = UIBuilder.CreateCanvas("Hud", 10).SceneObject;
    }

    public EngineHarness H { get; }
    public SceneObject Canvas { get; }

    public void Dispose() => H.Dispose();
}
