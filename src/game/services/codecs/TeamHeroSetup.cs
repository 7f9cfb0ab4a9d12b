namespace Korvale.Api.Match;

/// <summary>One hero of a player's squad in the set-up.</summary>
public struct TeamHeroSetup
{
    public Guid Id { get; set; }
    public int Idx { get; set; }
    public int MaxHealth { get; set; }
    public TeamHeroAbilitySetup[]? Abilities { get; set; }
}
