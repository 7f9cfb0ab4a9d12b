using OrvoClient.Api;
using OrvoClient.Api.Data;
using OrvoClient.Transport;

namespace OrvoClient;

// The frame layer over the session socket: sends, matching replies to waiting requests by code and
// order, and the pushed room, game and notification events.
public sealed partial class Client
{
    private readonly Dictionary<sbyte, ReplyQueue> m_socketTasks;

    // Game payloads are lent to the handlers, one array per length (see LendPayload), up to these bounds.
    private const int MaxLentPayload = 4096;
    private const int MaxLentLengths = 32;
    private readonly Dictionary<int, byte[]> m_LentPayloads = new();
    private int m_GameDataDepth;

    private static Dictionary<sbyte, ReplyQueue> BuildReplyTable()
    {
        var table = new Dictionary<sbyte, ReplyQueue>(32);
        foreach (sbyte code in RequestCode.All)
            table[code] = new ReplyQueue(32);
        return table;
    }

    /// <summary>Sends a request frame (code, then the payload) on the selected channel; false when it did not go out.</summary>
    public bool SendToSocket(sbyte code, byte[]? data, SendMethod method) => SendFrame(ConnectionType, code, data, method);

    /// <summary>Sends the bytes as one message on the selected channel; false when they did not go out.</summary>
    public bool SendToSocket(byte[] data, SendMethod method) => m_Channel.Send(ConnectionType, data, method);

    public bool SendToUDPSocket(sbyte code, byte[]? data, SendMethod method) => SendFrame(ConnType.Udp, code, data, method);

    public bool SendToUDPSocket(byte[] data, SendMethod method) => m_Channel.Send(ConnType.Udp, data, method);

    public bool SendToTCPSocket(sbyte code, byte[]? data) => SendFrame(ConnType.Tcp, code, data, SendMethod.ReliableOrdered);

    public bool SendToTCPSocket(byte[] data) => m_Channel.Send(ConnType.Tcp, data, SendMethod.ReliableOrdered);

    // No WebSocket is ever opened, so nothing goes out this way.
    public bool SendToWEBSocket(sbyte code, byte[]? data) => false;

    public bool SendToWEBSocket(byte[] data) => false;

    // A frame is composed only when its channel has somewhere to send it.
    private bool SendFrame(ConnType channel, sbyte code, byte[]? data, SendMethod method) =>
        m_Channel.CanSend(channel) && m_Channel.Send(channel, Compose(code, null, 0, data), method);

    // The one composer of outbound frames: the request code; for a game packet (a ticket given) the ticket
    // and the game code; then the payload to the end, with no length of its own.
    private byte[] Compose(sbyte code, Guid? ticket, sbyte gameCode, byte[]? data)
    {
        var writer = m_writer;
        writer.Clear();
        writer.Add(code);
        if (ticket is { } room)
        {
            writer.Add(room);
            writer.Add(gameCode);
        }
        writer.Add(data ?? m_empty);
        return writer.Dump();
    }

    /// <summary>Queues a waiter for the next reply of <paramref name="code"/>.</summary>
    public ReplyWaiter EnqueueTask(sbyte code)
    {
        if (!m_socketTasks.TryGetValue(code, out ReplyQueue? queue))
            throw new ArgumentOutOfRangeException(nameof(code), code, "no reply queue for this request code");
        var waiter = new ReplyWaiter(code, UnscaledNowMs + ReplyTimeout);
        queue.Enqueue(waiter);
        return waiter;
    }

    /// <summary>Hands a reply to the oldest waiter of its code; the waiting operation resumes inside this call.</summary>
    public void CompleteTask(sbyte code, byte[] data)
    {
        if (!m_socketTasks.TryGetValue(code, out ReplyQueue? queue))
            return;
        queue.Dequeue()?.Complete(data);
    }

