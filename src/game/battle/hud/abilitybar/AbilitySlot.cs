using System.Globalization;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Enums;
using Korvale.Managers;
using Korvale.UI;

namespace Korvale.Battle.UI;

/// <summary>
/// One ability button of a hero's panel: shows the effective AP cost, fills toward it as AP arrives, marks the lanes
/// the ability may land on and opens the target popup when Ready.
/// </summary>
public class AbilitySlot : Component
{
    protected static readonly Color m_ChargingTint = Color.FromBytes(100, 100, 100, 255);
    private static readonly Action<int, int> s_NoConfirm = static (_, _) => { };

    public SceneObject[] targetChevrons = [];
    public UIButton? btnComponent;
    public Image? abilityImageEmpty;
    public Image? abilityImageFull;
    public Label? apText;
    public Transform? targetPopupLocation;

    private int m_ApModifier;
    // The AP of every battle state, followed from the first set-up until the slot goes.
    private readonly Subscriptions m_BattleEvents = new();

    public EAbilitySlotState State { get; set; } = EAbilitySlotState.Charging;
    public AbilityType Type { get; set; }
    public int AbilityIdx { get; set; }
    public int AbilityTarget { get; set; }
    public int ApCost { get; set; }
    public bool[] Targets { get; set; } = new bool[BattleHudLink.DefaultMaxLanes];
    public Action<int, int> OnConfirmCast { get; set; } = s_NoConfirm;

    /// <summary>Where the target popup opens for this slot.</summary>
    public Transform? TargetPopupLocation => targetPopupLocation;

    public int ApModifier => m_ApModifier;

    public virtual void Setup(Action<int, int> onConfirm, Action onClick, int idx, int target, AbilitySprites sprites,
        int apCost, AbilityType type, bool[] targets)
    {
        OnConfirmCast = onConfirm ?? s_NoConfirm;
        SetAbility(idx, target, sprites, apCost, type, targets);
        if (btnComponent != null)
        {
            btnComponent.Initialize(OnButtonClick, null);
            if (onClick != null) btnComponent.AddOnClickEvent(onClick);
        }
        if (m_BattleEvents.IsEmpty && BattleHudLink.Battle is { } battle)
            m_BattleEvents.Add(() => battle.OnApUpdated += OnApUpdated, () => battle.OnApUpdated -= OnApUpdated);
    }

    public virtual void SetAbility(int idx, int target, AbilitySprites sprites, int apCost, AbilityType type, bool[] targets)
    {
        AbilityIdx = idx;
        AbilityTarget = target;
        ApCost = apCost;
        if (abilityImageEmpty != null) abilityImageEmpty.Sprite = sprites?.EmptySprite;
        if (abilityImageFull != null) abilityImageFull.Sprite = sprites?.FullSprite;
        ShowCost();
        Type = type;
        UpdateTargets(targets);
    }

    /// <summary>Marks the lanes of the mask; a slot whose popup is open shows the popup again with the new lanes.</summary>
    public void UpdateTargets(bool[] targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        Targets = targets;
        for (int i = 0; i < targets.Length && i < targetChevrons.Length; i++)
            if (targetChevrons[i].ActiveSelf != targets[i]) targetChevrons[i].SetActive(targets[i]);
        if (State == EAbilitySlotState.Targeting) Popup?.ShowAt(this, OnConfirm, OnTargetUIHide);
    }

    public void LockSlot()
    {
        if (State == EAbilitySlotState.Targeting) Popup?.Hide();
        if (abilityImageFull != null) abilityImageFull.FillAmount = 0f;
        btnComponent?.SetInteractable(false);
        State = EAbilitySlotState.Disabled;
    }

    public void UnlockSlot()
    {
        if (State != EAbilitySlotState.Disabled) return;
        State = EAbilitySlotState.Charging;
        OnApUpdated(BattleHudLink.CurrentAp);
    }

    /// <summary>The hero's AP modifier changed: the shown cost follows at once, fill and state with the next AP value.</summary>
    public void UpdateApModifier(int newModifier)
    {
        m_ApModifier = newModifier;
        ShowCost();
    }

    public void OnButtonClick()
    {
        UITargetPopup? popup = Popup;
        if (popup == null) return;
        if (State == EAbilitySlotState.Targeting)
        {
            popup.Hide();
            return;
        }
        popup.ShowAt(this, OnConfirm, OnTargetUIHide);
        State = EAbilitySlotState.Targeting;
    }

    public void OnConfirm(int targetLane) => OnConfirmCast(AbilityIdx, targetLane);

    /// <summary>The popup closed for this slot: back to Charging or Ready by the current AP.</summary>
    public void OnTargetUIHide()
    {
        State = EAbilitySlotState.Charging;
        OnApUpdated(BattleHudLink.CurrentAp);
    }

    public virtual void OnApUpdated(int newAp)
    {
        if (State is EAbilitySlotState.Targeting or EAbilitySlotState.Disabled) return;
        int cost = CalculateApCost();
        if (abilityImageFull != null) abilityImageFull.FillAmount = (float)newAp / cost;
        bool ready = newAp >= cost;
        btnComponent?.SetInteractable(ready);
        State = ready ? EAbilitySlotState.Ready : EAbilitySlotState.Charging;
        if (abilityImageFull != null) abilityImageFull.Color = ready ? Color.White : m_ChargingTint;
    }

    public int CalculateApCost() => Math.Clamp(ApCost + m_ApModifier, 1, Math.Max(1, BattleHudLink.MaxAp));

    /// <summary>The slot's button is under the finger or held (the popup stays open for it).</summary>
    public bool IsPressed() => btnComponent != null && (btnComponent.Highlighted || btnComponent.Pressed);

    private void ShowCost()
    {
        if (apText != null) apText.Text = CalculateApCost().ToString(CultureInfo.InvariantCulture);
    }

    protected static UITargetPopup? Popup => BattleUIManager.Instance?.TargetPopup;

    protected override void OnDestroyed() => m_BattleEvents.Dispose();
}
