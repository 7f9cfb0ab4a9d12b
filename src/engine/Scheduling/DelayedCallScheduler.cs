/*
 * Holds component method calls that come due at a point in game time. Schedule turns a method name
 * into a delegate and appends an entry, and RunStep fires the due entries in the order they were
 * scheduled, not by due time. Cancelling or firing only marks an entry done. RunStep drops marked
 * entries after its loop, so indexes stay valid while callbacks schedule or cancel.
 */
using System.Reflection;

namespace Korvale.Engine;

/// <summary>Named delayed calls of component methods (see <see cref="Component.CallLater"/>).</summary>
internal sealed class DelayedCallScheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public bool Done;
    }

    private readonly Engine m_Engine;
    private readonly List<Entry> m_Entries = new();
    private bool m_Dirty;

    public DelayedCallScheduler(Engine engine)
    {
        m_Engine = engine;
    }

    public void Schedule(Component owner, string methodName, float seconds)
    {
        m_Engine.AssertMainThread();
        ArgumentNullException.ThrowIfNull(methodName);
        if (owner.m_Destroyed) return;
        MethodInfo? method = FindMethod(owner.GetType(), methodName);
        if (method == null)
        {
            Log.Error("Delayed call of " + owner + ": no parameterless method named '" + methodName + "'.");
            return;
        }
        var call = (Action)method.CreateDelegate(typeof(Action), owner);
        if (seconds < 0) seconds = 0;
        // At game time 10, a delay of 1.5 gives a due time of 11.5. A negative delay counts as
        // zero and is due at once.
        m_Entries.Add(new Entry { Owner = owner, Name = methodName, Call = call, Due = m_Engine.GameTime + seconds });
        owner.m_DelayedCount++;
    }

    /// <summary>
    /// A null methodName cancels every pending call of the owner.
    /// </summary>
    public void Cancel(Component owner, string? methodName)
    {
        for (int i = 0; i < m_Entries.Count; i++)
        {
            Entry e = m_Entries[i];
            if (!e.Done && e.Owner == owner && (methodName == null || e.Name == methodName)) Finish(e);
        }
    }

    public bool IsPending(Component owner, string? methodName)
    {
        for (int i = 0; i < m_Entries.Count; i++)
        {
            Entry e = m_Entries[i];
            if (!e.Done && e.Owner == owner && (methodName == null || e.Name == methodName)) return true;
        }
        return false;
    }

    /// <summary>Runs the calls that are due. Calls scheduled while this runs wait for the next frame.</summary>
    public void RunStep()
    {
        int count = m_Entries.Count;
        for (int i = 0; i < count; i++)
        {
            Entry e = m_Entries[i];
            if (e.Done || m_Engine.GameTime < e.Due - Engine.TimeEpsilon) continue;
            // Finished before it is called, so the callback no longer finds itself pending, may
            // schedule the same name again, and is not repeated if it throws.
            Finish(e);
            if (e.Owner.m_Destroyed) continue;
            try
            {
                e.Call();
            }
            catch (Exception ex)
            {
                ErrorReport.Report(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex, "Delayed call " + e.Name + " of " + e.Owner);
            }
        }
        if (!m_Dirty) return;
        m_Dirty = false;
        // Packs in place and keeps the order: done, A, done, B becomes A, B with w = 2, and the
        // last two slots are cut.
        int w = 0;
        for (int i = 0; i < m_Entries.Count; i++)
            if (!m_Entries[i].Done) m_Entries[w++] = m_Entries[i];
        m_Entries.RemoveRange(w, m_Entries.Count - w);
    }

    public void Clear() => m_Entries.Clear();

    private void Finish(Entry e)
    {
        e.Done = true;
        e.Owner.m_DelayedCount--;
        m_Dirty = true;
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // DeclaredOnly with a walk up the base types also finds private methods of base classes.
        // The most derived match wins, and one that returns a value is passed over.
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }
}
