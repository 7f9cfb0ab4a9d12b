using LiteNetLib;

namespace Korvale.LocalBackend.Transport;

/// <summary>A client on the reliable-UDP channel.</summary>
public sealed class UdpConnection : Connection
{
    private readonly NetPeer m_peer;

    internal UdpConnection(NetPeer peer)
        : base(ConnectionIds.Next(), EChannel.Udp)
    {
        m_peer = peer;
    }

    internal NetPeer Peer => m_peer;

    protected override void Transmit(byte[] frame, DeliveryMethod method) => m_peer.Send(frame, method);

    protected override void Close() => m_peer.Disconnect();
}
