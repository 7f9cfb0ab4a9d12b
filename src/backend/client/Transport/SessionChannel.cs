using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace OrvoClient.Transport;

/// <summary>
/// The session socket's two transports behind one face, both ways. A poll pumps the selected transport and
/// hands its owner every whole frame that came in as bytes, UDP's straight from the library's buffer and TCP's
/// from its event queue, so the frame is decoded in one place whichever channel carried it; a send takes a
/// composed frame to the selected transport. The channel also holds the UDP session peer: it adopts the
/// peer a connect of its owner waits for, closes any other, and tells its owner of the session's connect,
/// loss and latency in terms that name no library type.
/// </summary>
internal sealed class SessionChannel
{
    private readonly UdpChannel m_udp;
    private readonly TcpMessageClient m_tcp;
    private readonly ISessionLink m_link;
    private NetPeer? m_sessionPeer;
    // The peer object of a UDP connect still in progress, so that a connect given up on can be called off.
    private NetPeer? m_pendingPeer;

    public SessionChannel(UdpChannel udp, TcpMessageClient tcp, ISessionLink link)
    {
        m_udp = udp;
        m_tcp = tcp;
        m_link = link;
        EventBasedNetListener listener = m_udp.Listener;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkErrorEvent += OnNetworkError;
        listener.NetworkReceiveEvent += OnUdpReceive;
        listener.NetworkLatencyUpdateEvent += OnLatencyUpdate;
        listener.ConnectionRequestEvent += OnConnectionRequest;
    }

    /// <summary>A UDP peer is held as the session (it may be closing).</summary>
    public bool HasUdpSession => m_sessionPeer != null;

    /// <summary>The UDP session peer is held and its library state is not yet disconnected.</summary>
    public bool IsUdpSessionOpen => m_sessionPeer is { } peer && peer.ConnectionState != ConnectionState.Disconnected;

    /// <summary>Whether the transport of <paramref name="channel"/> still counts its link as up.</summary>
    public bool IsUp(ConnType channel) => channel switch
    {
        ConnType.Udp => m_sessionPeer is { ConnectionState: ConnectionState.Connected },
        ConnType.Tcp => m_tcp.IsConnected,
        _ => false,
    };

    /// <summary>Whether a frame on <paramref name="channel"/> has somewhere to go; checked before one is composed.</summary>
    public bool CanSend(ConnType channel) => channel switch
    {
        ConnType.Udp => m_sessionPeer != null,
        ConnType.Tcp => m_tcp.SocketConnected,
        _ => false,
    };

    /// <summary>
    /// Sends one whole frame on <paramref name="channel"/>: to the UDP session peer with <paramref name="method"/>,
    /// or as one TCP message (always reliable and ordered). False when it did not go out; no WebSocket exists.
    /// </summary>
    public bool Send(ConnType channel, byte[] frame, SendMethod method)
    {
        switch (channel)
        {
            case ConnType.Udp:
                NetPeer? peer = m_sessionPeer;
                return peer != null && m_udp.Send(peer, frame, (DeliveryMethod)method);
            case ConnType.Tcp:
                return m_tcp.SocketConnected && m_tcp.Send(frame);
            default:
                return false;
        }
    }

    /// <summary>Pumps the transport of <paramref name="channel"/>: everything it queued since the last poll is handled now.</summary>
    public void Poll(ConnType channel)
    {
        if (channel == ConnType.Udp)
            m_udp.Poll();
        else if (channel == ConnType.Tcp && m_tcp.EventCount > 0)
            DrainTcp();
    }

    /// <summary>Runs the UDP library's queued events now, whatever channel is selected.</summary>
    public void PollUdp() => m_udp.Poll();

    /// <summary>Starts a UDP connect carrying <paramref name="key"/>; the session is adopted when its peer connects.</summary>
    public void ConnectUdp(string host, int port, string key) => m_pendingPeer = m_udp.Connect(host, port, key);

    /// <summary>The connect in progress has become the session, or given way to one: nothing is pending any more.</summary>
    public void EndPendingUdpConnect() => m_pendingPeer = null;

    /// <summary>A connect given up on must not turn into a session later on its own: its peer is closed.</summary>
    public void CancelPendingUdpConnect()
    {
        NetPeer? pending = m_pendingPeer;
        m_pendingPeer = null;
        if (pending == null || ReferenceEquals(pending, m_sessionPeer))
            return;
        m_udp.DisconnectPeer(pending);
    }

