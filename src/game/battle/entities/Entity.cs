using System.Numerics;
using Korvale.Api.Data;
using Korvale.Api.Match;
using Korvale.Battle.UI;
using Korvale.Engine;
using Korvale.Engine.Animation;
using Korvale.Engine.Audio;
using Korvale.Engine.Rendering;
using Korvale.Enums;
using Korvale.Managers;

namespace Korvale.Battle;

/// <summary>
/// One hero on the battlefield, acting out what the server says: it keeps the hero's last known values, turns
/// their changes into events for the HUD, plays hits, knockdowns, revivals and casts, times a cast so its hit
/// lands when the server resolves it, moves the hero between lanes and shows its status visuals.
/// </summary>
public class Entity : Component
{
    private const float m_turnSeconds = 0.2f;
    private const float m_moveSeconds = 0.2f;
    private const float m_dodgeSeconds = 0.5f;
    private const int m_reviveMs = 1000;

    private static readonly int s_die = Animator.StringToHash("Die");
    private static readonly int s_idle = Animator.StringToHash("Idle");
    private static readonly int s_revive = Animator.StringToHash("Revive");
    private static readonly int s_takeDamage = Animator.StringToHash("Take_damage");
    private static readonly int s_startCasting = Animator.StringToHash("Start_casting");
    private static readonly int s_finishCasting = Animator.StringToHash("Finish_casting");
    private static readonly int s_abilityId = Animator.StringToHash("Ability_Id");
    private static readonly int s_idleTag = Animator.StringToHash("Idle");

    private bool m_active = true;
    private Animator? m_animator;
    private EventInstance m_deathSfx;
    private double m_lastRequestTime = double.NaN;
    private Vector3 m_laneStartPosition;
    private Vector3 m_laneFinishPosition;
    private Quaternion m_targetRotation = Quaternion.Identity;
    private Quaternion m_originalRotation = Quaternion.Identity;
    // The waits of a cast and a revival, a turn and a lane move are kept here and looked at every frame rather
    // than made as tasks and routines, so a battle's casts, knockdowns and swaps allocate nothing.
    private const double m_timeEpsilon = 1e-7;
    private double m_castEnd = double.NaN;        // unscaled time the running cast ends
    private bool m_waitingForIdle;                // after a cast: turn back once the animator is idle
    private long m_idleWaitFrom;                  // the first frame that looks at the idle pose
    private double m_reviveEnd = double.NaN;      // game time the latest revival ends
    private bool m_turning;
    private Quaternion m_turnStart = Quaternion.Identity;
    private float m_turnProgress;
    private long m_turnedFrame = -1;
    private double m_lastSwapTime = double.NegativeInfinity;
    private EntityAbility? m_lastUsedAbility;
    private ImpulseSource? m_impulse;
    private ShakeSetting m_hitImpulseDefinition;
    private ShakeSetting m_deathImpulseDefinition;
    private bool m_shakeReady;
    private bool m_moving;
    private float m_moveProgress;
    private long m_movedFrame = -1;
    private Transform? m_moveTrail;
    private Transform? m_movePelvis;

    public event Action<Entity>? OnDie;
    public event Action<Entity>? OnRevive;
    /// <summary>A cast notice started a cast of the ability with this idx.</summary>
    public event Action<int>? OnCastStarted;
    public event Action<Entity, int>? OnHeal;
    public event Action<Entity, int>? OnDamage;
    /// <summary>Health changed while the hero stands (the new health).</summary>
    public event Action<Entity, int>? OnHealthChanged;
    public event Action<int>? OnUltimateUpdated;
    public event Action<int>? OnShieldChanged;
    public event Action<int>? OnApModifierChanged;
    /// <summary>The status set changed (raised also while the hero is down).</summary>
    public event Action<Entity, EStatusEffect>? OnStatusEffectChanged;
    /// <summary>A local hero's cast was interrupted.</summary>
    public event Action<Entity>? OnCastInterrupted;
    /// <summary>A status label is to be shown over the hero.</summary>
    public event Action<EUIStatusEffect>? OnUIStatusEffect;

