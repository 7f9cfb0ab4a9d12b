using Korvale.Engine;

namespace Korvale.Battle.Abilities.Vazevodo;

/// <summary>
/// A floor effect that always lands under the caster's own centre-lane hero, whatever lane was aimed at; the
/// charge glows there, fixed, and the release bursts there.
/// </summary>
public class DanceFloorAbility : ImmediateAbility
{
    private const int CentreLane = 1;

    protected override bool HasProjectile => false;

    protected override Transform? ChargeAnchor => null;

    protected override void PlaceCharge()
    {
        Entity? owner = m_references.MainEnity;
        Entity? centre = owner == null ? null : BattleLink.GetEntityAtLane(owner.PlayerId, CentreLane);
        Transform? floor = centre?.EntityReferences?.Root;
        // Without a centre-lane hero the aimed target stands in.
        if (floor != null) m_target = floor.Position;
        m_origin = m_references.LeftHand?.Position ?? m_transform.Position;
        Show(m_charge, m_target);
    }

    public override void InterruptCasting()
    {
        if (!m_isCasting) return;
        base.InterruptCasting();
        Hide(m_charge);
        Hide(m_explosion);
    }
}
