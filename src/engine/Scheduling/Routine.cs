using System.Collections;

namespace Korvale.Engine;

/// <summary>
/// A running iterator routine owned by a component (see <see cref="Component.StartRoutine"/>). Yielding it from
/// another routine waits until it has finished.
/// </summary>
public sealed class Routine : KeepWaitingInstruction
{
    internal enum EWait
    {
        None,
        NextFrame,
        GameTime,
        UnscaledTime,
        FrameEnd,
        Poll,
        Routine,
        Task,
    }

    internal readonly IEnumerator m_body;
    internal EWait m_wait;
    internal double m_until;
    internal long m_resumeFrame;
    internal long m_lastAdvancedFrame = -1;
    internal KeepWaitingInstruction? m_poll;
    internal Routine? m_child;
    internal Task? m_task;
    private bool m_Done;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        m_body = body;
    }

    /// <summary>The component that owns it; the routine stops when the owner is destroyed.</summary>
    public Component Owner { get; }

    /// <summary>Finished, stopped, or ended by an error.</summary>
    public bool IsDone => m_Done;

    public override bool KeepWaiting => !m_Done;

    /// <summary>Stops the routine; it is not advanced again.</summary>
    public void Stop()
    {
        if (m_Done) return;
        MarkDone();
        (m_body as IDisposable)?.Dispose();
    }

    internal void MarkDone()
    {
        if (m_Done) return;
        m_Done = true;
        m_poll = null;
        m_child = null;
        m_task = null;
        Owner.m_routineCount--;
    }
}
