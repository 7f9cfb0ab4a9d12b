/*
 * Entity casts the server's integer straight to these flags and compares old with new bits, so the
 * values must match the server's.
 */
namespace Korvale.Enums;

/// <summary>The status bits the server carries in every hero state.</summary>
[Flags]
public enum EStatusEffect
{
    None = 0,
    /// <summary>
    /// Entity stops a running cast only when this bit turns on, not while it stays set.
    /// </summary>
    interrupts = 1,
    prevents_swap = 2,
    /// <summary>
    /// Blocks casts with effect_amount above zero; the rest check prevents_cast_heal.
    /// </summary>
    prevents_cast_damage = 4,
    prevents_cast_heal = 8,
    prevents_get_healed = 16,
    steals_health = 32,
    safe_from_target = 64,
    exclusive_target = 128,
    affects_ap_pos = 256,
    affects_ap_neg = 512,
    affects_cast_time_pos = 1024,
    affects_cast_time_neg = 2048,
    affects_travel_time_pos = 4096,
    affects_travel_time_neg = 8192,
    affects_health_over_time_pos = 16384,
    affects_health_over_time_neg = 32768,
    clears_positive = 65536,
    clears_negative = 131072,
    prevents_bonus = 262144,
}
