using System.Numerics;
using Korvale.Api.Data;
using Korvale.Api.Match;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Enums;
using Korvale.Managers;

namespace Korvale.Battle.UI;

/// <summary>
/// The ability panel of one own hero: two rotating ability slots, the ultimate and the icon of the ability that
/// waits for a free slot. A slot whose ability starts casting takes the waiting ability; the cast one waits next.
/// </summary>
public sealed class UIBattleAbilities : Component
{
    public const int m_SlotUnlockDelay = 1000;

    public AbilitySlot? abilitySlot1;
    public AbilitySlot? abilitySlot2;
    public UltimateSlot? ultSlot;
    public Image? nextAbilityIcon;

    private readonly Dictionary<int, AbilitySprites> m_AbilityIcons = new(3);
    private int m_NextAbility;
    private int m_NextAbilityTarget;
    private int m_NextAbilityAp;
    private AbilityType m_NextAbilityType;
    private Func<int> m_CurrentLane = static () => 0;
    private Action<int, int> m_Cast = static (_, _) => { };
    private Func<Vector3>? m_HeroVertex;
    private EStatusEffect m_OldEffect = EStatusEffect.None;
    private readonly Subscriptions m_HeroEvents = new();

    /// <summary>The own hero this panel belongs to.</summary>
    public LocalHero? Hero { get; private set; }

    /// <summary>Sets the panel up for its hero once the field stands, and follows the hero's events.</summary>
    public void Setup(LocalHero hero, TeamHeroAbilitySetup[] abilities)
    {
        ArgumentNullException.ThrowIfNull(hero);
        m_HeroEvents.Dispose();
        Hero = hero;
        SetupAbilities(abilities ?? [], () => hero.CurrentLane, hero.CastAbility,
            () => BattleHudLink.CanvasOf(hero)?.TargetVertex ?? hero.Transform.Position);
        m_HeroEvents.Add(() => hero.OnDie += OnHeroDie, () => hero.OnDie -= OnHeroDie);
        m_HeroEvents.Add(() => hero.OnRevive += OnHeroRevive, () => hero.OnRevive -= OnHeroRevive);
        m_HeroEvents.Add(() => hero.OnStatusEffectChanged += OnHeroStatusEffectChanged, () => hero.OnStatusEffectChanged -= OnHeroStatusEffectChanged);
        m_HeroEvents.Add(() => hero.OnUltimateUpdated += OnUltimateCharged, () => hero.OnUltimateUpdated -= OnUltimateCharged);
        m_HeroEvents.Add(() => hero.OnApModifierChanged += OnApModifierChanged, () => hero.OnApModifierChanged -= OnApModifierChanged);
        m_HeroEvents.Add(() => hero.OnCastStarted += OnCastStarted, () => hero.OnCastStarted -= OnCastStarted);
    }

    protected override void OnDestroyed() => m_HeroEvents.Dispose();

    /// <summary>The ability that waits for the next free slot.</summary>
    public int NextAbility => m_NextAbility;

    /// <summary>
    /// Fills the slots from a hero's ability set-ups: the ultimate to its slot, the first two regular abilities to
    /// the two slots, the third one waiting. <paramref name="currentLane"/> reads the hero's lane; <paramref name="cast"/>
    /// asks the hero to cast (idx, target lane); <paramref name="heroVertex"/> is where the target line starts.
    /// </summary>
    internal void SetupAbilities(TeamHeroAbilitySetup[] abilities, Func<int> currentLane, Action<int, int> cast,
        Func<Vector3>? heroVertex = null)
    {
        m_HeroVertex = heroVertex;
        ArgumentNullException.ThrowIfNull(abilities);
        m_CurrentLane = currentLane ?? throw new ArgumentNullException(nameof(currentLane));
        m_Cast = cast ?? throw new ArgumentNullException(nameof(cast));
        m_AbilityIcons.Clear();
        var regular = new List<Ability>(3);
        foreach (TeamHeroAbilitySetup setup in abilities)
        {
            Ability ability = LookUp(setup.Idx);
            AbilityType type = TypeOf(ability);
            if (ability.IsUltimate)
            {
                ultSlot?.Setup(ConfirmAbilityCast, OnSlotPressed, ability.idx, ability.target, new AbilitySprites(ability.id),
                    ability.ap_cost, type, CalculateTargets(ability.target, m_CurrentLane(), type));
            }
            else regular.Add(ability);
        }
        if (regular.Count > 0 && abilitySlot1 != null) SetupSlot(abilitySlot1, regular[0]);
        if (regular.Count > 1 && abilitySlot2 != null) SetupSlot(abilitySlot2, regular[1]);
        if (regular.Count > 2) SetupNextAbility(regular[2]);
    }

