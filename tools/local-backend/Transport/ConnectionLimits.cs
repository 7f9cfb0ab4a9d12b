using System.Net;
using Korvale.LocalBackend.Logging;

namespace Korvale.LocalBackend.Transport;

/// <summary>
/// The one connection budget of UDP, TCP and HTTPS together, in all and per address, and the byte
/// budget of every outbox together, so that neither one process nor many can take every descriptor or
/// all the memory the server has.
/// <list type="bullet">
/// <item>At a cap, the oldest socket connection that has not signed in makes room for the newcomer;
/// only when there is none is the newcomer refused. Signed-in players are never pushed out.</item>
/// <item>All of 127/8 counts as one address: any local process may bind 127.0.0.2, 127.0.0.3 and so on.</item>
/// <item>HTTPS may hold at most half of the budget, so a flood of it cannot lock the sockets out; the
/// per-address cap counts socket connections.</item>
/// <item>While more than half of the budget is in use, a socket connection that has sent nothing
/// for <see cref="IdleTimeout"/> is closed.</item>
/// </list>
/// </summary>
public sealed class ConnectionLimits : IDisposable
{
    private static readonly IPAddress s_Loopback = IPAddress.Parse("127.0.0.0");

    private readonly object m_Lock = new();
    private readonly Dictionary<IPAddress, int> m_PerAddress = [];
    private readonly LinkedList<ConnectionSlot> m_Unsigned = new();
    private readonly HashSet<ConnectionSlot> m_Sockets = [];
    private readonly Timer m_Sweep;
    private int m_Total;
    private int m_Https;
    private int m_MaxTotal;
    private long m_QueuedBytes;
    private long m_HighWater;
    private int m_Drops;
    private int m_DropsSeen;

    /// <summary>Clients dropped for not reading that make the process give memory back once they stop.</summary>
    public const int ReclaimAfterDrops = 64;

    /// <summary>Outboxes that held this much together and are nearly empty again make the process give the memory back.</summary>
    public const long ReclaimAfterBytes = 16L << 20;

    public ConnectionLimits(int maxTotal, int maxPerAddress, long maxQueuedBytesTotal = long.MaxValue, TimeSpan? idleTimeout = null)
    {
        m_MaxTotal = Math.Max(1, maxTotal);
        MaxPerAddress = maxPerAddress;
        MaxQueuedBytesTotal = maxQueuedBytesTotal;
        IdleTimeout = idleTimeout ?? TimeSpan.FromSeconds(10);
        m_Sweep = new Timer(_ =>
        {
            CloseIdle();
            GiveMemoryBack();
        }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// The limits a backend starts with. The descriptor limit is raised first; until the listeners are
    /// up and <see cref="FitToDescriptors"/> has measured what they left, the requested cap applies.
    /// </summary>
    public static ConnectionLimits For(LocalBackendOptions options)
    {
        DescriptorBudget.RaiseSoftLimit();
        return new ConnectionLimits(DescriptorBudget.Budget(DescriptorBudget.Limit, DescriptorBudget.OpenDescriptors(), options.MaxConnections),
            options.MaxConnectionsPerAddress, options.MaxQueuedBytesTotal, options.IdleTimeout);
    }

    /// <summary>Sets the budget from the descriptor limit and what is open now that everything is up.</summary>
    public void FitToDescriptors(int requested)
    {
        DescriptorBudget.WarmUp();
        long? limit = DescriptorBudget.Limit;
        int? open = DescriptorBudget.OpenDescriptors();
        MaxTotal = DescriptorBudget.Budget(limit, open, requested);
        BackendLog.Info($"connection budget {MaxTotal} (UDP, TCP and HTTPS together; descriptor limit {limit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown"}, {open?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?"} open)");
    }

    /// <summary>Connections of every channel together; set once the descriptor budget is known.</summary>
    public int MaxTotal
    {
        get => Volatile.Read(ref m_MaxTotal);
        internal set => Volatile.Write(ref m_MaxTotal, Math.Max(1, value));
    }

    public int MaxPerAddress { get; }

    /// <summary>HTTPS connections held at once: half of the budget.</summary>
    public int MaxHttps => Math.Max(1, MaxTotal / 2);

    /// <summary>How long a socket connection may stay without sending anything while the budget is more than half used.</summary>
    public TimeSpan IdleTimeout { get; }

    /// <summary>Bytes all outboxes together may hold.</summary>
    public long MaxQueuedBytesTotal { get; }

    public long QueuedBytes => Interlocked.Read(ref m_QueuedBytes);

    public int Total
    {
        get { lock (m_Lock) return m_Total; }
    }

    /// <summary>The address the per-address cap counts <paramref name="address"/> under.</summary>
    public static IPAddress Group(IPAddress? address)
    {
        if (address is null)
            return IPAddress.None;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address))
            return s_Loopback;
        return address;
    }

