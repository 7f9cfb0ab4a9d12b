using System.Numerics;
using Korvale.Engine;
using Korvale.Enums;

namespace Korvale.Battle.Abilities.Vazevodo;

/// <summary>
/// A view without a flight: after the charge, the release shows the impact at once at the target. The target
/// shows no hit reaction, only the hit sound plays.
/// </summary>
public abstract class ImmediateAbility : VazevodoAbility
{
    /// <summary>Where the charge effect sits while the hero casts; null: it stays where it was put.</summary>
    protected abstract Transform? ChargeAnchor { get; }

    public override void StartCasting(bool remote, ELane lane, Vector3 target, int castTime, float travelTime)
    {
        base.StartCasting(remote, lane, target, castTime, travelTime);
        m_isCasting = true;
        m_target = target;
        PlaceCharge();
        Hide(m_explosion);
        if (HasProjectile) Hide(m_projectile);
        m_castingTimer = 0f;
        m_castTime = castTime / 1000f;
        StartCastingLoop();
    }

    /// <summary>Shows the charge effect where the cast begins.</summary>
    protected virtual void PlaceCharge()
    {
        m_origin = ChargeAnchor?.Position ?? m_transform.Position;
        Show(m_charge, m_origin);
    }

    protected override void CastingStep(float dt)
    {
        if (m_charge != null && ChargeAnchor is { } anchor) m_charge.Position = anchor.Position;
        m_castingTimer += dt;
        if (m_castingTimer >= m_castTime)
        {
            ChargeComplete();
            OnChargeComplete();
        }
    }

    /// <summary>Runs when the charge has run its full time.</summary>
    protected virtual void OnChargeComplete() { }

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
        if (!IsShown(m_explosion))
        {
            Show(m_explosion, m_target + m_explosionOffset);
            m_canShoot = false;
            m_isCasting = false;
            m_isShooting = false;
            m_hitSfx.Play();
        }
        return true;
    }

    public override void InterruptCasting()
    {
        if (!m_isCasting) return;
        base.InterruptCasting();
        m_canShoot = false;
        m_isCasting = false;
        m_isShooting = false;
        m_castingTimer = 0f;
    }
}
