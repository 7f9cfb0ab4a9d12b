using Korvale.Enums;

namespace Korvale.Battle;

/// <summary>Which visual shows a status on a hero: an object of the rig or of the hero canvas, or the cloak's material.</summary>
public enum EStatusVisual
{
    None,
    Taunt,
    Cloak,
    Stun,
    Root,
    Disarm,
    Disease,
    Curse,
    Haste,
    Slow,
}

/// <summary>
/// One status effect as a hero shows it. It starts when every bit of <see cref="Flags"/> is set and none was
/// before, and ends when none is left of a set that held them all. Its start raises <see cref="Label"/>, unless
/// the <see cref="UnlessStarting"/> set starts in the same state or the new state holds <see cref="UnlessHeld"/>;
/// <see cref="Visual"/> shows while it lasts.
/// </summary>
public readonly record struct StatusEffectRow(
    EStatusEffect Flags,
    EUIStatusEffect Label,
    EStatusVisual Visual = EStatusVisual.None,
    EStatusEffect UnlessStarting = EStatusEffect.None,
    EStatusEffect UnlessHeld = EStatusEffect.None)
{
    public const EStatusEffect StunSet = EStatusEffect.prevents_swap | EStatusEffect.prevents_cast_damage | EStatusEffect.prevents_cast_heal;
    public const EStatusEffect DisarmSet = EStatusEffect.prevents_cast_damage | EStatusEffect.prevents_cast_heal;

    /// <summary>Every status a hero shows, in the order their labels are raised.</summary>
    public static readonly StatusEffectRow[] All =
    [
        new(EStatusEffect.interrupts, EUIStatusEffect.INTERRUPT),
        new(EStatusEffect.exclusive_target, EUIStatusEffect.TAUNT, EStatusVisual.Taunt),
        new(EStatusEffect.safe_from_target, EUIStatusEffect.CLOAK, EStatusVisual.Cloak),
        new(EStatusEffect.clears_positive, EUIStatusEffect.DISPEL),
        new(EStatusEffect.steals_health, EUIStatusEffect.LIFESTEAL, UnlessHeld: EStatusEffect.prevents_bonus),
        new(StunSet, EUIStatusEffect.STUN, EStatusVisual.Stun),
        // A stun names itself only: its swap and cast blocks raise no labels of their own.
        new(EStatusEffect.prevents_swap, EUIStatusEffect.ROOT, EStatusVisual.Root, UnlessStarting: StunSet),
        new(DisarmSet, EUIStatusEffect.DISARM, EStatusVisual.Disarm, UnlessStarting: StunSet),
        new(EStatusEffect.prevents_get_healed, EUIStatusEffect.DISEASE, EStatusVisual.Disease),
        new(EStatusEffect.prevents_bonus, EUIStatusEffect.CURSE, EStatusVisual.Curse),
        new(EStatusEffect.affects_health_over_time_neg, EUIStatusEffect.DOT),
        new(EStatusEffect.affects_health_over_time_pos, EUIStatusEffect.HOT),
        new(EStatusEffect.affects_ap_pos, EUIStatusEffect.HASTE, EStatusVisual.Haste),
        new(EStatusEffect.affects_ap_neg, EUIStatusEffect.SLOW, EStatusVisual.Slow),
        new(EStatusEffect.clears_negative, EUIStatusEffect.CLEANSE),
    ];

    public bool Starts(EStatusEffect old, EStatusEffect now) => Starts(Flags, old, now);

    public bool Ends(EStatusEffect old, EStatusEffect now) => (old & Flags) == Flags && (now & Flags) == 0;

    /// <summary>Whether the change from <paramref name="old"/> to <paramref name="now"/> raises this row's label.</summary>
    public bool Labels(EStatusEffect old, EStatusEffect now) =>
        Starts(old, now)
        && (UnlessStarting == EStatusEffect.None || !Starts(UnlessStarting, old, now))
        && (now & UnlessHeld) == 0;

    private static bool Starts(EStatusEffect flags, EStatusEffect old, EStatusEffect now) =>
        (old & flags) == 0 && (now & flags) == flags;
}