    /// <summary>
    /// Takes a place for a new connection from <paramref name="address"/>, making room by closing the
    /// oldest connection that has not signed in when a cap is reached; null when there is no room.
    /// </summary>
    public ConnectionSlot? TryTake(IPAddress? address, EChannel channel)
    {
        var group = Group(address);
        Connection? evicted = null;
        ConnectionSlot slot;
        bool https = channel == EChannel.Https;
        lock (m_Lock)
        {
            // HTTPS has its half of the budget instead of a per-address count: its connections cannot
            // be pushed out, so they must not fill the place of an address's players.
            int count = https ? 0 : m_PerAddress.GetValueOrDefault(group);
            if (https && m_Https >= MaxHttps)
                return Refused(address, channel);
            if (count >= MaxPerAddress || m_Total >= MaxTotal)
            {
                var victim = OldestUnsigned(count >= MaxPerAddress ? group : null);
                if (victim is null)
                    return Refused(address, channel);
                evicted = victim.Owner;
                ReleaseLocked(victim);
                count = https ? 0 : m_PerAddress.GetValueOrDefault(group);
            }
            slot = new ConnectionSlot(this, group, channel, Environment.TickCount64);
            if (https)
                m_Https++;
            else
                m_PerAddress[group] = count + 1;
            m_Total++;
        }
        if (evicted is not null)
        {
            BackendLog.Warning("connection budget", $"closed connection {evicted.Id} from {evicted.Address}, which had not signed in, to make room for a connection from {address}");
            evicted.Drop();
        }
        return slot;
    }

    private ConnectionSlot? Refused(IPAddress? address, EChannel channel)
    {
        string channelName = channel switch { EChannel.Udp => "UDP", EChannel.Tcp => "TCP", _ => "HTTPS" };
        // One source for every refusal: a flood of them writes a few lines a minute and a count.
        BackendLog.Warning("connection budget", $"refused a {channelName} connection from {address}: {m_Total} connections are open"
            + $" (at most {MaxTotal}, {MaxPerAddress} per address, {MaxHttps} HTTPS), and every socket connection has signed in");
        return null;
    }

    private ConnectionSlot? OldestUnsigned(IPAddress? group)
    {
        for (var node = m_Unsigned.First; node is not null; node = node.Next)
        {
            if (group is null || node.Value.Group.Equals(group))
                return node.Value;
        }
        return null;
    }

    /// <summary>Makes the slot's socket connection one that can be pushed out until it signs in.</summary>
    internal void Attach(ConnectionSlot slot, Connection connection)
    {
        bool closed;
        lock (m_Lock)
        {
            closed = slot.Released;
            if (!closed)
            {
                slot.Owner = connection;
                m_Sockets.Add(slot);
                if (connection.PlayerId == Guid.Empty)
                    slot.Unsigned = m_Unsigned.AddLast(slot);
            }
        }
        if (closed)
            connection.Drop();
    }

    /// <summary>The connection signed in: it is no longer pushed out to make room.</summary>
    internal void SignedIn(ConnectionSlot slot)
    {
        lock (m_Lock)
        {
            if (slot.Unsigned is { } node)
            {
                m_Unsigned.Remove(node);
                slot.Unsigned = null;
            }
        }
    }

