using Korvale.Api.Match;
using Korvale.Engine;
using Orvo.Core;
using OrvoClient;

namespace Korvale.Managers;

/// <summary>
/// The battle's channel to the server while a match room is current: sends game packets into the room
/// and hands each received one to the single handler registered for its code. Main thread only.
/// </summary>
public static class MatchStateManager
{
    private static bool m_subscribed;
    private static Client? m_subscribedClient;
    private static readonly object m_bytesSLock = new();
    private static readonly BytesSerializer m_bytesSerializer = new();
    private static readonly Dictionary<sbyte, Action<MatchPacket>?> m_actions = new(100);

    /// <summary>
    /// Unscaled engine time of the last game packet received, of any code (also one without a handler, such as
    /// the server's keep-alive while it waits for the fields), or of the subscription when none came since.
    /// </summary>
    public static double LastReceivedAt { get; private set; }

    private static BytesSerializer m_serializer
    {
        get
        {
            lock (m_bytesSLock) return m_bytesSerializer;
        }
    }

    /// <summary>Sends one packet into the current room; a failure is logged, never thrown.</summary>
    public static void SendMatchState(sbyte code, byte[]? data, SendMethod method)
    {
        try
        {
            Client orvo = ConnectionManager.Instance?.Orvo ?? throw new InvalidOperationException("There is no backend client.");
            orvo.SendGameData(MatchmakingManager.CurrentRoom.Ticket, code, data, method);
        }
        catch (Exception e)
        {
            Log.Error("*** Error sending game packet to server: " + e);
        }
    }

    // A packet handed in without a running engine (a unit test of the registry) has no time to keep.
    private static double Now => Korvale.Engine.Engine.Current?.UnscaledTime ?? 0;

    public static void SendEmpty(sbyte gameCode, SendMethod method) => SendMatchState(gameCode, null, method);

    /// <summary>Sends the UTF-8 bytes of <paramref name="data"/>, with no length or terminator.</summary>
    public static void SendString(sbyte gameCode, string data, SendMethod method) =>
        SendMatchState(gameCode, System.Text.Encoding.UTF8.GetBytes(data ?? string.Empty), method);

    /// <summary>Sends a record in the byte record format; one that cannot be written goes out empty.</summary>
    public static void SendType<T>(sbyte gameCode, T state, SendMethod method)
    {
        byte[] payload;
        try
        {
            payload = m_serializer.Serialize(state);
        }
        catch (Exception e)
        {
            Log.Error("*** Error serializing " + typeof(T).Name + " class to byte[]: " + e.Message);
            payload = [];
        }
        SendMatchState(gameCode, payload, method);
    }

    /// <summary>Subscribes the dispatcher to the client's game packets, once.</summary>
    public static void StartReceivingMatchState()
    {
        if (m_subscribed) return;
        Client orvo = ConnectionManager.Instance?.Orvo ?? throw new InvalidOperationException("There is no backend client.");
        orvo.OnReceiveGameData += ReceiveMatchState;
        m_subscribedClient = orvo;
        m_subscribed = true;
        LastReceivedAt = Now;
    }

    /// <summary>Unsubscribes the dispatcher and drops every handler.</summary>
    public static void StopReceivingMatchState()
    {
        if (m_subscribed)
        {
            // Unsubscribe from the client subscribed to, even when the connection manager has gone.
            if (m_subscribedClient != null)
                m_subscribedClient.OnReceiveGameData -= ReceiveMatchState;
            m_subscribedClient = null;
            m_subscribed = false;
        }
        UnregisterAllActions();
    }

    public static void ReceiveMatchState(sbyte gameCode, byte[]? data)
    {
        LastReceivedAt = Now;
        ProcessPacket(new MatchPacket(gameCode, data ?? []));
    }

    /// <summary>Calls the handler of the packet's code; a packet without one is dropped silently.</summary>
    public static void ProcessPacket(MatchPacket packet)
    {
        if (!m_actions.TryGetValue(packet.Code, out Action<MatchPacket>? action))
            return;
        if (action == null)
        {
            m_actions.Remove(packet.Code);
            return;
        }
        action(packet);
    }

    /// <summary>Registers the handler of a code; the first registration stays, later ones are ignored.</summary>
    public static void RegisterAction(sbyte gameCode, Action<MatchPacket>? action) =>
        m_actions.TryAdd(gameCode, action);

    public static void UnregisterAction(sbyte gameCode) => m_actions.Remove(gameCode);

    public static void UnregisterAllActions()
    {
        m_actions.Clear();
        m_serializer.Clear();
    }
}
