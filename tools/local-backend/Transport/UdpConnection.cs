using LiteNetLib;

namespace Korvale.LocalBackend.Transport;

/// <summary>A client on the reliable-UDP channel.</summary>
public sealed class UdpConnection : Connection
{
    private readonly NetPeer m_Peer;

    internal UdpConnection(NetPeer peer, long maxQueuedBytes)
        : base(ConnectionIds.Next(), EChannel.Udp, peer.Address)
    {
        m_Peer = peer;
        MaxQueuedBytes = maxQueuedBytes;
    }

    internal NetPeer Peer => m_Peer;

    protected override void Transmit(byte[] frame, DeliveryMethod method)
    {
        try
        {
            m_Peer.Send(frame, method);
        }
        finally
        {
            // The library keeps its own bounded resend window; what it took has left this queue.
            Sent(frame.Length);
        }
    }

    protected override void Close() => m_Peer.Disconnect();
}
