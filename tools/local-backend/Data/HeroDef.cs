namespace Korvale.LocalBackend.Data;

/// <summary>A hero of the data set. Locked heroes are bought with credits; free ones every player owns.</summary>
public sealed record HeroDef(
    Guid Id,
    int Idx,
    string Name,
    Guid ClassId,
    int Health,
    int CostCoins,
    bool IsLocked,
    bool IsOffered,
    Guid[] Abilities);