    internal void Release(ConnectionSlot slot)
    {
        lock (m_Lock)
            ReleaseLocked(slot);
    }

    private void ReleaseLocked(ConnectionSlot slot)
    {
        if (slot.Released)
            return;
        slot.Released = true;
        if (slot.Unsigned is { } node)
        {
            m_Unsigned.Remove(node);
            slot.Unsigned = null;
        }
        m_Sockets.Remove(slot);
        m_Total--;
        if (slot.Channel == EChannel.Https)
            m_Https--;
        else if (m_PerAddress.TryGetValue(slot.Group, out int count))
        {
            if (count <= 1)
                m_PerAddress.Remove(slot.Group);
            else
                m_PerAddress[slot.Group] = count - 1;
        }
    }

    /// <summary>
    /// Counts bytes into the outboxes' budget; past it, the connection with the most waiting is dropped
    /// (a client that reads nothing, as a rule) and yields true when that is <paramref name="adding"/>.
    /// </summary>
    internal bool AddQueued(Connection adding, long bytes)
    {
        long queued = Interlocked.Add(ref m_QueuedBytes, bytes);
        if (queued > Volatile.Read(ref m_HighWater))
            Volatile.Write(ref m_HighWater, queued);
        if (queued <= MaxQueuedBytesTotal)
            return false;
        Connection largest = adding;
        lock (m_Lock)
        {
            foreach (var slot in m_Sockets)
            {
                if (slot.Owner is { } owner && owner.QueuedBytes > largest.QueuedBytes)
                    largest = owner;
            }
        }
        BackendLog.Warning("outbox budget", $"all outboxes together hold more than {MaxQueuedBytesTotal} bytes; dropping connection {largest.Id} ({largest.QueuedBytes} bytes waiting)");
        largest.Drop();
        return ReferenceEquals(largest, adding);
    }

    internal void RemoveQueued(long bytes)
    {
        if (bytes != 0)
            Interlocked.Add(ref m_QueuedBytes, -bytes);
    }

    /// <summary>Closes the socket connections that have sent nothing for the idle time-out, while the budget is more than half used.</summary>
    internal int CloseIdle()
    {
        var idle = new List<Connection>();
        long cutoff = Environment.TickCount64 - (long)IdleTimeout.TotalMilliseconds;
        lock (m_Lock)
        {
            if (m_Total * 2 <= MaxTotal)
                return 0;
            for (var node = m_Unsigned.First; node is not null && node.Value.Opened <= cutoff; node = node.Next)
            {
                if (node.Value.Owner is { HasSentAnything: false } owner)
                    idle.Add(owner);
            }
        }
        foreach (var connection in idle)
        {
            BackendLog.Warning("connection budget", $"closed connection {connection.Id} from {connection.Address}, which sent nothing for {IdleTimeout.TotalSeconds:0} s while the connections are many");
            connection.Drop();
        }
        return idle.Count;
    }

    // The runtime keeps a heap it has grown, and a crowd of clients that read nothing grows it: once
    // they are gone, one full collection hands the pages back, so memory returns to where it was.
    private void GiveMemoryBack()
    {
        // Waits for a quiet second after the last of a crowd of drops, or for the outboxes to empty.
        int drops = Volatile.Read(ref m_Drops);
        bool crowdGone = drops >= ReclaimAfterDrops && drops == m_DropsSeen;
        m_DropsSeen = drops;
        bool drained = Volatile.Read(ref m_HighWater) >= ReclaimAfterBytes && QueuedBytes < ReclaimAfterBytes / 4;
        if (!crowdGone && !drained)
            return;
        Volatile.Write(ref m_HighWater, 0);
        Interlocked.Add(ref m_Drops, -drops);
        m_DropsSeen = 0;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>A client was dropped for reading too little; a crowd of them makes the process give memory back once they are gone.</summary>
    internal void NoteReaderDropped() => Interlocked.Increment(ref m_Drops);

    public void Dispose() => m_Sweep.Dispose();
}
