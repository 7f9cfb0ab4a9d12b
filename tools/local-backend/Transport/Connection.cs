using System.Net;
using Korvale.LocalBackend.Logging;
using LiteNetLib;

namespace Korvale.LocalBackend.Transport;

/// <summary>
/// One client connection on a socket transport. Outgoing frames leave strictly in the order they were
/// queued; a frame waiting on a gate (a delayed or held reply) keeps every later frame behind it, so a
/// push can never overtake the reply the client is still waiting for. What waits to go out is
/// bounded: a client that stops reading is dropped once <see cref="MaxQueuedBytes"/> would be passed
/// (<see cref="MaxQueuedBytesBeforeSignIn"/> before it signs in), and all outboxes together share the
/// byte budget of the <see cref="ConnectionLimits"/>. Each frame counts with <see cref="FrameOverhead"/>
/// on top of its length, since a flood of tiny frames costs more than its bytes. Frames queued while an
/// <see cref="OutboxBatch"/> is open on the thread leave together, in one write.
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
    private ConnectionSlot? m_Slot;
    // Ends the sign-in timer with the connection, so a closed connection is not kept alive by it.
    private readonly CancellationTokenSource m_Ended = new();
    private volatile bool m_HasSentAnything;

    /// <summary>What a queued frame costs beyond its bytes (the array, the queue entry).</summary>
    public const int FrameOverhead = 64;

    protected Connection(int id, EChannel channel, IPAddress? address)
    {
        Id = id;
        Channel = channel;
        Address = address;
        m_AddressSource = "address " + (address?.ToString() ?? "?");
    }

    private readonly string m_AddressSource;
    private string? m_PlayerSource;

    /// <summary>The peer's address; connection limits count by it.</summary>
    public IPAddress? Address { get; }

    /// <summary>
    /// What warnings about this connection are counted under: the player once signed in, the address
    /// before, so a new connection brings no new allowance.
    /// </summary>
    public string Source
    {
        get
        {
            lock (m_Lock)
                return m_PlayerSource ?? m_AddressSource;
        }
    }

    /// <summary>Bytes allowed to wait for a signed-in client, in the outbox and the socket's send queue together.</summary>
    public long MaxQueuedBytes { get; init; } = 1 << 20;

    /// <summary>Bytes allowed to wait for a client that has not signed in.</summary>
    public long MaxQueuedBytesBeforeSignIn { get; init; } = 64 * 1024;

    /// <summary>Bytes (with their overhead) waiting to go out.</summary>
    public long QueuedBytes
    {
        get { lock (m_Lock) return m_QueuedBytes; }
    }

    /// <summary>Whether a frame has come in on this connection.</summary>
    public bool HasSentAnything => m_HasSentAnything;

    public int Id { get; }

    public EChannel Channel { get; }

    /// <summary>Account the connection authenticated as; empty until a login, restore or creation.</summary>
    public Guid PlayerId
    {
        get { lock (m_Lock) return m_PlayerId; }
        internal set
        {
            ConnectionSlot? slot;
            lock (m_Lock)
            {
                m_PlayerId = value;
                m_PlayerSource = value == Guid.Empty ? null : BackendLog.PlayerSource(value);
                slot = m_Slot;
            }
            if (value != Guid.Empty && slot is not null)
                slot.Limits.SignedIn(slot);
        }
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

    /// <summary>The transport gives the connection its place in the limits once it exists.</summary>
    internal void Attach(ConnectionSlot slot)
    {
        lock (m_Lock)
            m_Slot = slot;
        slot.Limits.Attach(slot, this);
    }

    /// <summary>Gives the connection's place in the limits back; the transport calls it when the connection ends.</summary>
    internal void ReleaseSlot()
    {
        ConnectionSlot? slot;
        lock (m_Lock)
            slot = m_Slot;
        slot?.Release();
    }

    /// <summary>The transport calls this for every frame that comes in.</summary>
    internal void Heard() => m_HasSentAnything = true;

    protected static long Cost(byte[] frame) => frame.Length + FrameOverhead;

    private void Enqueue(Outgoing item)
    {
        long cost = Cost(item.Frame);
        bool over;
        long allowance;
        ConnectionSlot? slot;
        lock (m_Lock)
        {
            if (m_Closed)
                return;
            m_QueuedBytes += cost;
            allowance = m_PlayerId == Guid.Empty ? Math.Min(MaxQueuedBytesBeforeSignIn, MaxQueuedBytes) : MaxQueuedBytes;
            over = m_QueuedBytes > allowance;
            if (!over)
                m_Queue.Enqueue(item);
            else
                m_QueuedBytes -= cost;
            slot = m_Slot;
        }
        if (over)
        {
            BackendLog.Warning(Source, $"connection {Id} has more than {allowance} bytes waiting to be read; dropping it");
            slot?.Limits.NoteReaderDropped();
            Drop();
            return;
        }
        if (slot is not null && slot.Limits.AddQueued(this, cost))
            return;
        if (OutboxBatch.Defer(this))
            return;
        Flush();
    }

    /// <summary>Sends what an <see cref="OutboxBatch"/> held back.</summary>
    internal void FlushBatch() => Flush();

    /// <summary>The transport calls this once bytes it was handed have left (or will never leave).</summary>
    protected void Sent(long bytes)
    {
        ConnectionSlot? slot;
        lock (m_Lock)
        {
            // A closed connection gave all it held back at once.
            if (m_Closed)
                return;
            bytes = Math.Min(bytes, m_QueuedBytes);
            m_QueuedBytes -= bytes;
            slot = m_Slot;
        }
        slot?.Limits.RemoveQueued(bytes);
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
            m_HasSentAnything = true;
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
        _ = Task.Delay(timeout, m_Ended.Token).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && !IsClosed && PlayerId == Guid.Empty)
            {
                BackendLog.Warning(Source, $"connection {Id} did not sign in within {timeout.TotalSeconds:0} s; dropping it");
                Drop();
            }
        }, TaskScheduler.Default);
    }

    // One flusher at a time, so frames taken off the queue are transmitted in queue order. What is ready
    // (up to the first frame still waiting on its gate) is handed over in one go.
    private void Flush()
    {
        lock (m_Lock)
        {
            if (m_Flushing)
                return;
            m_Flushing = true;
        }
        var ready = new List<OutgoingFrame>();
        while (true)
        {
            lock (m_Lock)
            {
                while (!m_Closed && m_Queue.Count > 0)
                {
                    var item = m_Queue.Peek();
                    if (item.Gate is { IsCompleted: false } gate)
                    {
                        if (ready.Count == 0)
                        {
                            m_Flushing = false;
                            gate.ContinueWith(_ => Flush(), TaskScheduler.Default);
                            return;
                        }
                        break;
                    }
                    m_Queue.Dequeue();
                    if (item.Gate is { IsCompletedSuccessfully: false })
                        Sent(Cost(item.Frame));
                    else
                        ready.Add(new OutgoingFrame(item.Frame, item.Method));
                }
                if (ready.Count == 0)
                {
                    m_Flushing = false;
                    return;
                }
            }
            try
            {
                Transmit(ready);
            }
            catch (Exception e)
            {
                BackendLog.Warning(Source, $"send on connection {Id} failed: {e.Message}");
            }
            ready = [];
        }
    }

    /// <summary>Closes the connection from the server side.</summary>
    public void Drop()
    {
        if (MarkClosedOnce())
            Close();
    }

    /// <summary>Marks the connection closed after the client went away.</summary>
    internal void MarkClosed() => MarkClosedOnce();

    // The outbox is let go at once, and what it held leaves the shared budget with it.
    private bool MarkClosedOnce()
    {
        long held;
        ConnectionSlot? slot;
        lock (m_Lock)
        {
            if (m_Closed)
                return false;
            m_Closed = true;
            m_Queue.Clear();
            m_Queue.TrimExcess();
            held = m_QueuedBytes;
            m_QueuedBytes = 0;
            slot = m_Slot;
        }
        slot?.Limits.RemoveQueued(held);
        m_Ended.Cancel();
        return true;
    }

    /// <summary>
    /// Sends frames that are ready, in order; each counts as gone (<see cref="Sent"/>) once it has left
    /// or never will. Frames handed over together go out together where the channel allows.
    /// </summary>
    protected abstract void Transmit(IReadOnlyList<OutgoingFrame> frames);

    protected abstract void Close();

    private readonly record struct Outgoing(byte[] Frame, DeliveryMethod Method, Task? Gate);
}

/// <summary>A frame handed to the transport.</summary>
public readonly record struct OutgoingFrame(byte[] Frame, DeliveryMethod Method);
