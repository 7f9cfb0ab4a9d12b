using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvale.Engine;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.Bench;

/// <summary>
/// A label's text layout beside a hand-written greedy wrap over the same font widths (the baseline). Wrap lays
/// out 226 characters in a box whose width changes each time; AutoSize searches the size at which the same
/// text fits a box whose width changes each time; AutoSizeOneSizeAtATime does that search by a full layout at
/// each size in turn, from the largest down, as labels used to.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TextLayoutBench
{
    private const string Text =
        "Each lane holds one of your heroes. Tap a lit ability under a hero, then the lane to cast it in; " +
        "drag the badge over a hero sideways to swap it with its neighbour. A battle ends when the clock is " +
        "out or no hero is up on a side";

    private Korvale.Engine.Engine m_Engine = null!;
    private Label m_Wrap = null!, m_Fit = null!, m_Stepped = null!;
    private RectTransform m_WrapBox = null!, m_FitBox = null!, m_SteppedBox = null!;
    private float[] m_Advance = [];
    private bool m_Flip;

    [GlobalSetup]
    public void Setup()
    {
        m_Engine = new Korvale.Engine.Engine(new ManualClock(1.0 / 60.0));
        PresentationSystem.Of(m_Engine);
        var root = UIBuilder.CreateCanvas("Canvas").SceneObject;
        (m_Wrap, m_WrapBox) = Make(root, new Vector2(600, 400));
        (m_Fit, m_FitBox) = Make(root, new Vector2(600, 150));
        m_Fit.AutoSize = true;
        m_Fit.MinFontSize = 12f;
        (m_Stepped, m_SteppedBox) = Make(root, new Vector2(600, 150));
        var metrics = FontMetrics.Current;
        m_Advance = Text.Select(c => metrics.Advance(c, false)).ToArray();
    }

    private static (Label, RectTransform) Make(SceneObject root, Vector2 size)
    {
        var label = UIBuilder.CreateLabel(root, "Label", Text, size, Vector2.Zero, 36f);
        return (label, label.GetComponent<RectTransform>()!);
    }

    private float NextWidth()
    {
        m_Flip = !m_Flip;
        return m_Flip ? 600f : 601f;
    }

    [Benchmark(Baseline = true)]
    public int HandWrittenGreedyWrap()
    {
        float width = NextWidth(), size = 36f;
        int lines = 1, lastSpace = -1;
        float x = 0f, sinceSpace = 0f;
        for (int i = 0; i < Text.Length; i++)
        {
            float a = m_Advance[i] * size;
            if (Text[i] == ' ')
            {
                lastSpace = i;
                sinceSpace = 0f;
                x += a;
                continue;
            }
            if (x + a > width && x > 0f)
            {
                lines++;
                // the word since the last blank moves down, or a word wider than the line breaks here
                if (lastSpace < 0) sinceSpace = 0f;
                x = sinceSpace;
                lastSpace = -1;
            }
            x += a;
            sinceSpace += a;
        }
        return lines;
    }

    [Benchmark]
    public float Wrap()
    {
        m_WrapBox.SizeDelta = new Vector2(NextWidth(), 400f);
        return m_Wrap.PreferredSize.Y;
    }

    [Benchmark]
    public float AutoSize()
    {
        m_FitBox.SizeDelta = new Vector2(NextWidth(), 150f);
        return m_Fit.EffectiveFontSize;
    }

    [Benchmark]
    public float AutoSizeOneSizeAtATime()
    {
        float width = NextWidth(), height = 150f, min = 12f;
        m_SteppedBox.SizeDelta = new Vector2(width, height);
        float fit = 36f;
        while (true)
        {
            m_Stepped.FontSize = fit;
            var preferred = m_Stepped.PreferredSize;
            if ((preferred.Y <= height + 0.5f && preferred.X <= width + 0.5f) || fit <= min) break;
            fit = MathF.Max(min, fit - MathF.Max(1f, fit * 0.08f));
        }
        return fit;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Dispose();
}
