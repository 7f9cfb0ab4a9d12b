/*
 * Replaces its listener array on each add or remove instead of editing it, so Invoke walks the
 * array it began with even when a listener changes the set.
 */
namespace Korvale.Engine.UI;

/// <summary>Listeners taking a value (slider value, field text); same rules as <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] m_Listeners = Array.Empty<Action<T>>();

    public int ListenerCount => m_Listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[m_Listeners.Length + 1];
        m_Listeners.CopyTo(next, 0);
        next[^1] = listener;
        m_Listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        // Finds the first equal delegate, so a listener added twice takes two removals.
        int i = Array.IndexOf(m_Listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[m_Listeners.Length - 1];
        Array.Copy(m_Listeners, 0, next, 0, i);
        // Closes the gap: removing index 1 of 4 moves the last two entries down to index 1.
        Array.Copy(m_Listeners, i + 1, next, i, m_Listeners.Length - i - 1);
        m_Listeners = next;
    }

    public void RemoveAllListeners() => m_Listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var listeners = m_Listeners;
        foreach (var l in listeners)
        {
            // Sits inside the loop, so a throw ends only that listener's turn.
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                ErrorReport.Report(e, "UI listener");
            }
        }
    }
}
