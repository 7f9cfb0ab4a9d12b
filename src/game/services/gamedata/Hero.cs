namespace Korvale.Api.Data;

/// <summary>A hero of the game data; the zero record stands for a hero not in the table.</summary>
public struct Hero
{
    public const string m_isLockedStr = "y";

    public Guid id;
    public int idx;
    public string? name;
    public Guid class_id;
    public int health;
    public int cost_coins;
    public string? is_locked;
    /// <summary>Exactly four entries for a parsed hero; unused slots hold the empty id.</summary>
    public HeroAbility[]? abilities;

    public readonly bool IsLocked => string.Equals(is_locked, m_isLockedStr, StringComparison.OrdinalIgnoreCase);
}
