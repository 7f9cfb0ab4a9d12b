using System.Globalization;
using Korvale.Engine;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>One ability panel of the hero details screen.</summary>
public sealed class UIAbilityInfo : Component
{
    private const string m_AttackParams = "aim\ndmg\nspd";
    private const string m_HealParams = "aim\nhp\nspd";
    private const string m_AbilityValues = "{0}\n{1}\n{2}s";
    private const string m_EffectString = "Effect     {0}";

    public Label? nameText;
    public Label? apCostText;
    public Label? paramsText;
    public Label? valuesText;
    public Label? effectText;
    public Image? abilityIcon;
    public SceneObject? effectStrip;

    public void ShowAbility(UIAbility ability)
    {
        ArgumentNullException.ThrowIfNull(ability);
        // Ability names come from the game data, not from players, but a stray bracket must not turn into markup.
        if (nameText != null) nameText.Text = Label.Escape(ability.AbilityName);
        if (apCostText != null) apCostText.Text = ability.ApCost.ToString(CultureInfo.InvariantCulture);
        if (paramsText != null) paramsText.Text = ability.EffectAmount > 0 ? m_AttackParams : m_HealParams;
        if (valuesText != null)
        {
            // Widened before the sign flips, so the smallest int shows its size rather than a negative number.
            long amount = Math.Abs((long)ability.EffectAmount);
            valuesText.Text = m_AbilityValues.FormatWith(
                ability.TargetType,
                amount.ToString(CultureInfo.InvariantCulture),
                ability.CastTime.ToString(CultureInfo.CurrentCulture));
        }
        if (ability.StatusEffect != string.Empty)
        {
            effectStrip?.Enable();
            if (effectText != null) effectText.Text = m_EffectString.FormatWith(Label.Escape(ability.StatusEffect));
        }
        else
        {
            effectStrip?.Disable();
        }
        if (abilityIcon != null) abilityIcon.Sprite = ability.AbilityIcon;
    }
}
