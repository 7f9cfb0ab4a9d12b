namespace Korvale.Api.Match;

/// <summary>Credits one player earned in a battle.</summary>
public struct BattleCredits
{
    public string? p;
    public float c;
}
