using LiteNetLib;

namespace Korvale.LocalBackend.Transport;

/// <summary>A client on the reliable-UDP channel.</summary>
public sealed class UdpConnection : Connection
{
    private readonly NetPeer m_Peer;

    internal UdpConnection(NetPeer peer, long maxQueuedBytes, long maxQueuedBytesBeforeSignIn)
        : base(ConnectionIds.Next(), EChannel.Udp, peer.Address)
    {
        m_Peer = peer;
        MaxQueuedBytes = maxQueuedBytes;
        MaxQueuedBytesBeforeSignIn = maxQueuedBytesBeforeSignIn;
    }

    internal NetPeer Peer => m_Peer;

    // A reliable frame counts against the outbox until the client has acknowledged it: the library's
    // own queue behind its resend window has no bound, so a client that never acknowledges would
    // otherwise hold any amount. The others have left once the library took them.
    protected override void Transmit(IReadOnlyList<OutgoingFrame> frames)
    {
        foreach (var (frame, method) in frames)
        {
            if (method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered)
            {
                try
                {
                    m_Peer.SendWithDeliveryEvent(frame, 0, method, new Delivery(this, Cost(frame)));
                }
                catch
                {
                    Sent(Cost(frame));
                    throw;
                }
            }
            else
            {
                try
                {
                    m_Peer.Send(frame, method);
                }
                finally
                {
                    Sent(Cost(frame));
                }
            }
        }
    }

    /// <summary>The client acknowledged a reliable frame.</summary>
    internal void Delivered(long cost) => Sent(cost);

    internal sealed record Delivery(UdpConnection Connection, long Cost);

    protected override void Close() => m_Peer.Disconnect();
}
