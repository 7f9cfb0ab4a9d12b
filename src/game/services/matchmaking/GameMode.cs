namespace Korvale.Api.Data;

/// <summary>A game mode as the squad select plays it and the game-mode table carries it.</summary>
public struct GameMode
{
    public Guid id;
    public string? name;
    public int max_ap;
    public int max_core_hp;
    public int max_lanes;
    public int max_players;
    public string? module;
    public float ap_increase;
    public float splash_damage_modifier;
    public int first_knockdown_credit;
    public int knockdown_credit;
    public int double_kill_credit;
    public int triple_kill_credit;
}
