using Korvale.Enums;

namespace Korvale.Api.Match;

/// <summary>One line of a player's credit report: what earned it and how much.</summary>
public struct BattleCreditsReport
{
    public string? p;
    public ECreditType t;
    public float c;
}