    public Guid PlayerId { get; private set; }
    public int PlayerIdx { get; private set; }
    public Guid Id { get; private set; }
    public int Idx { get; private set; }
    public bool IsRemote { get; private set; }
    public int MaxHealth { get; private set; }
    /// <summary>Lane index (0, 1, 2) on the owner's own side.</summary>
    public int CurrentLane { get; private set; }
    public ELane CurrentLaneEnum { get; private set; }
    public int CurrentHealth { get; private set; }
    public int CurrentShield { get; private set; }
    public int CurrentUltimate { get; private set; }
    public int CurrentApModifier { get; private set; }
    public EStatusEffect CurrentStatusEffect { get; private set; }
    public EEntityState CurrentState { get; private set; } = EEntityState.Idle;
    public Transform EntityTransform { get; private set; } = null!;
    public EntityReference EntityReferences { get; private set; } = null!;
    /// <summary>A lane move is running.</summary>
    public bool IsMoving { get; set; }
    public bool IsDead => CurrentState == EEntityState.Dead;
    public bool IsCasting => CurrentState == EEntityState.Casting;
    /// <summary>Still inside the dodge window of the last lane swap.</summary>
    public bool IsInvulnerable => m_lastSwapTime > Engine.GameTime;

    protected override void OnCreated() => SetComponents(false);

    protected override void OnDisabled() => BattleLink.UnsubscribeStart(OnBattleStart);

    protected override void OnDestroyed() => m_deathSfx.Clean();

    protected override void OnFrame()
    {
        // The idle wait comes first: one begun by a cast ending this frame is looked at from the next.
        if (m_waitingForIdle && Engine.FrameCount >= m_idleWaitFrom && (!m_active || IsAnimatorIdle()))
        {
            m_waitingForIdle = false;
            if (CurrentState == EEntityState.Idle) RotateEntity(m_originalRotation);
        }
        if (!double.IsNaN(m_castEnd) && Engine.UnscaledTime >= m_castEnd - m_timeEpsilon)
        {
            m_castEnd = double.NaN;
            if (CurrentState == EEntityState.Casting) FinishCastingAbility();
        }
        if (!double.IsNaN(m_reviveEnd) && Engine.GameTime >= m_reviveEnd - m_timeEpsilon)
        {
            m_reviveEnd = double.NaN;
            // A hero knocked down again during the wait stays down (the next revive needs Dead).
            if (CurrentState == EEntityState.Revive) CurrentState = EEntityState.Idle;
        }
        if (m_turning && m_turnedFrame != Engine.FrameCount) TurnStep();
        if (m_moving && m_movedFrame != Engine.FrameCount) MoveStep();
    }

    // ---- set-up -------------------------------------------------------------------------------------------

    public void SetupEntity(Guid playerId, int playerIdx, Guid id, int idx, int maxHp, int lane, ELane laneEnum, bool remote)
    {
        PlayerId = playerId;
        PlayerIdx = playerIdx;
        Id = id;
        Idx = idx;
        MaxHealth = maxHp;
        CurrentLane = lane;
        CurrentLaneEnum = laneEnum;
        IsRemote = remote;
        SetComponents(true);

        EntityReferences.MainEnity = this;
        EntityReferences.CacheMaterials();
        EntityReferences.CacheVFXTransforms();
        Canvas?.Setup(this);
        EntityReferences.SetupAbilities();
        if (!string.IsNullOrEmpty(EntityReferences.KnockDownSfxRef))
            AudioEventExtensions.SetSFX(ref m_deathSfx, EntityReferences.KnockDownSfxRef, EntityTransform, null);
        if (remote) EntityReferences.HeroUI?.AdjustRemoteTransform();
        BattleLink.SubscribeStart(OnBattleStart);
        CallLater(nameof(DisableAllUponStart), 0.5f);
    }

    public void SetupTransform(Vector3 position, Quaternion rotation)
    {
        SetComponents(false);
        EntityTransform.Position = position;
        EntityTransform.Rotation = rotation;
        m_originalRotation = rotation;
        m_targetRotation = rotation;
    }

    private void SetComponents(bool fromSetup)
    {
        EntityTransform ??= Transform;
        if (m_animator == null)
        {
            m_animator = GetComponent<Animator>();
            if (m_animator == null && SceneObject.Children.Count > 0)
                m_animator = SceneObject.Children[0].GetComponent<Animator>();
        }
        EntityReferences ??= GetComponent<EntityReference>()!;
        if (fromSetup && !m_shakeReady)
        {
            m_shakeReady = true;
            m_impulse = GetComponent<ImpulseSource>();
            var shake = m_impulse == null
                ? new ShakeSetting(ImpulseDefinition.Light, 1f, 1f)
                : new ShakeSetting(m_impulse.Definition, m_impulse.AmplitudeGain, m_impulse.FrequencyGain);
            if (IsRemote) shake = shake with { AmplitudeGain = shake.AmplitudeGain - 0.3f, FrequencyGain = shake.FrequencyGain - 0.3f };
            m_hitImpulseDefinition = shake with { AmplitudeGain = shake.AmplitudeGain * 0.5f, FrequencyGain = shake.FrequencyGain * 0.5f };
            m_deathImpulseDefinition = shake with { AmplitudeGain = shake.AmplitudeGain + 1f, FrequencyGain = shake.FrequencyGain + 1f };
        }
    }

