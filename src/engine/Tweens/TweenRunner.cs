using System.Numerics;

namespace Korvale.Engine.Tweens;

/// <summary>The running tweens of an engine, advanced once per frame in the animation step.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> m_Tweens = new();
    private bool m_AnyFinished;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in m_Tweens) if (t.IsActive) n++;
            return n;
        }
    }

    internal Tween Add(Tween tween)
    {
        m_Tweens.Add(tween);
        return tween;
    }

    internal void NotifyFinished() => m_AnyFinished = true;

    /// <summary>Advances every tween; tweens added by a callback start advancing in the next frame.</summary>
    public void Update(float gameDt, float unscaledDt)
    {
        int count = m_Tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = m_Tweens[i];
            try
            {
                tween.Advance(gameDt, unscaledDt);
            }
            catch (Exception e)
            {
                tween.Kill();
                ErrorReport.Report(e, "Tween " + tween.Kind);
            }
        }
        if (!m_AnyFinished) return;
        m_AnyFinished = false;
        m_Tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Kills every tween on a target (a transform, an image, a label, a group).</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < m_Tweens.Count; i++)
        {
            var t = m_Tweens[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public void KillAll()
    {
        for (int i = 0; i < m_Tweens.Count; i++) m_Tweens[i].Kill();
    }

    internal Tween Create(TweenKind kind, object? target, Vector4 to, float duration,
        Func<float>? getter = null, Action<float>? setter = null)
    {
        ArgumentNullException.ThrowIfNull(target ?? (object?)getter, nameof(target));
        return Add(new Tween(this, kind, target, to, duration, getter, setter));
    }
}