    /// <summary>
    /// One request exchange: queue the waiter, send the frame and wait for the reply (reply code, then the
    /// record). An unsent frame fails at once and takes its waiter back out of the line.
    /// </summary>
    private async Task<byte[]> RequestAsync(sbyte code, byte[]? payload)
    {
        ReplyWaiter waiter = EnqueueTask(code);
        if (!SendToSocket(code, payload ?? m_empty, SendMethod.ReliableOrdered))
        {
            m_socketTasks[code].Remove(waiter);
            // The transport already knows the link is gone while its event still waits for the next poll:
            // the loss is handled now, or whoever waits on this failure would find a socket still counted
            // as connected and try it again.
            if (IsSessionSocketConnected && !m_Channel.IsUp(ConnectionType))
                LoseSession("the link ended under a send", long.MinValue);
            throw new InvalidOperationException(m_sessionSocketErrorMsg);
        }
        return await waiter.Task;
    }

    private void EnsureConnected()
    {
        if (!IsSessionSocketConnected)
            throw new InvalidOperationException(m_sessionSocketErrorMsg);
    }

    // Waiters of a session socket that is gone will never be answered. The overdue ones (when a reply
    // time-out ended the socket) say so; the others only lost their link.
    private void FailAllTasks(long overdueAtMs = long.MinValue)
    {
        List<ReplyWaiter>? failed = null;
        foreach (ReplyQueue queue in m_socketTasks.Values)
        {
            if (queue.Count == 0)
                continue;
            failed ??= [];
            failed.AddRange(queue.Drain());
        }
        if (failed == null)
            return;
        foreach (ReplyWaiter waiter in failed)
        {
            if (!waiter.IsPending)
                continue;
            waiter.Fail(overdueAtMs >= waiter.DeadlineMs
                ? new TimeoutException(NoReplyMessage(waiter.Code))
                : new InvalidOperationException(m_sessionSocketErrorMsg));
        }
    }

    private static string NoReplyMessage(sbyte code) => $"No reply from the server in time (request {code})";

    /// <summary>
    /// Replies carry no id, so once one is overdue the order of the stream can no longer be trusted: a late
    /// reply would answer the next request of its code. The session socket is ended instead, every waiter
    /// fails, and the next request connects again.
    /// </summary>
    private void CheckReplyTimeouts()
    {
        long now = UnscaledNowMs;
        foreach (ReplyQueue queue in m_socketTasks.Values)
        {
            for (int i = 0; i < queue.Count; i++)
            {
                ReplyWaiter waiter = queue[i];
                if (!waiter.IsPending || now < waiter.DeadlineMs)
                    continue;
                CLogger.LogWarning($"Request {waiter.Code} got no reply in time: the session socket is closed");
                LoseSession(NoReplyMessage(waiter.Code), now);
                return;
            }
        }
    }

    /// <summary>Handles one whole TCP message as an inbound frame; a malformed one raises <see cref="OnSocketError"/> and is logged.</summary>
    public void ReceiveTCPData(byte[] rawBytes) => m_Channel.DeliverTcp(rawBytes);

    // The one decoder of inbound frames, whichever channel carried them: the request code, then for game
    // data (code 0) the game code and the payload, for anything else the reply or push.
    private void DecodeFrame(ReadOnlySpan<byte> frame, ConnType channel)
    {
        // An empty message is no frame at all; read as one it would pass for a game packet.
        if (frame.Length == 0)
            throw new InvalidDataException("empty frame");
        sbyte code = (sbyte)frame[0];
        if (code != m_gameCode)
        {
            CompleteTasks(code, frame[1..].ToArray());
            return;
        }
        Action<sbyte, byte[]>? handlers = OnReceiveGameData;
        // A UDP game frame that nobody listens to is dropped unread; TCP reads the game code first.
        if (handlers == null && channel == ConnType.Udp)
            return;
        if (frame.Length < 2)
            throw new InvalidDataException("game frame without its game code");
        if (handlers != null)
            RaiseGameData(handlers, (sbyte)frame[1], frame[2..]);
    }

    private void RaiseGameData(Action<sbyte, byte[]> handlers, sbyte gameCode, ReadOnlySpan<byte> payload)
    {
        byte[] data = LendPayload(payload.Length);
        payload.CopyTo(data);
        m_GameDataDepth++;
        try
        {
            handlers(gameCode, data);
        }
        finally
        {
            m_GameDataDepth--;
        }
    }