    /// <summary>Half a second after the set-up every status visual and ability effect starts hidden.</summary>
    private void DisableAllUponStart()
    {
        DisableAllVFX();
        EntityReferences?.DisableAbilities();
    }

    public void DisableAllVFX()
    {
        EntityReferences?.DisableAllVFX();
        HeroCanvas? canvas = Canvas;
        canvas?.VFX_DisarmGO?.Disable();
        canvas?.VFX_CurseGO?.Disable();
    }

    /// <summary>From the battle start the canvas no longer follows the hero by itself; lane moves carry it.</summary>
    private void OnBattleStart()
    {
        if (Canvas is { } canvas) TransformUtil.DetachKeepWorld(canvas.Transform);
    }

    private bool IsUnderHero(Transform t)
    {
        for (Transform? p = t.Parent; p != null; p = p.Parent)
            if (p == EntityTransform) return true;
        return false;
    }

    private HeroCanvas? Canvas => EntityReferences is { HeroUI: { IsDestroyed: false } canvas } ? canvas : null;

    // ---- casting ------------------------------------------------------------------------------------------

    /// <summary>The local player's tap: asks the battle manager to cast, unless the hero's status forbids it.</summary>
    public void CastAbility(int idx, int targetLane)
    {
        Ability ability = DataManager.Instance?.GetAbilityByIdx(idx) ?? default;
        bool blocked = ability.effect_amount > 0
            ? CurrentStatusEffect.HasFlag(EStatusEffect.prevents_cast_damage)
            : CurrentStatusEffect.HasFlag(EStatusEffect.prevents_cast_heal);
        if (blocked) return;
        BattleLink.RequestCastAbility(Id, ability, targetLane);
        m_lastRequestTime = Engine.GameTime;
    }

    /// <summary>The server's cast notice: starts the cast, timed so the hit lands when the server resolves it.</summary>
    public void StartCastingAbility(EnqueueAbility enqueue)
    {
        InterruptCasting(true, false);

        Ability ability = DataManager.Instance?.GetAbility(enqueue.a) ?? default;
        OnCastStarted?.Invoke(ability.idx);
        EntityAbility? view = EntityReferences?.GetAbility(ability.idx);
        m_lastUsedAbility = view;
        m_animator?.SetInteger(s_abilityId, view?.AnimationId ?? 0);
        m_animator?.SetTrigger(s_startCasting);
        CurrentState = EEntityState.Casting;

        int castMs = (int)(ability.cast_time * 1000f);
        if (IsRemote)
        {
            castMs -= BattleLink.ServerLatency;
        }
        else if (!double.IsNaN(m_lastRequestTime))
        {
            double elapsed = Engine.GameTime - m_lastRequestTime;
            // The tiny bias keeps a frame-summed 0.25 s from truncating to 249 ms.
            if (elapsed > 0) castMs -= (int)(elapsed * 1000.0 + 1e-6);
        }

        bool damage = ability.IsDamage;
        Vector3 point = (!IsRemote && !damage) || (IsRemote && damage)
            ? BattleLink.GetLocalRowPosition(enqueue.t)
            : BattleLink.GetRivalRowPosition(enqueue.t);
        view?.StartCasting(!IsRemote, enqueue.t, point, castMs, ability.travel_time);
        if (damage)
            RotateEntity(TransformUtil.LookRotation(point - EntityTransform.Position));
        // A negative time is no wait: the cast ends in this frame.
        m_castEnd = Engine.UnscaledTime + Math.Max(0, castMs) / 1000.0;
    }

    private void FinishCastingAbility()
    {
        m_lastUsedAbility?.FinishCasting();
        m_animator?.SetTrigger(s_finishCasting);
        CurrentState = EEntityState.Idle;
        m_waitingForIdle = true;
        m_idleWaitFrom = Engine.FrameCount + 1;
    }

    private bool IsAnimatorIdle() =>
        m_animator == null || m_animator.IsDestroyed || m_animator.GetCurrentAnimatorStateInfo(0).TagHash == s_idleTag;

