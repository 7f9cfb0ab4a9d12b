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

    private bool m_StopLoading;
    private int m_NextAp;
    private int m_handOver;
    private readonly Subscriptions m_battleEvents = new();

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
        if (m_battleEvents.IsEmpty) Subscribe();
    }

    private void Subscribe()
    {
        BattleManager? battle = BattleManager.Instance;
        if (battle == null) return;
        m_battleEvents.Add(() => battle.OnApUpdated += OnApUpdated, () => battle.OnApUpdated -= OnApUpdated);
        m_battleEvents.Add(() => battle.OnSurge += OnSurge, () => battle.OnSurge -= OnSurge);
    }

    protected override void OnDisabled() => m_battleEvents.Dispose();

    /// <summary>A new AP amount from a battle state; repeats and amounts above the maximum are ignored.</summary>
    public void OnApUpdated(int amount) => ApplyAmount(amount, MaxAp());

    internal void ApplyAmount(int amount, int max) => ApplyAmountAsync(amount, max).Forget(nameof(ApMeter));

    private async Task ApplyAmountAsync(int amount, int max)
    {
        if (amount > max) return;
        // A repeat leaves the running loading alone.
        if (m_NextAp == amount + 1) return;
        m_NextAp = amount + 1;

        float fill = max > 0 ? (float)amount / max : 0f;
        if (apAmountBar != null) apAmountBar.FillAmount = fill;
        if (loadingBar != null) loadingBar.FillAmount = fill;
        if (apAmountText != null) apAmountText.Text = amount.ToString(System.Globalization.CultureInfo.CurrentCulture);

        if (amount == max) return;

        // Stop the running loop; it sees the flag on its next frame, and the fresh one starts a frame later.
        m_StopLoading = true;
        int handOver = ++m_handOver;
        await Tasks.NextFrame();
        // Two amounts in one frame: only the later one starts a loop, so the bar never fills at double speed.
        if (IsDestroyed || handOver != m_handOver) return;
        m_StopLoading = false;
        LoadNextChip();
    }

    /// <summary>Fills the loading bar one tenth further at <see cref="ApIncrement"/> (fire and forget).</summary>
    public void LoadNextChip() => LoadNextChipAsync().Forget(nameof(ApMeter));

    private async Task LoadNextChipAsync()
    {
        Image? bar = loadingBar;
        if (bar == null) return;
        // The bar stops at full; a target past it would keep the loop running for nothing.
        float target = MathF.Min(bar.FillAmount + ChipFraction, 1f);
        while (bar.FillAmount < target && !m_StopLoading)
        {
            if (IsDestroyed || bar.IsDestroyed) return;
            bar.FillAmount = bar.FillAmount.Increase(target, ApIncrement, true);
            await Tasks.NextFrame();
        }
    }

    public void OnSurge()
    {
        ApIncrement *= 2f;
        surgeText?.Enable();
    }
}
