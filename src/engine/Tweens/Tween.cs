using System.Numerics;
using Korvale.Engine.Rendering;

namespace Korvale.Engine.Tweens;

/// <summary>
/// One running tween: a value driven from where it is when the tween starts (after its delay) to an end
/// value, over a duration or at a speed, along an easing curve, in game or unscaled time. A tween whose
/// target was destroyed stops quietly, without its completion callback.
/// </summary>
public sealed class Tween
{
    private readonly TweenRunner m_Runner;
    private readonly object? m_Target;
    private readonly Func<float>? m_Getter;
    private readonly Action<float>? m_Setter;
    private Vector4 m_From;
    private Vector4 m_To;
    private float m_Duration;
    private float m_Elapsed;
    private float m_DelayLeft;
    private bool m_Started;
    private bool m_SpeedBased;
    private Action? m_OnComplete;
    private TaskCompletionSource<bool>? m_Done;

    internal Tween(TweenRunner runner, TweenKind kind, object? target, Vector4 to, float duration,
        Func<float>? getter = null, Action<float>? setter = null)
    {
        m_Runner = runner;
        Kind = kind;
        m_Target = target;
        m_To = to;
        m_Duration = duration;
        m_Getter = getter;
        m_Setter = setter;
    }

    public TweenKind Kind { get; }
    public object? Target => m_Target;
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public float Delay { get; private set; }
    public bool IsUnscaled { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public float Duration => m_Duration;
    public float Elapsed => m_Elapsed;

    // --- settings -------------------------------------------------------------------------------------

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the tween starts (and takes its start value).</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        m_DelayLeft = Delay;
        return this;
    }

    /// <summary>Runs once, when the tween reaches its end (not when it is killed or its target is destroyed).</summary>
    public Tween OnComplete(Action? callback)
    {
        m_OnComplete = callback;
        return this;
    }

    /// <summary>Treats the duration as a speed in units (or degrees, or alpha) per second.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        m_SpeedBased = speedBased;
        return this;
    }

    /// <summary>Runs on unscaled time (unaffected by the time scale).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end and runs its callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && TargetAlive())
        {
            if (!m_Started) Begin();
            Apply(1f);
            Finish(true);
            return;
        }
        Finish(false);
    }

    /// <summary>A task that completes (true) at the end, or (false) when the tween is killed or loses its target.</summary>
    public Task<bool> AsTask()
    {
        if (!IsActive) return Task.FromResult(IsComplete);
        m_Done ??= new TaskCompletionSource<bool>();
        return m_Done.Task;
    }

    // --- running --------------------------------------------------------------------------------------

    /// <summary>Advances by the frame's time; false once the tween is over.</summary>
    internal bool Advance(float gameDt, float unscaledDt)
    {
        if (!IsActive) return false;
        if (!TargetAlive())
        {
            Finish(false);
            return false;
        }
        float dt = IsUnscaled ? unscaledDt : gameDt;
        if (m_DelayLeft > 0f)
        {
            m_DelayLeft -= dt;
            if (m_DelayLeft > 0f) return true;
            dt = -m_DelayLeft;
            m_DelayLeft = 0f;
        }
        if (!m_Started) Begin();
        m_Elapsed += dt;
        float t = m_Duration <= 0f ? 1f : MathF.Min(1f, m_Elapsed / m_Duration);
        Apply(t);
        if (t >= 1f) Finish(true);
        return IsActive;
    }

    private void Begin()
    {
        m_Started = true;
        m_From = Read();
        if (!m_SpeedBased) return;
        float distance = Kind is TweenKind.Rotate or TweenKind.LocalRotate
            ? AngleDegrees(ToQuaternion(m_From), ToQuaternion(m_To))
            : (m_To - m_From).Length();
        m_Duration = m_Duration > 0f ? distance / m_Duration : 0f;
    }

    private void Finish(bool completed)
    {
        IsActive = false;
        IsComplete = completed;
        m_Runner.NotifyFinished();
        if (completed) m_OnComplete?.Invoke();
        m_Done?.TrySetResult(completed);
    }

    private bool TargetAlive() => m_Target switch
    {
        Transform t => !t.SceneObject.IsDestroyed,
        Component c => !c.IsDestroyed,
        SceneObject o => !o.IsDestroyed,
        _ => true,
    };

    private Vector4 Read()
    {
        switch (Kind)
        {
            case TweenKind.Move: return new Vector4(((Transform)m_Target!).Position, 0f);
            case TweenKind.LocalMove: return new Vector4(((Transform)m_Target!).LocalPosition, 0f);
            case TweenKind.Scale: return new Vector4(((Transform)m_Target!).LocalScale, 0f);
            case TweenKind.Rotate: return FromQuaternion(((Transform)m_Target!).Rotation);
            case TweenKind.LocalRotate: return FromQuaternion(((Transform)m_Target!).LocalRotation);
            case TweenKind.Fade: return new Vector4(((ITweenAlphaTarget)m_Target!).Alpha, 0f, 0f, 0f);
            case TweenKind.Color: return ((ITweenColorTarget)m_Target!).Color.ToVector4();
            default: return new Vector4(m_Getter!(), 0f, 0f, 0f);
        }
    }

    private void Apply(float t)
    {
        float k = Easing.Evaluate(Ease, t);
        var v = m_From + (m_To - m_From) * k;
        switch (Kind)
        {
            case TweenKind.Move: ((Transform)m_Target!).Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalMove: ((Transform)m_Target!).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Scale: ((Transform)m_Target!).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Rotate:
                ((Transform)m_Target!).Rotation = Slerp(m_From, m_To, k);
                break;
            case TweenKind.LocalRotate:
                ((Transform)m_Target!).LocalRotation = Slerp(m_From, m_To, k);
                break;
            case TweenKind.Fade: ((ITweenAlphaTarget)m_Target!).Alpha = v.X; break;
            case TweenKind.Color: ((ITweenColorTarget)m_Target!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            default: m_Setter!(v.X); break;
        }
    }

    // Elastic and back curves overshoot past 1, so rotations extrapolate instead of clamping.
    private static Quaternion Slerp(Vector4 a, Vector4 b, float k)
    {
        var qa = ToQuaternion(a);
        var qb = ToQuaternion(b);
        if (k >= 0f && k <= 1f) return Quaternion.Slerp(qa, qb, k);
        return Quaternion.Normalize(Quaternion.Lerp(qa, qb, k));
    }

    internal static Vector4 FromQuaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }
}
