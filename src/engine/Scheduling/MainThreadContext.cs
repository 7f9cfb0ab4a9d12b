namespace Korvale.Engine;

/// <summary>
/// The main thread's synchronization context. Work posted to it, from any thread, runs in the frame-context
/// step of the next <see cref="Engine.Step"/> (work posted while that step runs waits for the next frame).
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object m_Lock = new();
    private List<(SendOrPostCallback Callback, object? State)> m_Queue = new();
    private List<(SendOrPostCallback Callback, object? State)> m_Running = new();
    private readonly int m_MainThreadId;

    internal MainThreadContext(int mainThreadId)
    {
        m_MainThreadId = mainThreadId;
    }

    /// <summary>Work items waiting for the next frame.</summary>
    public int PendingCount
    {
        get
        {
            lock (m_Lock) return m_Queue.Count;
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (m_Lock) m_Queue.Add((d, state));
    }

    /// <summary>Runs inline on the main thread; from another thread, posts and waits for the next frame to run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId == m_MainThreadId)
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
        lock (m_Lock)
        {
            if (m_Queue.Count == 0) return;
            (m_Queue, m_Running) = (m_Running, m_Queue);
        }
        for (int i = 0; i < m_Running.Count; i++)
        {
            var (callback, state) = m_Running[i];
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                ErrorReport.Report(e, "Work posted to the main thread");
            }
        }
        m_Running.Clear();
    }

    internal void Clear()
    {
        lock (m_Lock) m_Queue.Clear();
    }
}
