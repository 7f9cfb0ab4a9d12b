using System.Numerics;
using Korvale.Engine;

namespace Korvale.Battle.Abilities.Vazevodo;

/// <summary>
/// What the ability views of this family share: a charge effect while the hero casts, an impact effect, an
/// optional flying effect, and the charge and release loops (at most one of each runs per view).
/// </summary>
public abstract class VazevodoAbility : EntityAbility
{
    protected Transform? m_charge;
    protected Transform? m_projectile;
    protected Transform? m_explosion;
    protected Vector3 m_explosionOffset;
    protected Vector3 m_shootTarget;
    /// <summary>The charge is complete.</summary>
    protected bool m_canShoot;
    /// <summary>Charging.</summary>
    protected bool m_isCasting;
    /// <summary>Releasing.</summary>
    protected bool m_isShooting;
    protected float m_castingTimer;
    protected float m_travelTimer;

    // The charge and release loops: each takes its first step when it starts and one more in every later frame,
    // run from this view's frame hook rather than as routines, so a cast allocates nothing.
    private bool m_Charging;
    private bool m_Releasing;
    private long m_ChargedFrame = -1;
    private long m_ReleasedFrame = -1;

    /// <summary>Charge effect (scene data).</summary>
    public Transform? Charge { get => m_charge; set => m_charge = value; }
    /// <summary>Flying or dropped effect (scene data).</summary>
    public Transform? Projectile { get => m_projectile; set => m_projectile = value; }
    /// <summary>Impact effect (scene data).</summary>
    public Transform? Explosion { get => m_explosion; set => m_explosion = value; }
    /// <summary>Impact position = target + this offset.</summary>
    public Vector3 ExplosionOffset { get => m_explosionOffset; set => m_explosionOffset = value; }

    public bool CanShoot => m_canShoot;
    public bool IsCasting => m_isCasting;
    public bool IsShooting => m_isShooting;

    /// <summary>Whether the view has a flying or dropped effect.</summary>
    protected virtual bool HasProjectile => true;

    public override void Setup(EntityReference references)
    {
        base.Setup(references);
        Detach(m_charge);
        if (HasProjectile) Detach(m_projectile);
        Detach(m_explosion);
    }

    public override void DisableAll()
    {
        Hide(m_charge);
        if (HasProjectile) Hide(m_projectile);
        Hide(m_explosion);
    }

    /// <summary>One step of charging, run every frame while <see cref="m_isCasting"/>.</summary>
    protected abstract void CastingStep(float dt);

    /// <summary>One step of releasing; true when the release is over.</summary>
    protected abstract bool FinishCastingStep(float dt);

    protected void StartCastingLoop()
    {
        m_Charging = true;
        ChargeLoopStep();
    }

    /// <summary>Starts the release loop; a running one starts over (immediate releases end in one step anyway).</summary>
    protected void StartFinishCastingLoop()
    {
        m_Releasing = true;
        ReleaseLoopStep();
    }

    protected override void OnFrame()
    {
        long frame = Engine.FrameCount;
        if (m_Charging && m_ChargedFrame != frame) ChargeLoopStep();
        if (m_Releasing && m_ReleasedFrame != frame) ReleaseLoopStep();
    }

    private void ChargeLoopStep()
    {
        m_ChargedFrame = Engine.FrameCount;
        if (m_isCasting) CastingStep((float)Engine.DeltaTime);
        if (!m_isCasting) m_Charging = false;
    }

    private void ReleaseLoopStep()
    {
        m_ReleasedFrame = Engine.FrameCount;
        if (!(m_canShoot && m_isShooting) || FinishCastingStep((float)Engine.DeltaTime)) m_Releasing = false;
    }

    /// <summary>The charge is over: the effect goes and the release may come.</summary>
    protected void ChargeComplete()
    {
        m_canShoot = true;
        m_isCasting = false;
        Hide(m_charge);
    }

    protected static void Show(Transform? effect, Vector3 position)
    {
        if (effect == null) return;
        effect.Position = position;
        effect.SceneObject.Enable();
    }

    protected static void Show(Transform? effect) => effect?.SceneObject.Enable();

    protected static void Hide(Transform? effect) => effect?.SceneObject.Disable();

    protected static bool IsShown(Transform? effect) => effect != null && effect.SceneObject.ActiveSelf;

    private static void Detach(Transform? effect)
    {
        if (effect != null) TransformUtil.DetachKeepWorld(effect);
    }
}
