/*
 * Accepts reliable-UDP clients and turns the library's events into calls on a frame sink. A
 * connect request first takes a place from the shared connection limits; the place waits in a
 * table keyed by end point until the peer is connected and then passes to its connection. Frames
 * that come in are looked up by peer and given to the connection with the sink. A disconnect and a
 * stop of the listener meet in one closing step, which acts once per connection however many
 * callers reach it.
 */
using System.Collections.Concurrent;
using System.Net;
using Korvale.LocalBackend.Logging;
using LiteNetLib;

namespace Korvale.LocalBackend.Transport;

/// <summary>
/// The reliable-UDP listener. Only connect requests carrying the connection key, within the connection
/// limits, are accepted. Events are raised on the library's own thread; frames are handed to each
/// connection's own worker queue from there, so one slow request holds up no other client.
/// </summary>
public sealed class UdpTransport : IDisposable
{
    private readonly IFrameSink m_Sink;
    private readonly string m_Key;
    private readonly ConnectionLimits m_Limits;
    private readonly LocalBackendOptions m_Options;
    private readonly EventBasedNetListener m_Listener = new();
    private readonly NetManager m_Manager;
    /// <summary>
    /// Keyed by the library's peer id, which it hands out again after a peer has gone; lookups
    /// therefore also compare the peer object.
    /// </summary>
    private readonly ConcurrentDictionary<int, UdpConnection> m_Connections = new();
    // Places taken for connect requests, until their peer is connected.
    private readonly ConcurrentDictionary<IPEndPoint, ConnectionSlot> m_Pending = new();

    static UdpTransport() => UdpLibraryLog.Install();

    public UdpTransport(IFrameSink sink, ConnectionLimits limits, LocalBackendOptions options)
    {
        m_Sink = sink;
        m_Key = options.ConnectionKey;
        m_Limits = limits;
        m_Options = options;
        int disconnectTimeoutMs = options.UdpDisconnectTimeoutMs;
        // The place is taken before the key is looked at, so a request past the limits is rejected
        // whatever key it carries.
        m_Listener.ConnectionRequestEvent += request =>
        {
            var endPoint = request.RemoteEndPoint;
            var slot = m_Limits.TryTake(endPoint.Address, EChannel.Udp);
            if (slot is null)
            {
                request.Reject();
                return;
            }
            // A client that asks again from the same port before it is connected replaces its
            // earlier place; without the release that place would stay counted.
            if (m_Pending.TryRemove(endPoint, out var earlier))
                earlier.Release();
            // Parked before the accept, because the connected event can follow at once and looks
            // for the place here.
            m_Pending[endPoint] = slot;
            if (request.AcceptIfKey(m_Key) is null)
            {
                // Removes the entry only if it still holds this very slot, so the place is
                // released by whoever takes it out and by nobody else.
                if (m_Pending.TryRemove(new KeyValuePair<IPEndPoint, ConnectionSlot>(endPoint, slot)))
                    slot.Release();
                // Warnings are counted per address, not per port: random datagrams come from many ports.
                BackendLog.Warning("udp " + endPoint.Address, $"refused a UDP connect from {endPoint} with a wrong key");
            }
        };
        // Reliable frames are sent with a Delivery record as user data; its cost goes back to the
        // outbox of the connection that sent it.
        m_Listener.DeliveryEvent += (_, userData) =>
        {
            if (userData is UdpConnection.Delivery delivery)
                delivery.Connection.Delivered(delivery.Cost);
        };
        m_Listener.PeerConnectedEvent += OnPeerConnected;
        m_Listener.PeerDisconnectedEvent += OnPeerDisconnected;
        m_Listener.NetworkReceiveEvent += OnReceive;
        // With unsynced events the library calls the handlers itself; nothing here polls for them.
        m_Manager = new NetManager(m_Listener)
        {
            UnsyncedEvents = true,
            UnsyncedDeliveryEvent = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = disconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
        };
    }

    /// <summary>
    /// The port really bound, which differs from the one asked for when Start was given 0.
    /// </summary>
    public int Port => m_Manager.LocalPort;

    public bool IsRunning => m_Manager.IsRunning;

    public void Start(IPAddress address, int port)
    {
        if (!m_Manager.Start(address, IPAddress.IPv6Loopback, port))
            throw new InvalidOperationException($"UDP port {port} on {address} is not available");
    }

    /// <summary>Stops listening and drops every UDP client.</summary>
    public void Stop()
    {
        if (m_Manager.IsRunning)
            m_Manager.Stop(true);
        // Connections whose disconnect event has already been handled are gone from the table, and
        // one being closed at the same moment is skipped by Closed, so a second Stop finds nothing
        // to do.
        foreach (var connection in m_Connections.Values)
            Closed(connection);
        foreach (var endPoint in m_Pending.Keys)
        {
            if (m_Pending.TryRemove(endPoint, out var slot))
                slot.Release();
        }
    }

    private void OnPeerConnected(NetPeer peer)
    {
        var connection = new UdpConnection(peer, m_Options.MaxQueuedBytesPerConnection, m_Options.MaxQueuedBytesBeforeSignIn);
        // Entered before the sink hears of the connection, since OnReceive drops frames from peers
        // that are not in the table.
        m_Connections[peer.Id] = connection;
        // End points compare by address and port, so this new instance finds the entry the connect
        // request made.
        if (m_Pending.TryRemove(new IPEndPoint(peer.Address, peer.Port), out var slot))
            connection.Attach(slot);
        m_Sink.OnConnectionOpened(connection);
        connection.StartSignInTimer(m_Options.SignInTimeout);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // A late event of an old peer must not close a newer connection that was given the same
        // id.
        if (m_Connections.TryGetValue(peer.Id, out var connection) && ReferenceEquals(connection.Peer, peer))
            Closed(connection);
    }

    private void Closed(UdpConnection connection)
    {
        // Removing the exact pair is the gate: one caller wins, and the slot's release and the
        // sink's notice happen once.
        if (!m_Connections.TryRemove(new KeyValuePair<int, UdpConnection>(connection.Peer.Id, connection)))
            return;
        connection.MarkClosed();
        connection.ReleaseSlot();
        m_Sink.OnConnectionClosed(connection);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!m_Connections.TryGetValue(peer.Id, out var connection) || !ReferenceEquals(connection.Peer, peer))
            return;
        // An oversized frame is dropped, but the connection stays open.
        if (reader.AvailableBytes > FrameLimits.MaxFrameBytes)
        {
            BackendLog.Warning(connection.Source, $"dropped a UDP frame of {reader.AvailableBytes} bytes from connection {connection.Id}");
            return;
        }
        // The library recycles its buffer after this handler, so the frame is copied out.
        connection.Receive(reader.GetRemainingBytes(), m_Sink);
    }

    public void Dispose() => Stop();
}
