using System.Net;

namespace Korvale.LocalBackend.Transport;

/// <summary>
/// One connection's place in the <see cref="ConnectionLimits"/>. Giving it back twice is harmless, so
/// a connection made room for a newcomer and the end of that connection count once.
/// </summary>
public sealed class ConnectionSlot
{
    internal ConnectionSlot(ConnectionLimits limits, IPAddress group, EChannel channel, long opened)
    {
        Limits = limits;
        Group = group;
        Channel = channel;
        Opened = opened;
    }

    internal ConnectionLimits Limits { get; }

    /// <summary>The address the per-address cap counts this connection under (all of 127/8 is one).</summary>
    public IPAddress Group { get; }

    public EChannel Channel { get; }

    /// <summary>When the place was taken (<see cref="Environment.TickCount64"/>).</summary>
    internal long Opened { get; }

    /// <summary>The socket connection holding the place; null for HTTPS and before the connection exists.</summary>
    internal Connection? Owner { get; set; }

    /// <summary>Where the slot stands in the list of connections that have not signed in, oldest first.</summary>
    internal LinkedListNode<ConnectionSlot>? Unsigned { get; set; }

    internal bool Released { get; set; }

    /// <summary>Gives the place back.</summary>
    public void Release() => Limits.Release(this);
}
