using Korvale.Engine;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>A bar whose width shows a stat as a number of chips; one chip is the bar's width as laid out in the scene.</summary>
public sealed class UIChippedBar : Component
{
    public float statPerChip = 1f;

    private RectTransform? m_RectTransform;
    private float m_SingleChipWidth;

    public float SingleChipWidth => m_SingleChipWidth;

    protected override void OnCreated() => Initialize();

    public void Initialize()
    {
        m_RectTransform = GetComponent<RectTransform>();
        m_SingleChipWidth = m_RectTransform?.Width ?? 0f;
    }

    /// <summary>Sets the width to <paramref name="amount"/> / <see cref="statPerChip"/> chips; zero for a bad ratio or a negative amount.</summary>
    public void ShowAmount(float amount)
    {
        if (m_RectTransform == null) return;
        float chips = statPerChip > 0f && amount > 0f ? amount / statPerChip : 0f;
        if (float.IsNaN(chips) || float.IsInfinity(chips)) chips = 0f;
        m_RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, m_SingleChipWidth * chips);
    }
}
