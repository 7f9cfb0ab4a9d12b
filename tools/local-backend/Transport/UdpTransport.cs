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
    private readonly IFrameSink m_sink;
    private readonly string m_key;
    private readonly ConnectionLimits m_limits;
    private readonly LocalBackendOptions m_options;
    private readonly EventBasedNetListener m_listener = new();
    private readonly NetManager m_manager;
    private readonly ConcurrentDictionary<int, UdpConnection> m_connections = new();

    public UdpTransport(IFrameSink sink, ConnectionLimits limits, LocalBackendOptions options)
    {
        m_sink = sink;
        m_key = options.ConnectionKey;
        m_limits = limits;
        m_options = options;
        int disconnectTimeoutMs = options.UdpDisconnectTimeoutMs;
        m_listener.ConnectionRequestEvent += request =>
        {
            var address = request.RemoteEndPoint.Address;
            // Warnings are counted per address, not per port: random datagrams come from many ports.
            if (!m_limits.TryTake(address))
            {
                request.Reject();
                BackendLog.Warning("udp limit " + address, $"refused a UDP connect from {address}: {m_limits.Total} connections are open");
                return;
            }
            if (request.AcceptIfKey(m_key) is null)
            {
                m_limits.Release(address);
                BackendLog.Warning("udp " + address, $"refused a UDP connect from {request.RemoteEndPoint} with a wrong key");
            }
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
        var connection = new UdpConnection(peer, m_options.MaxQueuedBytesPerConnection);
        m_connections[peer.Id] = connection;
        m_sink.OnConnectionOpened(connection);
        connection.StartSignInTimer(m_options.SignInTimeout);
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
        m_limits.Release(connection.Address);
        connection.MarkClosed();
        m_sink.OnConnectionClosed(connection);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!m_connections.TryGetValue(peer.Id, out var connection) || !ReferenceEquals(connection.Peer, peer))
            return;
        if (reader.AvailableBytes > FrameLimits.MaxFrameBytes)
        {
            BackendLog.Warning(connection.Source, $"dropped a UDP frame of {reader.AvailableBytes} bytes from connection {connection.Id}");
            return;
        }
        // The library recycles its buffer after this handler, so the frame is copied out.
        connection.Receive(reader.GetRemainingBytes(), m_sink);
    }

    public void Dispose() => Stop();
}
