namespace Korvale.Api.Data;

/// <summary>An ability of the game data; the zero record stands for an ability not in the table.</summary>
public struct Ability
{
    public const string m_yes = "Y";

    public Guid id;
    public int idx;
    public string? name_loc_key;
    public string? is_ultimate;
    public int ap_cost;
    public int effect_amount;
    public int effect_type;
    public int target;
    public float cast_time;
    public float travel_time;
    public float duration;
    /// <summary>The Idx of the status effect the ability applies; 0 for none.</summary>
    public int status_effect;

    public readonly bool IsUltimate => !string.IsNullOrEmpty(is_ultimate) && string.Equals(is_ultimate, m_yes, StringComparison.OrdinalIgnoreCase);

    /// <summary>A damage ability; any other is a support ability.</summary>
    public readonly bool IsDamage => effect_amount > 0;
}
