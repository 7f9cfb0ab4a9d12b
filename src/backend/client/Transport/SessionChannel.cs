using LiteNetLib;

namespace OrvoClient.Transport;

/// <summary>
/// The inbound side of the session socket's two transports behind one face. A poll pumps the selected
/// transport and hands its owner every whole frame that came in as bytes, UDP's straight from the library's
/// buffer and TCP's from its event queue, so the frame is decoded in one place whichever channel carried it.
/// The UDP library's peer events (connected, disconnected, latency) still reach the handlers the owner put
/// on the listener: they are about peers, and only the owner knows which one is the session.
/// </summary>
internal sealed class SessionChannel
{
    private readonly UdpChannel m_udp;
    private readonly TcpMessageClient m_tcp;
    private readonly ISessionLink m_link;

    public SessionChannel(UdpChannel udp, TcpMessageClient tcp, ISessionLink link)
    {
        m_udp = udp;
        m_tcp = tcp;
        m_link = link;
        m_udp.Listener.NetworkReceiveEvent += OnUdpReceive;
    }

    /// <summary>Pumps the transport of <paramref name="channel"/>: everything it queued since the last poll is handled now.</summary>
    public void Poll(ConnType channel)
    {
        if (channel == ConnType.Udp)
            m_udp.Poll();
        else if (channel == ConnType.Tcp && m_tcp.EventCount > 0)
            DrainTcp();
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

    // Runs inside the library's poll; the library recycles the buffer once this returns.
    private void OnUdpReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        if (!m_link.IsSessionPeer(peer))
            return;
        Deliver(packet.GetRemainingBytesSpan(), ConnType.Udp, peer, method);
    }

    /// <summary>Hands one TCP message to the owner as a frame, as a poll would.</summary>
    public void DeliverTcp(byte[] message) => Deliver(message, ConnType.Tcp, null, default);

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
}
