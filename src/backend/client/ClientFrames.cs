using LiteNetLib;
using OrvoClient.Api;
using OrvoClient.Api.Data;
using OrvoClient.Transport;

namespace OrvoClient;

// The frame layer over the session socket: sends, matching replies to waiting requests by code and
// order, and the pushed room, game and notification events.
public sealed partial class Client
{
    private readonly Dictionary<sbyte, ReplyQueue> m_socketTasks;

    private static Dictionary<sbyte, ReplyQueue> BuildReplyTable()
    {
        var table = new Dictionary<sbyte, ReplyQueue>(32);
        foreach (sbyte code in RequestCode.All)
            table[code] = new ReplyQueue(32);
        return table;
    }

    /// <summary>Sends a request frame (code, then the payload) on the selected channel; false when it did not go out.</summary>
    public bool SendToSocket(sbyte code, byte[]? data, SendMethod method) => ConnectionType switch
    {
        ConnType.Udp => SendToUDPSocket(code, data, method),
        ConnType.Tcp => SendToTCPSocket(code, data),
        _ => SendToWEBSocket(code, data),
    };

    /// <summary>Sends the bytes as one message on the selected channel; false when they did not go out.</summary>
    public bool SendToSocket(byte[] data, SendMethod method) => ConnectionType switch
    {
        ConnType.Udp => SendToUDPSocket(data, method),
        ConnType.Tcp => SendToTCPSocket(data),
        _ => SendToWEBSocket(data),
    };

    public bool SendToUDPSocket(sbyte code, byte[]? data, SendMethod method)
    {
        if (m_udpPeer == null)
            return false;
        return SendToUDPSocket(Compose(code, data), method);
    }

    public bool SendToUDPSocket(byte[] data, SendMethod method)
    {
        NetPeer? peer = m_udpPeer;
        return peer != null && m_udp.Send(peer, data, (DeliveryMethod)method);
    }

    public bool SendToTCPSocket(sbyte code, byte[]? data)
    {
        if (!m_tcp.SocketConnected)
            return false;
        return SendToTCPSocket(Compose(code, data));
    }

    public bool SendToTCPSocket(byte[] data) => m_tcp.SocketConnected && m_tcp.Send(data);

    // No WebSocket is ever opened, so nothing goes out this way.
    public bool SendToWEBSocket(sbyte code, byte[]? data) => false;

    public bool SendToWEBSocket(byte[] data) => false;

    private byte[] Compose(sbyte code, byte[]? data)
    {
        var writer = m_writer;
        writer.Clear();
        writer.Add(code);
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

    /// <summary>
    /// Hands a reply to the oldest waiter of its code; the waiting operation resumes inside this call.
    /// A timed-out waiter at the head takes the reply and drops it, so later replies still meet their
    /// own requests.
    /// </summary>
    public void CompleteTask(sbyte code, byte[] data)
    {
        if (!m_socketTasks.TryGetValue(code, out ReplyQueue? queue))
            return;
        ReplyWaiter? waiter = queue.Dequeue();
        if (waiter == null || waiter.IsTombstone)
            return;
        waiter.Complete(data);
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
            throw new InvalidOperationException(m_sessionSocketErrorMsg);
        }
        return await waiter.Task;
    }

    private void EnsureConnected()
    {
        if (!IsSessionSocketConnected)
            throw new InvalidOperationException(m_sessionSocketErrorMsg);
    }

    // Waiters of a session socket that is gone will never be answered.
    private void FailAllTasks()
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
            if (waiter.IsPending)
                waiter.Fail(new InvalidOperationException(m_sessionSocketErrorMsg));
        }
    }

    /// <summary>Fails the requests whose reply is overdue; they stay in line as tombstones.</summary>
    private void CheckReplyTimeouts()
    {
        long now = UnscaledNowMs;
        List<ReplyWaiter>? overdue = null;
        foreach (ReplyQueue queue in m_socketTasks.Values)
        {
            for (int i = 0; i < queue.Count; i++)
            {
                ReplyWaiter waiter = queue[i];
                if (waiter.IsPending && now >= waiter.DeadlineMs)
                    (overdue ??= []).Add(waiter);
            }
        }
        if (overdue == null)
            return;
        foreach (ReplyWaiter waiter in overdue)
        {
            CLogger.LogWarning($"Request {waiter.Code} got no reply in time");
            waiter.TimeOut(new TimeoutException($"No reply from the server in time (request {waiter.Code})"));
        }
    }

    private void OnNetworkReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        if (m_udpPeer == null || !ReferenceEquals(peer, m_udpPeer))
            return;
        try
        {
            if (packet.AvailableBytes == 0)
                throw new InvalidDataException("empty frame");
            sbyte code = packet.GetSByte();
            if (code == m_gameCode)
            {
                Action<sbyte, byte[]>? handlers = OnReceiveGameData;
                if (handlers != null)
                {
                    sbyte gameCode = packet.GetSByte();
                    handlers(gameCode, packet.GetRemainingBytes());
                }
            }
            else
            {
                CompleteTasks(code, packet.GetRemainingBytes());
            }
        }
        catch (Exception e)
        {
            CLogger.LogError(string.Format("error processing UDP socket data: {0} {1}> {2}", peer, method, e));
        }
    }

    public void ReceiveTCPData(byte[] rawBytes)
    {
        try
        {
            // An empty message is no frame at all; read as one it would pass for a game packet.
            if (rawBytes.Length == 0)
                throw new InvalidDataException("empty frame");
            var reader = m_reader;
            reader.SetData(rawBytes);
            sbyte code = reader.ReadSByte();
            if (code == m_gameCode)
            {
                sbyte gameCode = reader.ReadSByte();
                Action<sbyte, byte[]>? handlers = OnReceiveGameData;
                handlers?.Invoke(gameCode, reader.ReadRemainingBytes());
            }
            else
            {
                CompleteTasks(code, reader.ReadRemainingBytes());
            }
        }
        catch (Exception e)
        {
            Raise(OnSocketError, e.Message, nameof(OnSocketError));
            CLogger.LogError("error processing TCP socket data: " + e);
        }
    }

    /// <summary>Handles one reply or push whose request code has been read; <paramref name="rawData"/> is the rest of the frame.</summary>
    public void CompleteTasks(sbyte request, byte[] rawData)
    {
        if (request is not (RequestCode.RoomData or RequestCode.CancelRoom or RequestCode.RoomExpired or RequestCode.ReceiveNotification))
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
                    HandleJoinFrame(payload);
                break;
            case RequestCode.LeaveRoom:
                if (replyCode == ResponseCode.Success)
                {
                    RoomPresence left = m_bytes.Deserialize<RoomPresence>(payload);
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

    // Code 72 carries a member's presence when pushed and the room when it answers a join; only the
    // decoding tells them apart (a room's first bytes read as an impossible text length).
    private void HandleJoinFrame(byte[] payload)
    {
        RoomPresence? presence;
        try
        {
            presence = m_bytes.Deserialize<RoomPresence>(payload);
        }
        catch (Exception)
        {
            presence = null;
        }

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
