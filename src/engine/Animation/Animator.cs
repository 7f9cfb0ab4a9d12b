/*
 * Puts an animator controller on an object and passes the calls on to an AnimatorMachine built for
 * it. Assigning Controller creates the machine, OnEnabled registers with the animator host, and
 * Tick then drives the machine with scaled time. Name overloads hash the text first and end in the
 * same machine call as the hash overloads. With no controller there is no machine, so setters do
 * nothing and getters return default values.
 */
namespace Korvale.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters, triggers, transitions and per-layer
/// state info, advanced once per frame in the animation step (game time unless <see cref="UnscaledTime"/>).
/// </summary>
public sealed class Animator : Component
{
    private AnimatorMachine? m_Machine;
    private AnimatorController? m_Controller;

    /// <summary>The deterministic hash of a state, tag or parameter name.</summary>
    public static int StringToHash(string name) => AnimatorHash.Of(name);

    public AnimatorController? Controller
    {
        get => m_Controller;
        // Each assignment builds a fresh machine, even for the same controller: parameters return
        // to their defaults, every layer returns to its default state, and a running transition is
        // lost. Null drops the machine.
        set
        {
            m_Controller = value;
            m_Machine = value is null ? null : new AnimatorMachine(value);
        }
    }

    /// <summary>
    /// Tick does not look at this flag; it scales whatever dt it is given, so the choice of clock
    /// lies with the caller.
    /// </summary>
    public bool UnscaledTime { get; set; }
    /// <summary>
    /// Multiplies dt in Tick, on top of each state's own speed. Zero holds the pose times still,
    /// and so does a negative value, because the machine raises a negative dt to 0.
    /// </summary>
    public float Speed { get; set; } = 1f;
    public int LayerCount => m_Machine?.LayerCount ?? 0;

    public void SetTrigger(int hash) => m_Machine?.SetTrigger(hash);
    public void SetTrigger(string name) => m_Machine?.SetTrigger(AnimatorHash.Of(name));
    public void ResetTrigger(int hash) => m_Machine?.ResetTrigger(hash);
    public void ResetTrigger(string name) => m_Machine?.ResetTrigger(AnimatorHash.Of(name));
    public void SetBool(int hash, bool value) => m_Machine?.SetBool(hash, value);
    public void SetBool(string name, bool value) => m_Machine?.SetBool(AnimatorHash.Of(name), value);
    public bool GetBool(int hash) => m_Machine?.GetBool(hash) ?? false;
    public void SetInteger(int hash, int value) => m_Machine?.SetInteger(hash, value);
    public void SetInteger(string name, int value) => m_Machine?.SetInteger(AnimatorHash.Of(name), value);
    public int GetInteger(int hash) => m_Machine?.GetInteger(hash) ?? 0;
    public void SetFloat(int hash, float value) => m_Machine?.SetFloat(hash, value);
    public void SetFloat(string name, float value) => m_Machine?.SetFloat(AnimatorHash.Of(name), value);
    public float GetFloat(int hash) => m_Machine?.GetFloat(hash) ?? 0f;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        m_Machine?.GetCurrentAnimatorStateInfo(layer) ?? default;

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => m_Machine?.GetNextAnimatorStateInfo(layer) ?? default;

    public bool IsInTransition(int layer) => m_Machine?.IsInTransition(layer) ?? false;

    public void Play(string state, int layer = 0, float normalizedTime = 0f) => m_Machine?.Play(state, layer, normalizedTime);

    /// <summary>Advances the machine by <paramref name="dt"/> seconds; the engine calls it every frame.</summary>
    public void Tick(float dt) => m_Machine?.Update(dt * Speed);

    /// <summary>
    /// Enabling adds this animator to the host and disabling removes it, so the two overrides must
    /// stay paired.
    /// </summary>
    protected internal override void OnEnabled() => Engine.RequireHost<IAnimatorHost>().AddAnimator(this);

    protected internal override void OnDisabled() => Engine.RequireHost<IAnimatorHost>().RemoveAnimator(this);
}
