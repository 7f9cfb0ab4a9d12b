using System.Net;
using LiteNetLib;

namespace OrvoClient.Transport;

/// <summary>
/// The reliable-UDP channel: one library manager bound to one event listener whose events are queued until
/// <see cref="Poll"/>, so every handler runs on the polling thread. Sends never throw into the caller.
/// </summary>
public sealed class UdpChannel
{
    private readonly EventBasedNetListener m_Listener = new();
    private readonly NetManager m_Manager;

    public UdpChannel(int pingInterval, int disconnectTimeout)
    {
        m_Manager = new NetManager(m_Listener)
        {
            AutoRecycle = true,
            PingInterval = pingInterval,
            DisconnectTimeout = disconnectTimeout,
            UnconnectedMessagesEnabled = false,
            NatPunchEnabled = false,
            UnsyncedEvents = false,
        };
    }

    /// <summary>The channel's own log lines (refused sends).</summary>
    public event Action<CLogLevel, string>? OnLog;

    /// <summary>The listener whose events the owner subscribes to; they run inside <see cref="Poll"/>.</summary>
    public EventBasedNetListener Listener => m_Listener;

    public bool IsRunning => m_Manager.IsRunning;

    public bool Start() => m_Manager.Start();

    public void Poll() => m_Manager.PollEvents();

    /// <summary>Starts a connect carrying <paramref name="key"/>; the peer shows up through the connected event.</summary>
    public NetPeer? Connect(string host, int port, string key) => m_Manager.Connect(host, port, key);

    public void DisconnectPeer(NetPeer peer) => m_Manager.DisconnectPeer(peer);

    public void DisconnectAll() => m_Manager.DisconnectAll();

    public void Stop() => m_Manager.Stop();

    /// <summary>
    /// Sends one message. The library throws for packets too big for a non-fragmenting method and for a
    /// peer that is gone; those become false and a log line.
    /// </summary>
    public bool Send(NetPeer peer, byte[] data, DeliveryMethod method)
    {
        try
        {
            peer.Send(data, method);
            return true;
        }
        catch (TooBigPacketException e)
        {
            Write(CLogLevel.Error, $"UDP message of {data.Length} bytes not sent with {method}: {e.Message}");
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or ArgumentException)
        {
            Write(CLogLevel.Error, $"UDP message not sent: {e.Message}");
            return false;
        }
    }

    /// <summary>The library's endpoint for a host text and port; throws when the host does not resolve.</summary>
    public static IPEndPoint MakeEndPoint(string host, int port) => NetUtils.MakeEndPoint(host, port);

    private void Write(CLogLevel level, string message)
    {
        try
        {
            OnLog?.Invoke(level, message);
        }
        catch (Exception)
        {
            // Logging must not turn a refused send into a crash.
        }
    }
}
