/*
 * Carries a player's tallies as plain integers, each zero until set, with no check of its range.
 */
namespace Korvale.LocalBackend.Wire;

/// <summary>Reply record of "user_status".</summary>
public sealed class UserStatusReply
{
    public int Wins { get; set; }

    public int Defeat { get; set; }

    public int Points { get; set; }

    public int First_kill { get; set; }

    public int Double_kill { get; set; }

    public int Triple_kill { get; set; }
}