    private static Ability LookUp(int idx) => DataManager.Instance?.GetAbilityByIdx(idx) ?? default;

    public static AbilityType TypeOf(Ability ability) => ability.effect_amount <= 0 ? AbilityType.Support : AbilityType.Attack;

    private void SetupSlot(AbilitySlot slot, Ability ability)
    {
        var sprites = new AbilitySprites(ability.id);
        m_AbilityIcons[ability.idx] = sprites;
        AbilityType type = TypeOf(ability);
        slot.Setup(ConfirmAbilityCast, OnSlotPressed, ability.idx, ability.target, sprites, ability.ap_cost, type,
            CalculateTargets(ability.target, m_CurrentLane(), type));
    }

    private void SetupNextAbility(Ability ability)
    {
        var sprites = new AbilitySprites(ability.id);
        m_AbilityIcons[ability.idx] = sprites;
        ShowNext(sprites.SmallSprite);
        m_NextAbility = ability.idx;
        m_NextAbilityTarget = ability.target;
        m_NextAbilityType = TypeOf(ability);
        m_NextAbilityAp = ability.ap_cost;
    }

    /// <summary>
    /// The lanes an ability may land on from <paramref name="lane"/>, in the local view (for attacks index i is the
    /// rival opposite own lane i), after the battle's own target checks.
    /// </summary>
    public bool[] CalculateTargets(int target, int lane, AbilityType type)
    {
        int lanes = BattleUIManager.MaxLanes;
        var mask = new bool[lanes];
        switch (target)
        {
            case 3:
            case 4:
                Array.Fill(mask, true);
                break;
            case 2:
                mask[lane] = true;
                if (lane + 1 < lanes) mask[lane + 1] = true;
                if (lane - 1 >= 0) mask[lane - 1] = true;
                break;
            case 1:
                mask[lane] = true;
                break;
        }
        return BattleHudLink.ValidateTargets(mask, type);
    }

    public bool[] CalculateTargets(AbilitySlot slot) => CalculateTargets(slot.AbilityTarget, m_CurrentLane(), slot.Type);

    /// <summary>The hero moved to another lane: the panel moves to that lane's place and every slot's lanes follow.</summary>
    public void SwapToLane(Vector3 newPos)
    {
        Transform.Position = newPos;
        foreach (AbilitySlot slot in Slots()) slot.UpdateTargets(CalculateTargets(slot));
    }

