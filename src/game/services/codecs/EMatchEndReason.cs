namespace Korvale.Enums;

/// <summary>How a battle ended, as the server reports it in the result.</summary>
public enum EMatchEndReason
{
    unknown = 0,
    time_up = 1,
    opponent_left_game = 2,
    opponent_defeated = 3,
    all_players_left_game = 4,
}