    private void InterruptCasting(bool triggerIdle, bool force)
    {
        if (!force && CurrentState != EEntityState.Casting) return;
        m_castEnd = double.NaN;
        if (!IsRemote) OnCastInterrupted?.Invoke(this);
        if (CurrentState == EEntityState.Casting)
        {
            m_lastUsedAbility?.InterruptCasting();
            OnUIStatusEffect?.Invoke(EUIStatusEffect.INTERRUPT);
        }
        if (triggerIdle && CurrentState != EEntityState.Dead)
        {
            CurrentState = EEntityState.Idle;
            m_animator?.SetTrigger(s_idle);
        }
    }

    /// <summary>The end of the battle: the running cast stops and no wait for the idle pose goes on.</summary>
    public void Deactivate()
    {
        InterruptCasting(true, true);
        m_active = false;
    }

    // ---- turning and lane moves --------------------------------------------------------------------------

    // A turn takes its first step at once and one more in each later frame until it arrives.
    private void RotateEntity(Quaternion target)
    {
        m_targetRotation = target;
        m_turnStart = EntityTransform.Rotation;
        m_turnProgress = 0f;
        m_turning = true;
        TurnStep();
    }

    private void TurnStep()
    {
        m_turnedFrame = Engine.FrameCount;
        if (m_turnProgress >= 1f)
        {
            m_turning = false;
            return;
        }
        m_turnProgress += (float)Engine.DeltaTime / m_turnSeconds;
        EntityTransform.Rotation = Quaternion.Slerp(m_turnStart, m_targetRotation, MathF.Min(m_turnProgress, 1f));
    }

    public void Swap(int nextLane, ELane nextLaneEnum, Vector3 nextPosition)
    {
        if (nextLane == CurrentLane) return;
        InterruptCasting(true, false);
        m_lastSwapTime = Engine.GameTime + m_dodgeSeconds;
        CurrentLane = nextLane;
        CurrentLaneEnum = nextLaneEnum;
        m_laneStartPosition = EntityTransform.Position;
        m_laneFinishPosition = nextPosition;
        StartMove();
        RotateEntity(m_originalRotation);
    }

    // The lane move, like a turn, takes its first step at once and one more in each later frame.
    private void StartMove()
    {
        IsMoving = true;
        m_moving = true;
        m_moveProgress = 0f;
        m_moveTrail = EntityReferences?.VFX_DodgeTrail;
        m_movePelvis = EntityReferences?.Pelvis;
        if (m_moveTrail != null)
        {
            if (m_movePelvis != null) m_moveTrail.Position = m_movePelvis.Position;
            m_moveTrail.SceneObject.Enable();
        }
        MoveStep();
    }

    private void MoveStep()
    {
        m_movedFrame = Engine.FrameCount;
        Transform? trail = m_moveTrail, pelvis = m_movePelvis;
        if (m_moveProgress >= 1f)
        {
            IsMoving = false;
            m_moving = false;
            trail?.SceneObject.Disable();
            return;
        }
        m_moveProgress += (float)Engine.DeltaTime / m_moveSeconds;
        Vector3 p = Vector3.Lerp(m_laneStartPosition, m_laneFinishPosition, Math.Clamp(m_moveProgress, 0f, 1f));
        Vector3 step = p - EntityTransform.Position;
        EntityTransform.Position = p;
        // Once on its own the canvas is carried by the same step, so it keeps floating over the hero.
        if (Canvas is { } canvas && !IsUnderHero(canvas.Transform)) canvas.Transform.Position += step;
        if (trail != null && pelvis != null) trail.Position = pelvis.Position;
    }

    /// <summary>An ability view's effect reached this hero: inside the dodge window the dodge label shows.</summary>
    public void ReceiveAbilityHitWhileInvulnerable()
    {
        if (m_lastSwapTime > Engine.GameTime) OnUIStatusEffect?.Invoke(EUIStatusEffect.DODGE);
    }

    /// <summary>Every frame while the battle runs.</summary>
    public void CustomUpdate()
    {
        if (!IsDead) EntityReferences?.UpdateVFXTransformsPositions();
    }

    // ---- states -------------------------------------------------------------------------------------------

    public void UpdateEntity(HeroState state)
    {
        UpdateHealth(state.Health);
        UpdateUltimate(state.Ultimate);
        UpdateStatusEffects(state.StatusEffect);
        UpdateApModifier(state.ApModifier);
        UpdateShield(state.Shield);
    }

