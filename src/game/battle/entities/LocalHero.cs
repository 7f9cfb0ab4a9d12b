using Korvale.Api.Match;

namespace Korvale.Battle;

/// <summary>A hero of the local player's team, bound to its ability panel.</summary>
public class LocalHero : Entity
{
    private TeamHeroAbilitySetup[]? m_Abilities;

    /// <summary>The hero's abilities of the set-up.</summary>
    public TeamHeroAbilitySetup[]? Abilities => m_Abilities;

    public void Setup(TeamHeroAbilitySetup[]? abilities)
    {
        m_Abilities = abilities;
        if (BattleLink.Exists) BattleLink.SubscribeReady(OnBattlefieldReady);
    }

    private void OnBattlefieldReady()
    {
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        BattleLink.UnsubscribeReady(OnBattlefieldReady);
    }
}
