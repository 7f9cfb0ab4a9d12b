/*
 * Gives each status its own bit, so that a hero's statuses can be OR-ed into one set and sent as a
 * single int.
 */
namespace Korvale.LocalBackend.Battle;

/// <summary>The bits of a hero's status set, as the client reads them.</summary>
[Flags]
public enum EStatusFlag
{
    None = 0,
    /// <summary>
    /// From here each value doubles the last; a repeated bit would merge two statuses.
    /// </summary>
    Interrupts = 1,
    PreventsSwap = 2,
    PreventsCastDamage = 4,
    PreventsCastHeal = 8,
    PreventsGetHealed = 16,
    StealsHealth = 32,
    SafeFromTarget = 64,
    ExclusiveTarget = 128,
    AffectsApPos = 256,
    AffectsApNeg = 512,
    AffectsCastTimePos = 1024,
    AffectsCastTimeNeg = 2048,
    AffectsTravelTimePos = 4096,
    AffectsTravelTimeNeg = 8192,
    AffectsHealthOverTimePos = 16384,
    AffectsHealthOverTimeNeg = 32768,
    ClearsPositive = 65536,
    ClearsNegative = 131072,
    PreventsBonus = 262144,
}
