using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvale.Engine;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.Bench;

/// <summary>
/// One frame of a screen with 200 widgets (images, labels, buttons), headless: the engine step (layout,
/// raycast and pointer events, tint transitions, tweens) plus building the frame's draw lists. Frame is a
/// screen where nothing changes; FrameEverythingMoves moves every widget first, so each one is laid out again.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiCanvasBench
{
    private Korvale.Engine.Engine m_Engine = null!;
    private PresentationSystem m_Presentation = null!;
    private readonly List<RectTransform> m_Widgets = new();
    private float m_Nudge = 0.5f;

    [GlobalSetup]
    public void Setup()
    {
        m_Engine = new Korvale.Engine.Engine(new ManualClock(1.0 / 60.0));
        m_Presentation = PresentationSystem.Of(m_Engine);
        var canvas = UIBuilder.CreateCanvas("Canvas");
        var root = canvas.SceneObject;
        int made = 0;
        for (int row = 0; made < 200; row++)
        {
            for (int col = 0; col < 10 && made < 200; col++)
            {
                var pos = new Vector2(-860 + col * 190, 480 - row * 48);
                switch (made % 3)
                {
                    case 0:
                        UIBuilder.CreateImage(root, "Image", new Vector2(170, 40), pos, UITheme.PanelLight,
                            Korvale.Engine.Art.PlaceholderArt.Generate("Icons/Credits_Icon"));
                        made++;
                        break;
                    case 1:
                        UIBuilder.CreateLabel(root, "Label", "Label <color=#ffcc00>" + made + "</color> text",
                            new Vector2(170, 40), pos, 24f);
                        made++;
                        break;
                    default:
                        UIBuilder.CreateButton(root, "Button", "Button " + made, new Vector2(170, 40), pos); // image + label
                        made += 2;
                        break;
                }
            }
        }
        foreach (var child in root.Children) m_Widgets.Add(child.GetComponent<RectTransform>()!);
        for (int i = 0; i < 10; i++) Frame(); // warm caches and layouts
    }

    [Benchmark]
    public int Frame()
    {
        m_Engine.Step();
        return m_Presentation.BuildFrame().Draw2D.Count;
    }

    [Benchmark]
    public int FrameEverythingMoves()
    {
        m_Nudge = -m_Nudge;
        var offset = new Vector2(m_Nudge, 0f);
        foreach (var rt in m_Widgets) rt.AnchoredPosition += offset;
        return Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Dispose();
}
