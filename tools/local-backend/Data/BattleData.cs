namespace Korvale.LocalBackend.Data;

/// <summary>What a battle is played with: the heroes, abilities and status effects of the data set and the rules.</summary>
public sealed record BattleData(
    IReadOnlyList<HeroDef> Heroes,
    IReadOnlyList<AbilityDef> Abilities,
    IReadOnlyList<StatusEffectDef> StatusEffects,
    BattleRules Rules)
{
    /// <summary>The served data set with the default rules.</summary>
    public static BattleData Default { get; } = new(GameCatalog.Heroes, GameCatalog.Abilities, GameCatalog.StatusEffects, BattleRules.Default);

    public AbilityDef? FindAbility(Guid id) => Abilities.FirstOrDefault(a => a.Id == id);

    public HeroDef? FindHero(Guid id) => Heroes.FirstOrDefault(h => h.Id == id);
}
