using Korvale.Api.Match;
using Korvale.Battle.UI;

namespace Korvale.Battle;

/// <summary>A hero of the local player's team, bound to its ability panel.</summary>
public class LocalHero : Entity
{
    private UIBattleAbilities? m_UiAbilities;
    private TeamHeroAbilitySetup[]? m_Abilities;

    /// <summary>The hero's abilities of the set-up.</summary>
    public TeamHeroAbilitySetup[]? Abilities => m_Abilities;

    /// <summary>The hero's ability panel.</summary>
    public UIBattleAbilities? UiAbilities => m_UiAbilities;

    /// <summary>Binds the hero to its panel; the panel is filled once the field stands.</summary>
    public void Setup(TeamHeroAbilitySetup[]? abilities, UIBattleAbilities? uiAbilities)
    {
        m_Abilities = abilities;
        m_UiAbilities = uiAbilities;
        if (BattleLink.Exists) BattleLink.SubscribeReady(OnBattlefieldReady);
    }

    private void OnBattlefieldReady()
    {
        if (m_UiAbilities != null && !m_UiAbilities.IsDestroyed) m_UiAbilities.Setup(this, m_Abilities ?? []);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        BattleLink.UnsubscribeReady(OnBattlefieldReady);
    }
}
