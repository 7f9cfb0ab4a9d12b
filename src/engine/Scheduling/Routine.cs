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

    internal readonly IEnumerator m_Body;
    internal EWait m_Wait;
    internal double m_Until;
    internal long m_ResumeFrame;
    internal long m_LastAdvancedFrame = -1;
    internal KeepWaitingInstruction? m_Poll;
    internal Routine? m_Child;
    internal Task? m_Task;
    private bool m_Done;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        m_Body = body;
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
        (m_Body as IDisposable)?.Dispose();
    }

    internal void MarkDone()
    {
        if (m_Done) return;
        m_Done = true;
        m_Poll = null;
        m_Child = null;
        m_Task = null;
        Owner.m_RoutineCount--;
    }
}