    // A battle sends states of one length several times a second: each length gets one array, handed out
    // again for every payload of that length. A handler that takes in another frame during its call gets a
    // fresh array for it, so the bytes it holds do not change under it.
    private byte[] LendPayload(int length)
    {
        if (length == 0)
            return m_empty;
        if (m_GameDataDepth > 0 || length > MaxLentPayload)
            return new byte[length];
        if (!m_LentPayloads.TryGetValue(length, out byte[]? lent))
        {
            if (m_LentPayloads.Count >= MaxLentLengths)
                m_LentPayloads.Clear();
            lent = new byte[length];
            m_LentPayloads[length] = lent;
        }
        return lent;
    }

    /// <summary>Handles one reply or push whose request code has been read; <paramref name="rawData"/> is the rest of the frame.</summary>
    public void CompleteTasks(sbyte request, byte[] rawData)
    {
        // Codes 72 and 73 are replies and member pushes alike. A push must never answer our own join or
        // leave (it comes first when two players move at once), so it is told apart before any waiter is
        // touched: a join reply carries the room, a join push a member; a leave push names another member.
        RoomPresence? presence = null;
        bool answers = true;
        switch (request)
        {
            case RequestCode.RoomData:
            case RequestCode.CancelRoom:
            case RequestCode.RoomExpired:
            case RequestCode.ReceiveNotification:
                answers = false;
                break;
            case RequestCode.JoinRoom:
                presence = TryReadPresence(rawData);
                answers = presence == null;
                break;
            case RequestCode.LeaveRoom:
                presence = TryReadPresence(rawData);
                answers = presence == null || IsOwnMember(presence.Id) != false;
                break;
        }
        if (answers)
            CompleteTask(request, rawData);

        // The resumed operation may have used the reader: point it at this frame again.
        var reader = m_reader;
        reader.SetData(rawData);
        sbyte replyCode = reader.ReadSByte();
        byte[] payload = reader.ReadRemainingBytes();

        switch (request)
        {
            case RequestCode.RoomData:
                Action<RoomData>? roomHandlers = OnReceiveRoomData;
                if (replyCode == ResponseCode.Success && roomHandlers != null)
                    roomHandlers(m_bytes.Deserialize<RoomData>(payload));
                break;
            case RequestCode.CancelRoom:
            case RequestCode.RoomExpired:
                IsInGameRoom = false;
                OnRoomCanceled?.Invoke(request == RequestCode.RoomExpired);
                break;
            case RequestCode.JoinRoom:
                if (replyCode == ResponseCode.Success)
                    HandleJoinFrame(presence, payload);
                break;
            case RequestCode.LeaveRoom:
                if (replyCode == ResponseCode.Success)
                {
                    RoomPresence left = presence ?? m_bytes.Deserialize<RoomPresence>(payload);
                    if (left.Id == Account.Id)
                        IsInGameRoom = false;
                    OnClientLeftRoom?.Invoke(left);
                }
                break;
            case RequestCode.ReceiveNotification:
                NotificationMessage message = m_bytes.Deserialize<NotificationMessage>(payload);
                OnReceiveNotification?.Invoke(message);
                break;
        }
    }

    // The member record of a code-72 or -73 frame with reply code 1; null when the frame carries none (a
    // refusal, or a room: its first bytes read as an impossible text length).
    private RoomPresence? TryReadPresence(byte[] rawData)
    {
        if (rawData.Length < 2 || (sbyte)rawData[0] != ResponseCode.Success)
            return null;
        try
        {
            return m_bytes.Deserialize<RoomPresence>(rawData.AsSpan(1).ToArray());
        }
        catch (Exception)
        {
            return null;
        }
    }

    // Whether a member id is this player's: null while the client knows no id of its own.
    private bool? IsOwnMember(Guid id)
    {
        if (Account.Id == Guid.Empty && Session.Id == Guid.Empty)
            return null;
        return id == Account.Id || id == Session.Id;
    }

    // A member pushed on code 72; with no member record the frame answered a join and carries the room.
    private void HandleJoinFrame(RoomPresence? presence, byte[] payload)
    {
        if (presence != null)
        {
            if (presence.Id == Guid.Empty)
                return;
            if (presence.Id == Account.Id)
                IsInGameRoom = true;
            OnClientJoinRoom?.Invoke(presence);
            return;
        }

        RoomData room = m_bytes.Deserialize<RoomData>(payload);
        OnReceiveRoomData?.Invoke(room);
    }
}
