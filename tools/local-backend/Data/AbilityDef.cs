namespace Korvale.LocalBackend.Data;

/// <summary>An ability of the data set; an effect amount of 0 or less makes it a support ability.</summary>
public sealed record AbilityDef(
    Guid Id,
    int Idx,
    string NameKey,
    bool IsUltimate,
    int ApCost,
    int EffectAmount,
    int EffectType,
    int Target,
    float CastTime,
    float TravelTime,
    float Duration,
    int StatusEffect);
