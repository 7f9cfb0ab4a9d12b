namespace Korvale.Engine;

/// <summary>
/// The engine's awaitable waits: delays in game or unscaled time, next-frame and per-frame conditions.
/// All complete on the main thread in the frame-context step, so their awaiters resume inline there.
/// Registration is thread-safe (a worker may start a delay); completion happens only on the main thread.
/// </summary>
internal sealed class FrameTaskScheduler
{
    private sealed class Wait
    {
        public required TaskCompletionSource Source;
        public EKind Kind;
        public double Until;
        public long Frame;
        public Func<bool>? Condition;
        public CancellationTokenRegistration Registration;
        public bool NoContext;
    }

    private enum EKind
    {
        GameTime,
        UnscaledTime,
        NextFrame,
        Condition,
    }

    private readonly Engine m_Engine;
    private readonly object m_Lock = new();
    private readonly List<Wait> m_Incoming = new();
    private readonly List<Wait> m_Active = new();

    public FrameTaskScheduler(Engine engine)
    {
        m_Engine = engine;
    }

    public Task Delay(int milliseconds, bool unscaled, CancellationToken token)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        if (milliseconds < 0) milliseconds = 0;
        double start;
        lock (m_Lock) start = unscaled ? m_Engine.UnscaledTime : m_Engine.GameTime;
        return Add(new Wait
        {
            Source = new TaskCompletionSource(),
            Kind = unscaled ? EKind.UnscaledTime : EKind.GameTime,
            Until = start + milliseconds / 1000.0,
        }, token);
    }

    public Task NextFrame(CancellationToken token)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        return Add(new Wait { Source = new TaskCompletionSource(), Kind = EKind.NextFrame, Frame = m_Engine.FrameCount + 1 }, token);
    }

    public Task WaitUntil(Func<bool> condition, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        return Add(new Wait { Source = new TaskCompletionSource(), Kind = EKind.Condition, Condition = condition }, token);
    }

    private Task Add(Wait wait, CancellationToken token)
    {
        // Awaited from a thread without a context (a worker), the continuation cannot come back through the
        // main context; it is resumed inline on the main thread instead (see Complete).
        wait.NoContext = SynchronizationContext.Current == null;
        if (token.CanBeCanceled)
            wait.Registration = token.Register(static s => ((Wait)s!).Source.TrySetCanceled(), wait);
        lock (m_Lock) m_Incoming.Add(wait);
        return wait.Source.Task;
    }

    /// <summary>
    /// Completes the waits that are due. Waits made while this runs (by continuations) are first looked at in
    /// the next frame, so each condition is tested once per frame.
    /// </summary>
    public void RunStep()
    {
        lock (m_Lock)
        {
            if (m_Incoming.Count > 0)
            {
                m_Active.AddRange(m_Incoming);
                m_Incoming.Clear();
            }
        }
        int count = m_Active.Count;
        bool removed = false;
        for (int i = 0; i < count; i++)
        {
            Wait w = m_Active[i];
            if (w.Source.Task.IsCompleted)
            {
                removed = true;
                continue;
            }
            bool due;
            switch (w.Kind)
            {
                case EKind.GameTime:
                    due = m_Engine.GameTime >= w.Until - Engine.TimeEpsilon;
                    break;
                case EKind.UnscaledTime:
                    due = m_Engine.UnscaledTime >= w.Until - Engine.TimeEpsilon;
                    break;
                case EKind.NextFrame:
                    due = m_Engine.FrameCount >= w.Frame;
                    break;
                default:
                    try
                    {
                        due = w.Condition!();
                    }
                    catch (Exception e)
                    {
                        removed = true;
                        w.Registration.Dispose();
                        w.Source.TrySetException(e);
                        continue;
                    }
                    break;
            }
            if (!due) continue;
            removed = true;
            w.Registration.Dispose();
            Complete(w);
        }
        if (!removed) return;
        int write = 0;
        for (int i = 0; i < m_Active.Count; i++)
            if (!m_Active[i].Source.Task.IsCompleted) m_Active[write++] = m_Active[i];
        m_Active.RemoveRange(write, m_Active.Count - write);
    }

    private void Complete(Wait w)
    {
        if (!w.NoContext)
        {
            // Continuations captured on the main context run inline here.
            w.Source.TrySetResult();
            return;
        }
        // Continuations without a context run inline only where no context is installed; otherwise the
        // runtime would hand them to the thread pool, away from the frame loop.
        SynchronizationContext? current = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            w.Source.TrySetResult();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(current);
        }
    }

    public void Clear()
    {
        lock (m_Lock) m_Incoming.Clear();
        m_Active.Clear();
    }
}
