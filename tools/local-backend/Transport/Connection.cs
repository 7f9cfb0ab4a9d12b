using System.Net;
using Korvale.LocalBackend.Logging;
using LiteNetLib;

namespace Korvale.LocalBackend.Transport;

/// <summary>
/// One client connection on a socket transport. Outgoing frames leave strictly in the order they were
/// queued; a frame waiting on a gate (a delayed or held reply) keeps every later frame behind it, so a
/// push can never overtake the reply the client is still waiting for. What waits to go out is
/// bounded: a client that stops reading is dropped once <see cref="MaxQueuedBytes"/> would be passed,
/// rather than let the server grow without end.
/// </summary>
public abstract class Connection
{
    private readonly object m_Lock = new();
    private readonly Queue<Outgoing> m_Queue = new();
    private readonly Queue<byte[]> m_Inbox = new();
    private bool m_Closed;
    private bool m_Flushing;
    private bool m_Processing;
    private long m_QueuedBytes;
    private long m_InboxBytes;
    private Guid m_PlayerId;
    private Guid m_SessionToken;

    protected Connection(int id, EChannel channel, IPAddress? address)
    {
        Id = id;
        Channel = channel;
        Address = address;
        Source = (channel == EChannel.Udp ? "udp " : "tcp ") + (address?.ToString() ?? "?") + " #" + id;
    }

    /// <summary>The peer's address; connection limits count by it.</summary>
    public IPAddress? Address { get; }

    /// <summary>How this connection is named in the log (and what its warnings are rate-limited by).</summary>
    public string Source { get; }

    /// <summary>Bytes allowed to wait for the client, in the outbox and the socket's send queue together.</summary>
    public long MaxQueuedBytes { get; init; } = 1 << 20;

    public int Id { get; }

    public EChannel Channel { get; }

    /// <summary>Account the connection authenticated as; empty until a login, restore or creation.</summary>
    public Guid PlayerId
    {
        get { lock (m_Lock) return m_PlayerId; }
        internal set { lock (m_Lock) m_PlayerId = value; }
    }

    /// <summary>Session token in use on this connection; empty without a session.</summary>
    public Guid SessionToken
    {
        get { lock (m_Lock) return m_SessionToken; }
        internal set { lock (m_Lock) m_SessionToken = value; }
    }

    public bool IsClosed
    {
        get { lock (m_Lock) return m_Closed; }
    }

    /// <summary>Queues a frame; it goes out once everything queued before it has.</summary>
    public void Send(byte[] frame, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        Enqueue(new Outgoing(frame, method, null));

    /// <summary>Queues a frame that waits for <paramref name="gate"/>; a gate that ends in cancellation drops it.</summary>
    public void SendAfter(byte[] frame, Task gate, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        Enqueue(new Outgoing(frame, method, gate));

    private void Enqueue(Outgoing item)
    {
        bool over;
        lock (m_Lock)
        {
            if (m_Closed)
                return;
            m_QueuedBytes += item.Frame.Length;
            over = m_QueuedBytes > MaxQueuedBytes;
            if (!over)
                m_Queue.Enqueue(item);
        }
        if (over)
        {
            BackendLog.Warning(Source, $"connection {Id} has more than {MaxQueuedBytes} bytes waiting to be read; dropping it");
            Drop();
            return;
        }
        Flush();
    }

    /// <summary>The transport calls this once bytes it was handed have left (or will never leave).</summary>
    protected void Sent(int bytes)
    {
        lock (m_Lock)
            m_QueuedBytes = Math.Max(0, m_QueuedBytes - bytes);
    }

    /// <summary>
    /// Hands a received frame to <paramref name="sink"/> on a worker, frames of one connection one after
    /// another, so a slow request (a password check) holds up neither the transport's thread nor other
    /// clients. Unprocessed frames are bounded like the outbox.
    /// </summary>
    internal void Receive(byte[] frame, IFrameSink sink)
    {
        bool over = false, start = false;
        lock (m_Lock)
        {
            if (m_Closed)
                return;
            m_InboxBytes += frame.Length;
            if (m_InboxBytes > MaxQueuedBytes)
            {
                over = true;
            }
            else
            {
                m_Inbox.Enqueue(frame);
                start = !m_Processing;
                m_Processing = true;
            }
        }
        if (over)
        {
            BackendLog.Warning(Source, $"connection {Id} sent more than {MaxQueuedBytes} bytes ahead of its replies; dropping it");
            Drop();
            return;
        }
        if (start)
            ThreadPool.UnsafeQueueUserWorkItem(_ => Process(sink), null);
    }

    private void Process(IFrameSink sink)
    {
        while (true)
        {
            byte[] frame;
            lock (m_Lock)
            {
                if (m_Inbox.Count == 0 || m_Closed)
                {
                    m_Inbox.Clear();
                    m_InboxBytes = 0;
                    m_Processing = false;
                    return;
                }
                frame = m_Inbox.Dequeue();
                m_InboxBytes -= frame.Length;
            }
            try
            {
                sink.OnFrame(this, frame);
            }
            catch (Exception e)
            {
                BackendLog.Error($"a frame of connection {Id} failed: {e}");
            }
        }
    }

    /// <summary>Drops the connection if it has not signed in after <paramref name="timeout"/>.</summary>
    internal void StartSignInTimer(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero || timeout == Timeout.InfiniteTimeSpan)
            return;
        _ = Task.Delay(timeout).ContinueWith(_ =>
        {
            if (!IsClosed && PlayerId == Guid.Empty)
            {
                BackendLog.Warning(Source, $"connection {Id} did not sign in within {timeout.TotalSeconds:0} s; dropping it");
                Drop();
            }
        }, TaskScheduler.Default);
    }

    // One flusher at a time, so frames taken off the queue are transmitted in queue order.
    private void Flush()
    {
        lock (m_Lock)
        {
            if (m_Flushing)
                return;
            m_Flushing = true;
        }
        while (true)
        {
            Outgoing item;
            lock (m_Lock)
            {
                if (m_Closed || m_Queue.Count == 0)
                {
                    m_Flushing = false;
                    return;
                }
                item = m_Queue.Peek();
                if (item.Gate is { IsCompleted: false } gate)
                {
                    m_Flushing = false;
                    gate.ContinueWith(_ => Flush(), TaskScheduler.Default);
                    return;
                }
                m_Queue.Dequeue();
            }
            if (item.Gate is { IsCompletedSuccessfully: false })
            {
                Sent(item.Frame.Length);
                continue;
            }
            try
            {
                Transmit(item.Frame, item.Method);
            }
            catch (Exception e)
            {
                Sent(item.Frame.Length);
                BackendLog.Warning(Source, $"send on connection {Id} failed: {e.Message}");
            }
        }
    }

    /// <summary>Closes the connection from the server side.</summary>
    public void Drop()
    {
        lock (m_Lock)
        {
            if (m_Closed)
                return;
            m_Closed = true;
            m_Queue.Clear();
        }
        Close();
    }

    /// <summary>Marks the connection closed after the client went away.</summary>
    internal void MarkClosed()
    {
        lock (m_Lock)
        {
            m_Closed = true;
            m_Queue.Clear();
        }
    }

    protected abstract void Transmit(byte[] frame, DeliveryMethod method);

    protected abstract void Close();

    private readonly record struct Outgoing(byte[] Frame, DeliveryMethod Method, Task? Gate);
}