    private void UpdateHealth(int amount)
    {
        int old = CurrentHealth;
        CurrentHealth = amount;
        if (amount == old) return;
        if (IsDead)
        {
            if (amount >= 1) Revive();
            return;
        }
        OnHealthChanged?.Invoke(this, amount);
        int change = Math.Abs(old - amount);
        if (amount < old)
        {
            if (amount >= 1) m_animator?.SetTrigger(s_takeDamage);
            OnDamage?.Invoke(this, change);
            Shake(m_hitImpulseDefinition);
        }
        else
        {
            OnHeal?.Invoke(this, change);
        }
        if (amount <= 0) Die();
    }

    private void UpdateUltimate(int amount)
    {
        if (amount == CurrentUltimate) return;
        CurrentUltimate = amount;
        OnUltimateUpdated?.Invoke(amount);
    }

    private void UpdateApModifier(int amount)
    {
        if (amount == CurrentApModifier) return;
        CurrentApModifier = amount;
        OnApModifierChanged?.Invoke(amount);
    }

    private void UpdateShield(int amount)
    {
        if (amount == CurrentShield) return;
        CurrentShield = amount;
        OnShieldChanged?.Invoke(amount);
    }

    private void UpdateStatusEffects(int amount)
    {
        EStatusEffect old = CurrentStatusEffect;
        var now = (EStatusEffect)amount;
        CurrentStatusEffect = now;
        if (now != old) OnStatusEffectChanged?.Invoke(this, now);
        if (IsDead) return;

        // A status that stops the hero stops its cast before any label shows.
        if ((old & EStatusEffect.interrupts) == 0 && (now & EStatusEffect.interrupts) != 0)
            InterruptCasting(true, false);
        foreach (StatusEffectRow row in StatusEffectRow.All)
            if (row.Labels(old, now)) Label(row.Label);
        UpdateVFX(old, now);
    }

    private void Label(EUIStatusEffect label) => OnUIStatusEffect?.Invoke(label);

    private void UpdateVFX(EStatusEffect oldSF, EStatusEffect newSF)
    {
        EntityReference rig = EntityReferences;
        if (rig == null) return;
        HeroCanvas? canvas = Canvas;
        foreach (StatusEffectRow row in StatusEffectRow.All)
        {
            if (row.Visual == EStatusVisual.None) continue;
            bool starts = row.Starts(oldSF, newSF);
            if (!starts && !row.Ends(oldSF, newSF)) continue;
            if (row.Visual == EStatusVisual.Cloak)
            {
                if (starts) rig.ReplaceMaterials(rig.VFX_CloakMaterial);
                else rig.RestoreMaterials();
                continue;
            }
            SceneObject? visual = rig.StatusVisual(row.Visual) ?? canvas?.StatusVisual(row.Visual);
            if (starts) visual?.Enable();
            else visual?.Disable();
        }
    }

    // ---- knockdown and revival ----------------------------------------------------------------------------

    private void Die()
    {
        m_deathSfx.Play();
        Shake(m_deathImpulseDefinition);
        RotateEntity(m_originalRotation);
        InterruptCasting(false, true);
        // A hit or cast pose still pending from this frame would lift the fallen hero again.
        m_animator?.ResetTrigger(s_takeDamage);
        m_animator?.ResetTrigger(s_startCasting);
        m_animator?.ResetTrigger(s_finishCasting);
        m_animator?.ResetTrigger(s_idle);
        m_animator?.SetTrigger(s_die);
        CurrentState = EEntityState.Dead;
        OnDie?.Invoke(this);
        BattleLink.RegisterKO(IsRemote);
        DisableAllVFX();
    }

    /// <summary>The server's revive notice (or a positive health while down).</summary>
    public void Revive()
    {
        if (!IsDead) return;
        RotateEntity(m_originalRotation);
        m_animator?.SetTrigger(s_revive);
        CurrentState = EEntityState.Revive;
        OnRevive?.Invoke(this);
        // Only the latest revival's wait counts: an earlier one must not cut a later one short.
        m_reviveEnd = Engine.GameTime + m_reviveMs / 1000.0;
    }

    private void Shake(ShakeSetting setting)
    {
        if (m_impulse == null || m_impulse.IsDestroyed) return;
        m_impulse.Definition = setting.Definition;
        m_impulse.AmplitudeGain = setting.AmplitudeGain;
        m_impulse.FrequencyGain = setting.FrequencyGain;
        m_impulse.GenerateImpulse();
    }

    /// <summary>A camera-shake setting: the shake and the source's gains.</summary>
    private readonly record struct ShakeSetting(ImpulseDefinition Definition, float AmplitudeGain, float FrequencyGain);
}
