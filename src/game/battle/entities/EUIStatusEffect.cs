namespace Korvale.Enums;

/// <summary>The status labels shown over a hero when a status starts (and the dodge of a hit).</summary>
public enum EUIStatusEffect
{
    None = 0,
    INTERRUPT = 1,
    TAUNT = 2,
    CLOAK = 3,
    DISPEL = 4,
    LIFESTEAL = 5,
    STUN = 6,
    ROOT = 7,
    DISARM = 8,
    DISEASE = 9,
    CURSE = 10,
    DOT = 11,
    HOT = 12,
    HASTE = 13,
    SLOW = 14,
    CLEANSE = 15,
    DODGE = 16,
}
