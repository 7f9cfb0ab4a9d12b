using System.Numerics;
using Korvale.Engine;
using Korvale.Enums;

namespace Korvale.Battle.Abilities.Vazevodo;

/// <summary>
/// A view that charges at a bone, then fires a projectile that flies to the aim point in the travel time and
/// explodes at the target, where the hit lands.
/// </summary>
public abstract class ProjectileAbility : VazevodoAbility
{
    /// <summary>Where the charge effect sits while the hero casts.</summary>
    protected abstract Transform? ChargeAnchor { get; }

    /// <summary>Whether the charge effect also turns with its bone.</summary>
    protected virtual bool ChargeFollowsRotation => false;

    /// <summary>Where the projectile sets off at the release.</summary>
    protected virtual Transform? ProjectileOrigin => ChargeAnchor;

    /// <summary>The point the projectile flies to.</summary>
    protected abstract Vector3 AimPoint(Vector3 target);

    public override void StartCasting(bool remote, ELane lane, Vector3 target, int castTime, float travelTime)
    {
        base.StartCasting(remote, lane, target, castTime, travelTime);
        m_isCasting = true;
        m_target = target;
        m_origin = ChargeAnchor?.Position ?? m_transform.Position;
        m_shootTarget = AimPoint(target);
        Show(m_charge);
        Hide(m_explosion);
        Hide(m_projectile);
        if (m_charge != null) m_charge.Position = m_origin;
        m_castingTimer = 0f;
        m_travelTimer = 0f;
        m_castTime = castTime / 1000f;
        m_travelTime = travelTime;
        StartCastingLoop();
    }

    protected override void CastingStep(float dt)
    {
        if (m_charge != null && ChargeAnchor is { } anchor)
        {
            m_charge.Position = anchor.Position;
            if (ChargeFollowsRotation) m_charge.Rotation = anchor.Rotation;
        }
        m_castingTimer += dt;
        if (m_castingTimer >= m_castTime) ChargeComplete();
    }

    public override void FinishCasting()
    {
        // A release before the charge is complete shows nothing at all.
        if (!m_canShoot) return;
        base.FinishCasting();
        m_isShooting = true;
        StartFinishCastingLoop();
    }

    protected override bool FinishCastingStep(float dt)
    {
        if (!IsShown(m_projectile))
        {
            m_origin = ProjectileOrigin?.Position ?? m_transform.Position;
            if (m_projectile != null)
            {
                m_projectile.Position = m_origin;
                m_projectile.Rotation = TransformUtil.LookRotation(m_shootTarget - m_origin);
            }
            Show(m_projectile);
        }
        m_travelTimer += dt;
        if (m_projectile != null)
        {
            if (m_travelTime > 0f)
            {
                float speed = m_origin.FastDistance(m_shootTarget) / m_travelTime;
                m_projectile.Position += m_projectile.Forward * (speed * dt);
            }
            else
            {
                m_projectile.Position = m_shootTarget;
            }
        }
        if (m_travelTimer < m_travelTime) return false;

        m_canShoot = false;
        m_isShooting = false;
        Hide(m_charge);
        Hide(m_projectile);
        Show(m_explosion, m_target + m_explosionOffset);
        HitTarget();
        return true;
    }

    public override void InterruptCasting()
    {
        // Once released, a cast runs to its hit.
        if (!m_isCasting) return;
        base.InterruptCasting();
        m_canShoot = false;
        m_isCasting = false;
        m_isShooting = false;
        m_castingTimer = 0f;
        m_travelTimer = 0f;
        m_castTime = 0f;
        m_travelTime = 0f;
    }
}
