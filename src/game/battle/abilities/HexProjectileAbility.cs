using System.Numerics;
using Korvale.Engine;

namespace Korvale.Battle.Abilities.Vazevodo;

/// <summary>A hex charged in the right hand and fired from there at the target + the shoot offset.</summary>
public class HexProjectileAbility : ProjectileAbility
{
    private Vector3 m_shootTargetOffset;

    /// <summary>Aim point = target + this offset (scene data).</summary>
    public Vector3 ShootTargetOffset { get => m_shootTargetOffset; set => m_shootTargetOffset = value; }

    protected override Transform? ChargeAnchor => m_references.RightHand;

    protected override Vector3 AimPoint(Vector3 target) => target + m_shootTargetOffset;
}
