namespace OrvoClient.Transport;

/// <summary>First-in-first-out line of the waiters of one request code, a ring that grows as needed.</summary>
public sealed class ReplyQueue
{
    private ReplyWaiter?[] m_Items;
    private int m_Head;
    private int m_Count;

    public ReplyQueue(int capacity = 32) => m_Items = new ReplyWaiter?[Math.Max(1, capacity)];

    public int Count => m_Count;

    public ReplyWaiter this[int index] => m_Items[(m_Head + index) % m_Items.Length]!;

    public void Enqueue(ReplyWaiter waiter)
    {
        if (m_Count == m_Items.Length)
        {
            var grown = new ReplyWaiter?[m_Items.Length * 2];
            for (int i = 0; i < m_Count; i++)
                grown[i] = this[i];
            m_Items = grown;
            m_Head = 0;
        }
        m_Items[(m_Head + m_Count) % m_Items.Length] = waiter;
        m_Count++;
    }

    public ReplyWaiter? Dequeue()
    {
        if (m_Count == 0)
            return null;
        ReplyWaiter waiter = m_Items[m_Head]!;
        m_Items[m_Head] = null;
        m_Head = (m_Head + 1) % m_Items.Length;
        m_Count--;
        return waiter;
    }

    /// <summary>Takes a waiter back out of the line, wherever it stands; false when it is not there.</summary>
    public bool Remove(ReplyWaiter waiter)
    {
        for (int i = m_Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(this[i], waiter))
                continue;
            for (int j = i; j < m_Count - 1; j++)
                m_Items[(m_Head + j) % m_Items.Length] = this[j + 1];
            m_Items[(m_Head + m_Count - 1) % m_Items.Length] = null;
            m_Count--;
            return true;
        }
        return false;
    }

    /// <summary>Empties the line and hands back the waiters that were in it, oldest first.</summary>
    public List<ReplyWaiter> Drain()
    {
        var all = new List<ReplyWaiter>(m_Count);
        while (Dequeue() is { } waiter)
            all.Add(waiter);
        return all;
    }
}
