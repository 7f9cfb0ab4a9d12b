using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace OrvoClient;

// Handlers of the UDP library's events; they all run inside the socket loop's poll, on the main thread.
public sealed partial class Client
{
    private void OnPeerConnected(NetPeer peer)
    {
        // Only a peer that a connect of ours is waiting for may become the session; anything else
        // (a connect already given up on) is closed again.
        if (m_udpPeer != null || m_udpEndPoint == null || SessionSocketStatus != SocketStatus.Connecting || ConnectionType != ConnType.Udp)
        {
            if (!ReferenceEquals(peer, m_udpPeer))
                m_udp.DisconnectPeer(peer);
            return;
        }
        if (!IsSessionEndPoint(peer))
            return;
        m_udpPeer = peer;
        Raise(OnSessionConnect, nameof(OnSessionConnect));
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        NetPeer? session = m_udpPeer;
        // The very peer object: a late event of an earlier session's peer (ids are reused) must not end this one.
        if (session == null || !ReferenceEquals(peer, session) || peer.Id != session.Id || !SameEndPoint(peer, session))
            return;
        // Lost while in use, not closed by a disconnect of ours.
        bool lost = SessionSocketStatus == SocketStatus.Connected;
        CLogger.Log("UDP session peer disconnected: " + info.Reason);
        m_udpPeer = null;
        IsInGameRoom = false;
        Raise(OnSessionDisconnect, nameof(OnSessionDisconnect));
        SessionSocketStatus = SocketStatus.Disconnected;
        if (lost)
            Raise(OnConnectionLost, "The connection to the server was lost: " + info.Reason, nameof(OnConnectionLost));
        FailAllTasks();
    }

    private void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        string name = socketError.ToString();
        Raise(OnSocketError, name, nameof(OnSocketError));
        CLogger.LogError("Socket error: " + name);
    }

    private void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
        if (!ReferenceEquals(peer, m_udpPeer))
            return;
        LatencyInt = latency;
        LatencyFloat = latency / m_oneThousandF;
    }

    // The client only ever connects out; an inbound connection is never one it asked for.
    private void OnConnectionRequest(ConnectionRequest request)
    {
        CLogger.LogWarning("Refused an inbound UDP connection from " + request.RemoteEndPoint);
        request.Reject();
    }

    private bool IsSessionEndPoint(NetPeer peer) =>
        m_udpEndPoint != null && peer.Port == m_udpEndPoint.Port && peer.Address.ToString() == m_udpEndPoint.Address.ToString();

    private static bool SameEndPoint(NetPeer a, NetPeer b) => a.Port == b.Port && a.Address.ToString() == b.Address.ToString();

    private static void Raise<T>(Action<T>? handlers, T argument, string name)
    {
        if (handlers == null)
            return;
        try
        {
            handlers(argument);
        }
        catch (Exception e)
        {
            CLogger.LogError($"{name} handler failed: {e}");
        }
    }
}
