using Korvale.Api.Data;
using Korvale.Engine;
using Korvale.Engine.Art;
using Korvale.Engine.Rendering;
using Korvale.Managers;

namespace Korvale.UI;

/// <summary>An ability prepared for display: its icon, localized name, target caption, status name and figures.</summary>
public sealed class UIAbility
{
    private const string m_SpritesPath = "Ability Icons/";

    public UIAbility(Ability ability)
    {
        AbilityIcon = Resources.Load<Sprite>(ResourcePaths.ForId(m_SpritesPath, ability.id));
        AbilityName = Localization.Instance?.GetText(ability.name_loc_key) ?? string.Empty;
        TargetType = TargetString(ability.target);
        if (ability.status_effect != 0)
            StatusEffect = DataManager.Instance?.GetStatusEffectName(ability.status_effect);
        ApCost = ability.ap_cost;
        EffectAmount = ability.effect_amount;
        CastTime = ability.cast_time;
    }

    public Sprite? AbilityIcon { get; }

    public string AbilityName { get; } = string.Empty;

    public string TargetType { get; } = string.Empty;

    /// <summary>
    /// The name of the status effect the ability applies: empty when it applies none, null when it applies one
    /// the status table does not hold (the panel still shows that there is an effect).
    /// </summary>
    public string? StatusEffect { get; } = string.Empty;

    public int ApCost { get; }

    /// <summary>Above 0 damages, 0 or less heals.</summary>
    public int EffectAmount { get; }

    /// <summary>Seconds.</summary>
    public float CastTime { get; }

    public static string TargetString(int number) => number switch
    {
        1 => "Same Lane",
        2 => "Lateral",
        3 => "Any",
        4 => "All Lanes",
        _ => string.Empty,
    };
}
