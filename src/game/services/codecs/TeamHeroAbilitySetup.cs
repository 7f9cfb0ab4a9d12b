namespace Korvale.Api.Match;

/// <summary>One ability of a hero in the set-up.</summary>
public struct TeamHeroAbilitySetup
{
    public Guid Id { get; set; }
    public int Idx { get; set; }
}
