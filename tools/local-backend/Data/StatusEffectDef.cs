namespace Korvale.LocalBackend.Data;

/// <summary>
/// A status effect; its Idx is its bit in the hero state's status set. Only id, idx and name are served;
/// the other values are the battle's numbers for the effect (1 and 0 where it has none).
/// </summary>
/// <param name="IsPositive">Taken away by a dispel and refused to a cursed hero; a cleanse takes the others.</param>
/// <param name="ApGainFactor">AP gain of the side while any of its standing heroes carries the effect.</param>
/// <param name="CastTimeFactor">Cast time of the carrier's abilities.</param>
/// <param name="TravelTimeFactor">Travel time of the carrier's abilities.</param>
/// <param name="HealthPerSecond">Health the carrier gains (or, negative, loses) every second.</param>
/// <param name="ApModifier">Added to the AP cost of the carrier's abilities and swaps.</param>
/// <param name="LifestealShare">Share of the damage the carrier deals that heals it.</param>
public sealed record StatusEffectDef(
    Guid Id,
    int Idx,
    string Name,
    bool IsPositive = false,
    double ApGainFactor = 1,
    double CastTimeFactor = 1,
    double TravelTimeFactor = 1,
    int HealthPerSecond = 0,
    int ApModifier = 0,
    double LifestealShare = 0);
