namespace OrvoClient.Transport;

/// <summary>First-in-first-out line of the waiters of one request code, a ring that grows as needed.</summary>
public sealed class ReplyQueue
{
    private ReplyWaiter?[] m_items;
    private int m_head;
    private int m_count;

    public ReplyQueue(int capacity = 32) => m_items = new ReplyWaiter?[Math.Max(1, capacity)];

    public int Count => m_count;

    public ReplyWaiter this[int index] => m_items[(m_head + index) % m_items.Length]!;

    public void Enqueue(ReplyWaiter waiter)
    {
        if (m_count == m_items.Length)
        {
            var grown = new ReplyWaiter?[m_items.Length * 2];
            for (int i = 0; i < m_count; i++)
                grown[i] = this[i];
            m_items = grown;
            m_head = 0;
        }
        m_items[(m_head + m_count) % m_items.Length] = waiter;
        m_count++;
    }

    public ReplyWaiter? Dequeue()
    {
        if (m_count == 0)
            return null;
        ReplyWaiter waiter = m_items[m_head]!;
        m_items[m_head] = null;
        m_head = (m_head + 1) % m_items.Length;
        m_count--;
        return waiter;
    }

    /// <summary>Takes a waiter back out of the line, wherever it stands; false when it is not there.</summary>
    public bool Remove(ReplyWaiter waiter)
    {
        for (int i = m_count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(this[i], waiter))
                continue;
            for (int j = i; j < m_count - 1; j++)
                m_items[(m_head + j) % m_items.Length] = this[j + 1];
            m_items[(m_head + m_count - 1) % m_items.Length] = null;
            m_count--;
            return true;
        }
        return false;
    }

    /// <summary>Empties the line and hands back the waiters that were in it, oldest first.</summary>
    public List<ReplyWaiter> Drain()
    {
        var all = new List<ReplyWaiter>(m_count);
        while (Dequeue() is { } waiter)
            all.Add(waiter);
        return all;
    }
}
