using System.Net;
using OrvoClient.Transport;

namespace OrvoClient;

// What the session channel tells the client about its peers; all of it runs inside the socket loop's poll,
// on the main thread.
public sealed partial class Client
{
    // Only a connect of ours on the UDP channel waits for a peer.
    IPEndPoint? ISessionLink.AwaitedUdpEndPoint =>
        SessionSocketStatus == SocketStatus.Connecting && ConnectionType == ConnType.Udp ? m_udpEndPoint : null;

    void ISessionLink.OnUdpSessionConnected() => Raise(OnSessionConnect, nameof(OnSessionConnect));

    void ISessionLink.OnUdpSessionLost(string reason)
    {
        // Lost while in use, not closed by a disconnect of ours.
        bool lost = SessionSocketStatus == SocketStatus.Connected;
        // A loss is logged once, by whoever handles the event; only the quiet ends are logged here.
        if (!lost)
            CLogger.Log("UDP session peer disconnected: " + reason);
        IsInGameRoom = false;
        Raise(OnSessionDisconnect, nameof(OnSessionDisconnect));
        SessionSocketStatus = SocketStatus.Disconnected;
        if (lost)
            Raise(OnConnectionLost, "the UDP link ended (" + reason + ")", nameof(OnConnectionLost));
        FailAllTasks();
    }

    void ISessionLink.OnNetworkError(string error)
    {
        Raise(OnSocketError, error, nameof(OnSocketError));
        CLogger.LogError("Socket error: " + error);
    }

    void ISessionLink.OnUdpLatency(int latencyMs)
    {
        LatencyInt = latencyMs;
        LatencyFloat = latencyMs / m_oneThousandF;
    }

    void ISessionLink.OnInboundRefused(string source) => CLogger.LogWarning("Refused an inbound UDP connection from " + source);

    void ISessionLink.OnFrame(ReadOnlySpan<byte> frame, ConnType channel) => DecodeFrame(frame, channel);

    void ISessionLink.OnFrameFailed(ConnType channel, string source, Exception error)
    {
        if (channel == ConnType.Udp)
        {
            CLogger.LogError(string.Format("error processing UDP socket data: {0}> {1}", source, error));
            return;
        }
        Raise(OnSocketError, error.Message, nameof(OnSocketError));
        CLogger.LogError("error processing TCP socket data: " + error);
    }

    void ISessionLink.OnTcpLinkLost() => OnTcpLinkLost();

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
