using Korvale.Engine;

namespace Korvale.Battle.Abilities.Vazevodo;

/// <summary>A heal charged at the right arm or hand, shown at once on the target at the release.</summary>
public class VazevodoHealAbility : ImmediateAbility
{
    public enum Origin
    {
        RightHand = 0,
        RightLowerArm = 1,
    }

    private Origin m_originPoint = Origin.RightLowerArm;

    /// <summary>Which hand the effect starts from (scene data).</summary>
    public Origin OriginPoint { get => m_originPoint; set => m_originPoint = value; }

    protected override bool HasProjectile => false;

    protected override Transform? ChargeAnchor =>
        m_originPoint == Origin.RightLowerArm ? m_references.RightLowerArm : m_references.RightHand;
}
