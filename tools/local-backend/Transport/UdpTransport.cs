using System.Collections.Concurrent;
using System.Net;
using Korvale.Engine;
using LiteNetLib;

namespace Korvale.LocalBackend.Transport;

/// <summary>
/// The reliable-UDP listener. Only connect requests carrying the connection key are accepted; events
/// are raised on the library's own thread and handed straight to the sink.
/// </summary>
public sealed class UdpTransport : IDisposable
{
    private readonly IFrameSink m_sink;
    private readonly string m_key;
    private readonly EventBasedNetListener m_listener = new();
    private readonly NetManager m_manager;
    private readonly ConcurrentDictionary<int, UdpConnection> m_connections = new();

    public UdpTransport(IFrameSink sink, string key, int disconnectTimeoutMs)
    {
        m_sink = sink;
        m_key = key;
        m_listener.ConnectionRequestEvent += request =>
        {
            if (request.AcceptIfKey(m_key) is null)
                Log.Warning($"local backend: refused a UDP connect from {request.RemoteEndPoint} with a wrong key");
        };
        m_listener.PeerConnectedEvent += OnPeerConnected;
        m_listener.PeerDisconnectedEvent += OnPeerDisconnected;
        m_listener.NetworkReceiveEvent += OnReceive;
        m_manager = new NetManager(m_listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = disconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
        };
    }

    public int Port => m_manager.LocalPort;

    public bool IsRunning => m_manager.IsRunning;

    public void Start(IPAddress address, int port)
    {
        if (!m_manager.Start(address, IPAddress.IPv6Loopback, port))
            throw new InvalidOperationException($"UDP port {port} on {address} is not available");
    }

    /// <summary>Stops listening and drops every UDP client.</summary>
    public void Stop()
    {
        if (m_manager.IsRunning)
            m_manager.Stop(true);
        foreach (var connection in m_connections.Values)
            Closed(connection);
    }

    private void OnPeerConnected(NetPeer peer)
    {
        var connection = new UdpConnection(peer);
        m_connections[peer.Id] = connection;
        m_sink.OnConnectionOpened(connection);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (m_connections.TryGetValue(peer.Id, out var connection) && ReferenceEquals(connection.Peer, peer))
            Closed(connection);
    }

    private void Closed(UdpConnection connection)
    {
        if (!m_connections.TryRemove(new KeyValuePair<int, UdpConnection>(connection.Peer.Id, connection)))
            return;
        connection.MarkClosed();
        m_sink.OnConnectionClosed(connection);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!m_connections.TryGetValue(peer.Id, out var connection) || !ReferenceEquals(connection.Peer, peer))
            return;
        if (reader.AvailableBytes > FrameLimits.MaxFrameBytes)
        {
            Log.Warning($"local backend: dropped a UDP frame of {reader.AvailableBytes} bytes from connection {connection.Id}");
            return;
        }
        // The library recycles its buffer after this handler, so the frame is copied out.
        m_sink.OnFrame(connection, reader.GetRemainingBytes());
    }

    public void Dispose() => Stop();
}
