namespace Korvale.Engine;

/// <summary>
/// The main thread's synchronization context. Work posted to it, from any thread, runs in the frame-context
/// step of the next <see cref="Engine.Step"/> (work posted while that step runs waits for the next frame).
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object m_lock = new();
    private List<(SendOrPostCallback Callback, object? State)> m_queue = new();
    private List<(SendOrPostCallback Callback, object? State)> m_running = new();
    private readonly int m_mainThreadId;

    internal MainThreadContext(int mainThreadId)
    {
        m_mainThreadId = mainThreadId;
    }

    /// <summary>Work items waiting for the next frame.</summary>
    public int PendingCount
    {
        get
        {
            lock (m_lock) return m_queue.Count;
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (m_lock) m_queue.Add((d, state));
    }

    /// <summary>Runs inline on the main thread; from another thread, posts and waits for the next frame to run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId == m_mainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; called by the engine in the frame-context step.</summary>
    internal void RunPosted()
    {
        lock (m_lock)
        {
            if (m_queue.Count == 0) return;
            (m_queue, m_running) = (m_running, m_queue);
        }
        for (int i = 0; i < m_running.Count; i++)
        {
            var (callback, state) = m_running[i];
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                ErrorReport.Report(e, "Work posted to the main thread");
            }
        }
        m_running.Clear();
    }

    internal void Clear()
    {
        lock (m_lock) m_queue.Clear();
    }
}
