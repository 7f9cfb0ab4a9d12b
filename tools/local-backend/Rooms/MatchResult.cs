namespace Korvale.LocalBackend.Rooms;

/// <summary>What a finished match books on one player's account.</summary>
/// <param name="Credits">Added to the wallet and to the points.</param>
/// <param name="Kills">Knock-outs of rival heroes.</param>
/// <param name="FirstKills">1 for the player who made the first knock-out of the match, else 0.</param>
/// <param name="DoubleKills">Bursts of exactly two knock-outs, as the battle's kill counter showed them.</param>
/// <param name="TripleKills">Bursts of three or more.</param>
public sealed record MatchResult(
    Guid PlayerId,
    uint Credits,
    bool Won,
    bool Lost,
    int Kills,
    int FirstKills = 0,
    int DoubleKills = 0,
    int TripleKills = 0);
