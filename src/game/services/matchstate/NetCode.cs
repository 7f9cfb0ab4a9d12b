/*
 * Gives packets on the match channel distinct signed-byte codes, which MatchStateManager sends
 * with the payload and uses to find the single handler on receipt.
 */
namespace Korvale.Network;

/// <summary>Game codes of the packets on the match-state channel.</summary>
public static class NetCode
{
    /// <summary>
    /// The only negative code; an unsigned type could not hold it.
    /// </summary>
    public const sbyte Ping = -1;
    public const sbyte Unknown_error = 0;
    public const sbyte Error_empty_data = 1;
    public const sbyte Scene_loaded = 48;
    /// <summary>
    /// Renumbering can break dispatch silently: a packet whose code has no handler is dropped.
    /// </summary>
    public const sbyte Battle_setup = 49;
    public const sbyte Battle_start = 50;
    public const sbyte Battle_state = 51;
    public const sbyte Battle_end = 52;
    public const sbyte Battle_enqueue_ability = 53;
    public const sbyte Battle_no_such_ability = 54;
    public const sbyte Battle_not_enough_ap = 55;
    public const sbyte Battle_swap_character = 56;
    public const sbyte Battle_invalid_swap = 57;
    public const sbyte Battle_revive_character = 58;
    public const sbyte Battle_enable_swap = 59;
    public const sbyte Battle_social_message = 60;
    public const sbyte Battle_hero_invunerable = 61;
    public const sbyte Battle_attack_hit = 62;
    public const sbyte General_success = 90;
}
