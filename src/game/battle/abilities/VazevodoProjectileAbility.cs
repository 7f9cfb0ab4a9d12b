using System.Numerics;
using Korvale.Engine;

namespace Korvale.Battle.Abilities.Vazevodo;

/// <summary>A bolt charged at the right arm or hand and thrown from there at the target's chest height.</summary>
public class VazevodoProjectileAbility : ProjectileAbility
{
    public enum Origin
    {
        RightHand = 0,
        RightLowerArm = 1,
    }

    private Origin m_originPoint = Origin.RightLowerArm;

    /// <summary>Which hand the effect starts from (scene data).</summary>
    public Origin OriginPoint { get => m_originPoint; set => m_originPoint = value; }

    protected override Transform? ChargeAnchor =>
        m_originPoint == Origin.RightLowerArm ? m_references.RightLowerArm : m_references.RightHand;

    protected override Vector3 AimPoint(Vector3 target) => target + new Vector3(0f, 1f, 0f);
}
