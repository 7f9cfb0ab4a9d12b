/*
 * Drives iterator routines by calling MoveNext and translating each yielded object into a wait
 * kind stored on the Routine. Start runs the first step at once, RunStep resumes routines whose
 * wait is over, and RunFrameEnd handles only those waiting for the frame end. Both passes walk the
 * list in start order and finish with Compact, the step that removes finished routines. An error
 * in a routine is reported and ends that routine alone.
 */
using System.Collections;

namespace Korvale.Engine;

/// <summary>Advances the routines of an engine; owned by <see cref="Engine"/>.</summary>
internal sealed class RoutineScheduler
{
    private readonly Engine m_Engine;
    private readonly List<Routine> m_Routines = new();
    private bool m_Dirty;

    public RoutineScheduler(Engine engine)
    {
        m_Engine = engine;
    }

    /// <summary>
    /// Includes finished routines that have not been compacted away yet.
    /// </summary>
    public int Count => m_Routines.Count;

    /// <summary>
    /// The body runs up to its first yield before this returns, so the returned routine may already
    /// be done.
    /// </summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        m_Engine.AssertMainThread();
        var routine = new Routine(owner, body);
        // Raised before the check below because MarkDone lowers it again, which keeps the count
        // balanced for a refused start.
        owner.m_RoutineCount++;
        if (owner.m_Destroyed || owner.m_Object == null || !owner.m_Object.ActiveInHierarchy)
        {
            Log.Warning("Routine of " + owner + " not started: its object is inactive or destroyed.");
            routine.MarkDone();
            return routine;
        }
        // Listed before its first step, so a StopAll made from inside the body also reaches it.
        m_Routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < m_Routines.Count; i++)
        {
            Routine r = m_Routines[i];
            if (r.Owner == owner && !r.IsDone)
            {
                r.Stop();
                m_Dirty = true;
            }
        }
    }

    /// <summary>The routine step: resumes every routine whose wait is over (frame-end waits excepted).</summary>
    public void RunStep()
    {
        // Count is read again on each pass, so routines started meanwhile are visited too; their
        // frame mark keeps them from advancing twice.
        for (int i = 0; i < m_Routines.Count; i++)
        {
            Routine r = m_Routines[i];
            if (r.IsDone)
            {
                m_Dirty = true;
                continue;
            }
            if (r.m_Wait != Routine.EWait.FrameEnd && IsReady(r)) Advance(r);
        }
        Compact();
    }

    /// <summary>Resumes the routines waiting for the end of this frame.</summary>
    public void RunFrameEnd()
    {
        for (int i = 0; i < m_Routines.Count; i++)
        {
            Routine r = m_Routines[i];
            // In frame 7 a routine step leaves mark 14 and a frame end leaves 15, so a routine can
            // advance once in each.
            if (!r.IsDone && r.m_Wait == Routine.EWait.FrameEnd && r.m_ResumeFrame <= m_Engine.FrameCount && r.m_LastAdvancedFrame != m_Engine.FrameCount * 2 + 1)
                Advance(r, frameEnd: true);
        }
        Compact();
    }

    public void StopEverything()
    {
        for (int i = 0; i < m_Routines.Count; i++) m_Routines[i].Stop();
        m_Routines.Clear();
    }

    private bool IsReady(Routine r)
    {
        // A routine advances at most once per routine step, so a zero wait cannot spin.
        if (r.m_LastAdvancedFrame == m_Engine.FrameCount * 2) return false;
        switch (r.m_Wait)
        {
            case Routine.EWait.NextFrame:
                return m_Engine.FrameCount >= r.m_ResumeFrame;
            case Routine.EWait.GameTime:
                return m_Engine.GameTime >= r.m_Until - Engine.TimeEpsilon;
            case Routine.EWait.UnscaledTime:
                return m_Engine.UnscaledTime >= r.m_Until - Engine.TimeEpsilon;
            case Routine.EWait.Poll:
                // The condition is first read in the frame after the yield.
                if (m_Engine.FrameCount < r.m_ResumeFrame) return false;
                try
                {
                    return !r.m_Poll!.KeepWaiting;
                }
                catch (Exception e)
                {
                    ErrorReport.Report(e, "Wait of routine on " + r.Owner);
                    r.Stop();
                    return false;
                }
            case Routine.EWait.Routine:
                // Done covers finished, stopped and failed children alike; a child's error does
                // not reach the parent. A nested child sits later in the list than its parent, so
                // the parent usually notices its end one frame later.
                return r.m_Child!.IsDone;
            case Routine.EWait.Task:
                // A faulted or cancelled task also ends the wait, and its exception is not
                // rethrown into the routine.
                return r.m_Task!.IsCompleted;
            default:
                return true;
        }
    }

    private void Advance(Routine r, bool frameEnd = false)
    {
        long frame = m_Engine.FrameCount;
        // Even marks: advanced in a routine step; odd marks: advanced at a frame end.
        r.m_LastAdvancedFrame = frameEnd ? frame * 2 + 1 : frame * 2;
        bool more;
        try
        {
            more = r.m_Body.MoveNext();
        }
        catch (Exception e)
        {
            // MarkDone is enough here, since a C# iterator that throws has already run its finally
            // blocks.
            r.MarkDone();
            m_Dirty = true;
            ErrorReport.Report(e, "Routine on " + r.Owner);
            return;
        }
        if (r.IsDone) return; // stopped from inside its own step
        if (!more)
        {
            r.MarkDone();
            m_Dirty = true;
            return;
        }
        object? current = r.m_Body.Current;
        r.m_Poll = null;
        r.m_Child = null;
        r.m_Task = null;
        switch (current)
        {
            case null:
                r.m_Wait = Routine.EWait.NextFrame;
                r.m_ResumeFrame = frame + 1;
                break;
            case WaitForSeconds w:
                r.m_Wait = Routine.EWait.GameTime;
                // Counted from the actual resume time: 0.5 seconds yielded at 10.02 ends at 10.52,
                // so repeated waits drift by the frame overshoot.
                r.m_Until = m_Engine.GameTime + w.Seconds;
                break;
            case WaitForUnscaledSeconds u:
                r.m_Wait = Routine.EWait.UnscaledTime;
                r.m_Until = m_Engine.UnscaledTime + u.Seconds;
                break;
            case WaitForFrameEnd:
                r.m_Wait = Routine.EWait.FrameEnd;
                // Yielded in frame 7 before the frame-end phase it resumes in frame 7, otherwise
                // in frame 8.
                r.m_ResumeFrame = m_Engine.Phase >= EFramePhase.FrameEnd ? frame + 1 : frame;
                break;
            // Must stay above the KeepWaitingInstruction case, because Routine derives from that
            // class.
            case Routine child:
                r.m_Wait = Routine.EWait.Routine;
                r.m_Child = child;
                break;
            case KeepWaitingInstruction k:
                r.m_Wait = Routine.EWait.Poll;
                r.m_Poll = k;
                r.m_ResumeFrame = frame + 1;
                break;
            case IEnumerator nested:
                r.m_Wait = Routine.EWait.Routine;
                // Runs the nested body's first step right now under the same owner. If Start
                // refuses it, the child comes back done and the parent goes on at its next routine
                // step.
                r.m_Child = Start(r.Owner, nested);
                break;
            case Task t:
                r.m_Wait = Routine.EWait.Task;
                r.m_Task = t;
                break;
            // Any other yielded value, such as a number, waits one frame like null.
            default:
                r.m_Wait = Routine.EWait.NextFrame;
                r.m_ResumeFrame = frame + 1;
                break;
        }
    }

    private void Compact()
    {
        // Called only after a pass has ended, since moving entries during one would make its index
        // skip routines.
        if (!m_Dirty) return;
        m_Dirty = false;
        int w = 0;
        for (int i = 0; i < m_Routines.Count; i++)
        {
            Routine r = m_Routines[i];
            if (!r.IsDone) m_Routines[w++] = r;
        }
        if (w < m_Routines.Count) m_Routines.RemoveRange(w, m_Routines.Count - w);
    }
}
