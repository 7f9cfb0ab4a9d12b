using System.Numerics;
using Korvale.Engine;

namespace Korvale.Battle.Abilities.Vazevodo;

/// <summary>Charged in the right hand, then a blast runs from a crack in the ground to the target.</summary>
public class CableBlastAbility : ProjectileAbility
{
    private Transform? m_groundCrack;

    /// <summary>Start point of the blast; stays in the rig so it moves with the hero (scene data).</summary>
    public Transform? GroundCrack { get => m_groundCrack; set => m_groundCrack = value; }

    protected override Transform? ChargeAnchor => m_references.RightHand;

    protected override Transform? ProjectileOrigin => m_groundCrack ?? m_references.RightHand;

    protected override Vector3 AimPoint(Vector3 target) => target;
}
