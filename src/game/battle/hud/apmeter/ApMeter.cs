using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.Managers;

namespace Korvale.Battle.UI;

/// <summary>
/// The local player's action points: the amount as a number and a bar, and in front of the bar a loading bar
/// that creeps toward the next point between server states, so AP is seen coming. Surge doubles the creep.
/// </summary>
public sealed class ApMeter : Component
{
    /// <summary>Loading advances one tenth of the bar per point, whatever the maximum.</summary>
    private const float ChipFraction = 0.1f;

    public Image? loadingBar;
    public Image? apAmountBar;
    public Label? apAmountText;
    public Label? surgeText;

    private int m_NextAp;
    private bool m_Loading;
    private float m_LoadTarget;
    // The frame in which the next loading starts after a new amount, or -1.
    private long m_StartFrame = -1;
    private long m_AdvancedFrame = -1;
    private readonly Subscriptions m_BattleEvents = new();

    /// <summary>Loading speed in bar fraction per second of scaled game time.</summary>
    public float ApIncrement { get; set; } = 0.05f;

    /// <summary>The maximum AP of the running battle (0 when no battle manager exists).</summary>
    public int MaxAp()
    {
        BattleManager? battle = BattleManager.Instance;
        return battle == null ? 0 : battle.MaxAp;
    }

    protected override void OnEnabled() => Subscribe();

    // A meter built before the battle manager finds it one frame later.
    protected override void OnFirstFrame()
    {
        if (m_BattleEvents.IsEmpty) Subscribe();
    }

    private void Subscribe()
    {
        BattleManager? battle = BattleManager.Instance;
        if (battle == null) return;
        m_BattleEvents.Add(() => battle.OnApUpdated += OnApUpdated, () => battle.OnApUpdated -= OnApUpdated);
        m_BattleEvents.Add(() => battle.OnSurge += OnSurge, () => battle.OnSurge -= OnSurge);
    }

    protected override void OnDisabled() => m_BattleEvents.Dispose();

    /// <summary>A new AP amount from a battle state; repeats and amounts above the maximum are ignored.</summary>
    public void OnApUpdated(int amount) => ApplyAmount(amount, MaxAp());

    internal void ApplyAmount(int amount, int max)
    {
        if (amount > max) return;
        // A repeat leaves the running loading alone.
        if (m_NextAp == amount + 1) return;
        m_NextAp = amount + 1;

        float fill = max > 0 ? (float)amount / max : 0f;
        if (apAmountBar != null) apAmountBar.FillAmount = fill;
        if (loadingBar != null) loadingBar.FillAmount = fill;
        if (apAmountText != null) apAmountText.Text = AmountText(amount);

        if (amount == max) return;

        // The running loading stops now and a fresh one starts next frame. Two amounts in one frame start a
        // single one, so the bar never fills at double speed.
        m_Loading = false;
        m_StartFrame = Clock.FrameCount + 1;
    }

    // The amounts a meter can show are few: each one's text is made once.
    private static string[] s_AmountTexts = Array.Empty<string>();
    private const int AmountTextsKept = 100;

    internal static string AmountText(int amount)
    {
        if (amount < 0 || amount >= AmountTextsKept)
            return amount.ToString(System.Globalization.CultureInfo.CurrentCulture);
        if (amount >= s_AmountTexts.Length)
        {
            var texts = new string[Math.Min(AmountTextsKept, Math.Max(amount + 1, 16))];
            for (int i = 0; i < texts.Length; i++)
                texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            s_AmountTexts = texts;
        }
        return s_AmountTexts[amount];
    }

    /// <summary>Fills the loading bar one tenth further at <see cref="ApIncrement"/>, a step each frame, starting now.</summary>
    public void LoadNextChip()
    {
        Image? bar = loadingBar;
        if (bar == null) return;
        // The bar stops at full; a target past it would keep the loading going for nothing.
        m_LoadTarget = MathF.Min(bar.FillAmount + ChipFraction, 1f);
        m_Loading = true;
        Advance(bar);
    }

    // The loading runs in the per-frame hook rather than as a loop awaiting the next frame: it goes on in
    // every battle frame, and a wait per frame would allocate.
    protected override void OnFrame()
    {
        if (m_StartFrame >= 0 && Clock.FrameCount >= m_StartFrame)
        {
            m_StartFrame = -1;
            LoadNextChip();
            return;
        }
        // One step a frame, also when the loading started earlier in this frame.
        if (!m_Loading || m_AdvancedFrame == Clock.FrameCount) return;
        Image? bar = loadingBar;
        if (bar == null)
        {
            m_Loading = false;
            return;
        }
        Advance(bar);
    }

    private void Advance(Image bar)
    {
        m_AdvancedFrame = Clock.FrameCount;
        if (bar.IsDestroyed || bar.FillAmount >= m_LoadTarget)
        {
            m_Loading = false;
            return;
        }
        bar.FillAmount = bar.FillAmount.Increase(m_LoadTarget, ApIncrement, true);
    }

    public void OnSurge()
    {
        ApIncrement *= 2f;
        surgeText?.Enable();
    }
}