    /// <summary>Recalculates the attack slots (rival flags changed) or the support slots (own flags changed).</summary>
    public void UpdateAllTargets(bool isRemote)
    {
        AbilityType type = isRemote ? AbilityType.Attack : AbilityType.Support;
        foreach (AbilitySlot slot in Slots())
            if (slot.Type == type) slot.UpdateTargets(CalculateTargets(slot));
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Casts through the hero, then keeps the slot that holds the ability locked for a second.</summary>
    public void ConfirmAbilityCast(int idx, int targetLane) => ConfirmAbilityCastAsync(idx, targetLane).Forget("ability cast");

    private async Task ConfirmAbilityCastAsync(int idx, int targetLane)
    {
        m_Cast(idx, targetLane);
        AbilitySlot? slot = FindSlot(idx);
        if (slot == null) return;
        slot.LockSlot();
        await Tasks.Delay(m_SlotUnlockDelay);
        if (!slot.IsDestroyed) slot.UnlockSlot();
    }

    private AbilitySlot? FindSlot(int idx)
    {
        if (ultSlot != null && ultSlot.AbilityIdx == idx) return ultSlot;
        if (abilitySlot1 != null && abilitySlot1.AbilityIdx == idx) return abilitySlot1;
        if (abilitySlot2 != null && abilitySlot2.AbilityIdx == idx) return abilitySlot2;
        return null;
    }

    /// <summary>A slot was tapped: the target line starts at this hero.</summary>
    public void OnSlotPressed()
    {
        if (m_HeroVertex != null) BattleUIManager.Instance?.SetTargetLineVertex(0, m_HeroVertex());
    }

    /// <summary>The slot's ability goes to wait; the waiting one takes the slot with its own cost (the slot keeps the modifier).</summary>
    public void SwapOut(AbilitySlot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        int idx = m_NextAbility, target = m_NextAbilityTarget, ap = m_NextAbilityAp;
        AbilityType type = m_NextAbilityType;
        m_NextAbility = slot.AbilityIdx;
        m_NextAbilityTarget = slot.AbilityTarget;
        m_NextAbilityAp = slot.ApCost;
        m_NextAbilityType = slot.Type;
        ShowNext(SpritesOf(m_NextAbility)?.SmallSprite);
        slot.SetAbility(idx, target, SpritesOf(idx)!, ap, type, CalculateTargets(target, m_CurrentLane(), type));
    }

    // The next-ability view stays off until it has something to show.
    private void ShowNext(Sprite? sprite)
    {
        if (nextAbilityIcon == null) return;
        nextAbilityIcon.Sprite = sprite;
        nextAbilityIcon.Enable();
    }

    private AbilitySprites? SpritesOf(int idx) => m_AbilityIcons.TryGetValue(idx, out AbilitySprites? s) ? s : null;

    public void LockAllSlots()
    {
        foreach (AbilitySlot slot in Slots()) slot.LockSlot();
    }

    public void UnlockAllSlots()
    {
        foreach (AbilitySlot slot in Slots()) slot.UnlockSlot();
    }

    public void LockSlots(AbilityType type)
    {
        foreach (AbilitySlot slot in Slots())
            if (slot.Type == type) slot.LockSlot();
    }

    public void UnlockSlots(AbilityType type)
    {
        foreach (AbilitySlot slot in Slots())
            if (slot.Type == type) slot.UnlockSlot();
    }

    public void OnHeroDie(Entity hero) => LockAllSlots();

    public void OnHeroRevive(Entity hero) => UnlockAllSlots();

    /// <summary>Locks the attack or support slots while the hero may not cast them, and frees them again.</summary>
    public void OnHeroStatusEffectChanged(Entity hero, EStatusEffect newEffect)
    {
        EStatusEffect old = m_OldEffect;
        if (old == EStatusEffect.None && newEffect == EStatusEffect.None) return;
        bool Set(EStatusEffect flag) => (newEffect & flag) != 0 && (old & flag) == 0;
        bool Cleared(EStatusEffect flag) => (old & flag) != 0 && (newEffect & flag) == 0;
        if (Set(EStatusEffect.prevents_cast_damage)) LockSlots(AbilityType.Attack);
        if (Set(EStatusEffect.prevents_cast_heal)) LockSlots(AbilityType.Support);
        if (Cleared(EStatusEffect.prevents_cast_damage)) UnlockSlots(AbilityType.Attack);
        if (Cleared(EStatusEffect.prevents_cast_heal)) UnlockSlots(AbilityType.Support);
        m_OldEffect = newEffect;
    }

    public void OnUltimateCharged(int newCharge)
    {
        if (ultSlot != null && !ultSlot.IsCharged()) ultSlot.ChargeUlt(newCharge);
    }

    public void OnApModifierChanged(int newModifier)
    {
        foreach (AbilitySlot slot in Slots()) slot.UpdateApModifier(newModifier);
    }

    /// <summary>The hero began casting: the confirmed slot rotates its ability (or the ultimate empties) and unlocks.</summary>
    public void OnCastStarted(int idx)
    {
        if (ultSlot != null && ultSlot.AbilityIdx == idx && ultSlot.State == EAbilitySlotState.Disabled)
        {
            ultSlot.Deplete();
            ultSlot.UnlockSlot();
        }
        else if (abilitySlot1 != null && abilitySlot1.AbilityIdx == idx && abilitySlot1.State == EAbilitySlotState.Disabled)
        {
            SwapOut(abilitySlot1);
            abilitySlot1.UnlockSlot();
        }
        else if (abilitySlot2 != null && abilitySlot2.AbilityIdx == idx && abilitySlot2.State == EAbilitySlotState.Disabled)
        {
            SwapOut(abilitySlot2);
            abilitySlot2.UnlockSlot();
        }
    }

    // The slots there are, walked without an iterator object: a stun locks and frees them in the middle of a battle.
    private SlotWalk Slots() => new(this);

    private readonly struct SlotWalk(UIBattleAbilities panel)
    {
        public Enumerator GetEnumerator() => new(panel);

        public struct Enumerator(UIBattleAbilities panel)
        {
            private int m_Next;

            public AbilitySlot Current { get; private set; } = null!;

            public bool MoveNext()
            {
                while (m_Next < 3)
                {
                    AbilitySlot? slot = m_Next++ switch { 0 => panel.abilitySlot1, 1 => panel.abilitySlot2, _ => panel.ultSlot };
                    if (slot == null) continue;
                    Current = slot;
                    return true;
                }
                return false;
            }
        }
    }
}
