using Korvale.Enums;

namespace Korvale.Api.Match;

/// <summary>The end of a battle: why it ended, the winners' player ids (none for a draw) and the credits.</summary>
public struct BattleResult
{
    public EMatchEndReason r;
    public string[]? w;
    public BattleCredits[]? c;
    public BattleCreditsReport[]? cr;
}
