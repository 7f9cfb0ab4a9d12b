using System.Numerics;
using Korvale.Engine;

namespace Korvale.Battle.Abilities.Vazevodo;

/// <summary>A pulse charged in the left hand, turning with it, and fired from there at the target + the shoot offset.</summary>
public class PulseProjectileAbility : ProjectileAbility
{
    private Vector3 m_shootTargetOffset;

    /// <summary>Aim point = target + this offset (scene data).</summary>
    public Vector3 ShootTargetOffset { get => m_shootTargetOffset; set => m_shootTargetOffset = value; }

    protected override Transform? ChargeAnchor => m_references.LeftHand;

    protected override bool ChargeFollowsRotation => true;

    protected override Vector3 AimPoint(Vector3 target) => target + m_shootTargetOffset;
}
