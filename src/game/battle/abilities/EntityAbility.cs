using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Audio;
using Korvale.Enums;

namespace Korvale.Battle;

/// <summary>
/// Base of the ability views: the picture of one ability of a hero (charge, travel, impact and their sounds).
/// The hero drives it; the server decides what the ability does, the view only shows it.
/// </summary>
public abstract class EntityAbility : Component
{
    /// <summary>The ability idx this view plays.</summary>
    public int Idx;
    /// <summary>The animator's "Ability_Id" while this ability is cast.</summary>
    public int AnimationId;
    public string CastSfxRef = string.Empty;
    public string TravelSfxRef = string.Empty;
    public string HitSfxRef = string.Empty;

    /// <summary>The target stands on the rival side.</summary>
    protected bool m_isRemote;
    protected Vector3 m_origin;
    protected Vector3 m_target;
    /// <summary>The target's lane on its own side.</summary>
    protected ELane m_targetLane;
    protected Transform m_transform = null!;
    /// <summary>Charge time in seconds.</summary>
    protected float m_castTime;
    /// <summary>Flight time in seconds.</summary>
    protected float m_travelTime;
    protected EntityReference m_references = null!;
    protected EventInstance m_castSfx;
    protected EventInstance m_travelSfx;
    protected EventInstance m_hitSfx;

    /// <summary>Once, at the hero's set-up: the view leaves the rig and lives in world space.</summary>
    public virtual void Setup(EntityReference references)
    {
        m_transform = Transform;
        m_references = references;
        SceneObject.Name = SceneObject.Name + "_" + references.SceneObject.Name;
        TransformUtil.DetachKeepWorld(m_transform);
        if (!string.IsNullOrEmpty(CastSfxRef)) AudioEventExtensions.SetSFX(ref m_castSfx, CastSfxRef, m_transform, null);
        if (!string.IsNullOrEmpty(TravelSfxRef)) AudioEventExtensions.SetSFX(ref m_travelSfx, TravelSfxRef, m_transform, null);
        if (!string.IsNullOrEmpty(HitSfxRef)) AudioEventExtensions.SetSFX(ref m_hitSfx, HitSfxRef, m_transform, null);
    }

    /// <param name="remote">The side on which the hit hero is looked for (true: the rival heroes).</param>
    /// <param name="lane">The target's lane on its own side.</param>
    /// <param name="target">The target's position on the field.</param>
    /// <param name="castTime">Charge time in milliseconds.</param>
    /// <param name="travelTime">Flight time in seconds.</param>
    public virtual void StartCasting(bool remote, ELane lane, Vector3 target, int castTime, float travelTime)
    {
        m_target = target;
        m_targetLane = lane;
        m_isRemote = remote;
        m_castTime = castTime / 1000f;
        m_travelTime = travelTime;
        m_castSfx.Play();
    }

    public virtual void FinishCasting() => m_travelSfx.Play();

    public virtual void InterruptCasting() => m_castSfx.Stop();

    /// <summary>Hides every effect of the view.</summary>
    public abstract void DisableAll();

    /// <summary>The effect reached its target: a hero inside its dodge window shows the dodge; the hit sound plays.</summary>
    public void HitTarget()
    {
        Entity? hero = BattleLink.GetEntityAtLane(m_targetLane, m_isRemote);
        hero?.ReceiveAbilityHitWhileInvulnerable();
        m_hitSfx.Play();
    }

    protected override void OnDestroyed()
    {
        m_castSfx.Clean();
        m_travelSfx.Clean();
        m_hitSfx.Clean();
    }
}
