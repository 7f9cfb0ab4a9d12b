using LiteNetLib;

namespace Korvale.LocalBackend.Transport;

/// <summary>
/// One client connection on a socket transport. Outgoing frames leave strictly in the order they were
/// queued; a frame waiting on a gate (a delayed or held reply) keeps every later frame behind it, so a
/// push can never overtake the reply the client is still waiting for.
/// </summary>
public abstract class Connection
{
    private readonly object m_lock = new();
    private readonly Queue<Outgoing> m_queue = new();
    private bool m_closed;
    private bool m_flushing;

    protected Connection(int id, EChannel channel)
    {
        Id = id;
        Channel = channel;
    }

    public int Id { get; }

    public EChannel Channel { get; }

    /// <summary>Account the connection authenticated as; empty until a login, restore or creation.</summary>
    public Guid PlayerId { get; internal set; }

    /// <summary>Session token in use on this connection; empty without a session.</summary>
    public Guid SessionToken { get; internal set; }

    public bool IsClosed
    {
        get { lock (m_lock) return m_closed; }
    }

    /// <summary>Queues a frame; it goes out once everything queued before it has.</summary>
    public void Send(byte[] frame, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        Enqueue(new Outgoing(frame, method, null));

    /// <summary>Queues a frame that waits for <paramref name="gate"/>; a gate that ends in cancellation drops it.</summary>
    public void SendAfter(byte[] frame, Task gate, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        Enqueue(new Outgoing(frame, method, gate));

    private void Enqueue(Outgoing item)
    {
        lock (m_lock)
        {
            if (m_closed)
                return;
            m_queue.Enqueue(item);
        }
        Flush();
    }

    // One flusher at a time, so frames taken off the queue are transmitted in queue order.
    private void Flush()
    {
        lock (m_lock)
        {
            if (m_flushing)
                return;
            m_flushing = true;
        }
        while (true)
        {
            Outgoing item;
            lock (m_lock)
            {
                if (m_closed || m_queue.Count == 0)
                {
                    m_flushing = false;
                    return;
                }
                item = m_queue.Peek();
                if (item.Gate is { IsCompleted: false } gate)
                {
                    m_flushing = false;
                    gate.ContinueWith(_ => Flush(), TaskScheduler.Default);
                    return;
                }
                m_queue.Dequeue();
            }
            if (item.Gate is { IsCompletedSuccessfully: false })
                continue;
            try
            {
                Transmit(item.Frame, item.Method);
            }
            catch (Exception e)
            {
                Korvale.Engine.Log.Warning($"local backend: send on connection {Id} failed: {e.Message}");
            }
        }
    }

    /// <summary>Closes the connection from the server side.</summary>
    public void Drop()
    {
        lock (m_lock)
        {
            if (m_closed)
                return;
            m_closed = true;
            m_queue.Clear();
        }
        Close();
    }

    /// <summary>Marks the connection closed after the client went away.</summary>
    internal void MarkClosed()
    {
        lock (m_lock)
        {
            m_closed = true;
            m_queue.Clear();
        }
    }

    protected abstract void Transmit(byte[] frame, DeliveryMethod method);

    protected abstract void Close();

    private readonly record struct Outgoing(byte[] Frame, DeliveryMethod Method, Task? Gate);
}
