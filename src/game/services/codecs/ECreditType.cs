namespace Korvale.Enums;

/// <summary>Why credits were earned in a battle, as the result's credit report names it.</summary>
public enum ECreditType
{
    Kill = 0,
    FirstKill = 1,
    DoubleKill = 2,
    TripleKill = 3,
    BattleScore = 4,
}