    /// <summary>Asks the UDP session peer to close; the peer stays held until its end is seen (<see cref="IsUdpSessionOpen"/>).</summary>
    public void CloseUdpSession()
    {
        NetPeer? peer = m_sessionPeer;
        if (peer == null)
            return;
        peer.Disconnect();
        m_udp.DisconnectPeer(peer);
    }

    /// <summary>Lets go of the UDP session peer and closes it; its later disconnect event reaches nobody.</summary>
    public void DropUdpSession()
    {
        NetPeer? peer = m_sessionPeer;
        m_sessionPeer = null;
        if (peer != null)
            m_udp.DisconnectPeer(peer);
    }

    /// <summary>Forgets the UDP session peer without touching it (its end was seen or waited out).</summary>
    public void ForgetUdpSession() => m_sessionPeer = null;

    /// <summary>Closes both transports, stops the UDP manager and forgets every peer, even when a close fails.</summary>
    public void CloseAll()
    {
        try
        {
            m_sessionPeer?.Disconnect();
            m_udp.DisconnectAll();
            m_tcp.Disconnect();
            if (m_udp.IsRunning)
                m_udp.Stop();
        }
        finally
        {
            m_sessionPeer = null;
            m_pendingPeer = null;
        }
    }

    private void DrainTcp()
    {
        while (m_tcp.TryTakeEvent(out TcpEvent item))
        {
            switch (item.Type)
            {
                case TcpEventType.Connected:
                    // The connect that made the link marks the socket connected, and only while the link
                    // is still up: drained after a link that closed at once, this event must not.
                    break;
                case TcpEventType.Data:
                    Deliver(item.Data ?? [], ConnType.Tcp, null, default);
                    break;
                case TcpEventType.Disconnected:
                    m_link.OnTcpLinkLost();
                    break;
            }
        }
    }

    /// <summary>Hands one TCP message to the owner as a frame, as a poll would.</summary>
    public void DeliverTcp(byte[] message) => Deliver(message, ConnType.Tcp, null, default);

    // Runs inside the library's poll; the library recycles the buffer once this returns.
    private void OnUdpReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        if (m_sessionPeer == null || !ReferenceEquals(peer, m_sessionPeer))
            return;
        Deliver(packet.GetRemainingBytesSpan(), ConnType.Udp, peer, method);
    }

    private void Deliver(ReadOnlySpan<byte> frame, ConnType channel, NetPeer? peer, DeliveryMethod method)
    {
        try
        {
            m_link.OnFrame(frame, channel);
        }
        catch (Exception e)
        {
            // The source text is made only for a frame that failed: a good frame costs nothing.
            m_link.OnFrameFailed(channel, peer == null ? string.Empty : string.Format("{0} {1}", peer, method), e);
        }
    }

    private void OnPeerConnected(NetPeer peer)
    {
        // Only a peer that a connect of the owner waits for may become the session; anything else (a
        // connect already given up on) is closed again.
        IPEndPoint? awaited = m_link.AwaitedUdpEndPoint;
        if (m_sessionPeer != null || awaited == null)
        {
            if (!ReferenceEquals(peer, m_sessionPeer))
                m_udp.DisconnectPeer(peer);
            return;
        }
        if (peer.Port != awaited.Port || peer.Address.ToString() != awaited.Address.ToString())
            return;
        m_sessionPeer = peer;
        m_link.OnUdpSessionConnected();
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        NetPeer? session = m_sessionPeer;
        // The very peer object: a late event of an earlier session's peer (ids are reused) must not end this one.
        if (session == null || !ReferenceEquals(peer, session) || peer.Id != session.Id || !SameEndPoint(peer, session))
            return;
        m_sessionPeer = null;
        m_link.OnUdpSessionLost(info.Reason.ToString());
    }

    private void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => m_link.OnNetworkError(socketError.ToString());

    private void OnLatencyUpdate(NetPeer peer, int latency)
    {
        if (ReferenceEquals(peer, m_sessionPeer))
            m_link.OnUdpLatency(latency);
    }

    // The client only ever connects out; an inbound connection is never one it asked for.
    private void OnConnectionRequest(ConnectionRequest request)
    {
        m_link.OnInboundRefused(request.RemoteEndPoint.ToString());
        request.Reject();
    }

    private static bool SameEndPoint(NetPeer a, NetPeer b) => a.Port == b.Port && a.Address.ToString() == b.Address.ToString();
}
