namespace Korvale.Engine.UI;

/// <summary>
/// Listeners called in registration order. An invocation runs the listeners registered when it began:
/// one removed meanwhile still runs this time, one added meanwhile runs from the next invocation on.
/// A listener that throws is reported and the others still run.
/// </summary>
public sealed class UIEvent
{
    private Action[] m_Listeners = Array.Empty<Action>();

    public int ListenerCount => m_Listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[m_Listeners.Length + 1];
        m_Listeners.CopyTo(next, 0);
        next[^1] = listener;
        m_Listeners = next;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(m_Listeners, listener);
        if (i < 0) return;
        var next = new Action[m_Listeners.Length - 1];
        Array.Copy(m_Listeners, 0, next, 0, i);
        Array.Copy(m_Listeners, i + 1, next, i, m_Listeners.Length - i - 1);
        m_Listeners = next;
    }

    public void RemoveAllListeners() => m_Listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var listeners = m_Listeners; // copy-on-write: changes during the call build new arrays
        foreach (var l in listeners)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                ErrorReport.Report(e, "UI listener");
            }
        }
    }
}
