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
    private readonly ConcurrentDictionary<int, UdpConnection> m_Connections = new();

    public UdpTransport(IFrameSink sink, ConnectionLimits limits, LocalBackendOptions options)
    {
        m_Sink = sink;
        m_Key = options.ConnectionKey;
        m_Limits = limits;
        m_Options = options;
        int disconnectTimeoutMs = options.UdpDisconnectTimeoutMs;
        m_Listener.ConnectionRequestEvent += request =>
        {
            var address = request.RemoteEndPoint.Address;
            // Warnings are counted per address, not per port: random datagrams come from many ports.
            if (!m_Limits.TryTake(address))
            {
                request.Reject();
                BackendLog.Warning("udp limit " + address, $"refused a UDP connect from {address}: {m_Limits.Total} connections are open");
                return;
            }
            if (request.AcceptIfKey(m_Key) is null)
            {
                m_Limits.Release(address);
                BackendLog.Warning("udp " + address, $"refused a UDP connect from {request.RemoteEndPoint} with a wrong key");
            }
        };
        m_Listener.PeerConnectedEvent += OnPeerConnected;
        m_Listener.PeerDisconnectedEvent += OnPeerDisconnected;
        m_Listener.NetworkReceiveEvent += OnReceive;
        m_Manager = new NetManager(m_Listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = disconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
        };
    }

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
        foreach (var connection in m_Connections.Values)
            Closed(connection);
    }

    private void OnPeerConnected(NetPeer peer)
    {
        var connection = new UdpConnection(peer, m_Options.MaxQueuedBytesPerConnection);
        m_Connections[peer.Id] = connection;
        m_Sink.OnConnectionOpened(connection);
        connection.StartSignInTimer(m_Options.SignInTimeout);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (m_Connections.TryGetValue(peer.Id, out var connection) && ReferenceEquals(connection.Peer, peer))
            Closed(connection);
    }

    private void Closed(UdpConnection connection)
    {
        if (!m_Connections.TryRemove(new KeyValuePair<int, UdpConnection>(connection.Peer.Id, connection)))
            return;
        m_Limits.Release(connection.Address);
        connection.MarkClosed();
        m_Sink.OnConnectionClosed(connection);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!m_Connections.TryGetValue(peer.Id, out var connection) || !ReferenceEquals(connection.Peer, peer))
            return;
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
