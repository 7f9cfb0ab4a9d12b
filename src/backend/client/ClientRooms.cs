using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace OrvoClient;

// Matchmaking, rooms and game packets.
public sealed partial class Client
{
    public async Task<RoomData?> StartMatchMaking(bool isPublic, string label, uint minPlayers, uint maxPlayers,
        IDictionary<string, float>? numericProperties, IDictionary<string, string>? stringProperties)
    {
        EnsureConnected();
        var request = new RequestMatchMaker
        {
            Public = isPublic,
            Label = label,
            MinPlayers = minPlayers,
            MaxPlayers = maxPlayers,
            NumericProperties = numericProperties is { Count: > 0 }
                ? numericProperties.Select(p => new InNumericProperty { Key = p.Key, Value = p.Value }).ToArray()
                : [],
            StringProperties = stringProperties is { Count: > 0 }
                ? stringProperties.Select(p => new InStringProperty { Key = p.Key, Value = p.Value }).ToArray()
                : [],
        };
        byte[] reply = await RequestAsync(RequestCode.StartMatchMaking, m_bytes.Serialize(request));
        var reader = m_reader;
        reader.SetData(reply);
        if (reader.ReadSByte() != ResponseCode.Success)
            return null;
        return m_bytes.Deserialize<RoomData>(reader.ReadRemainingBytes());
    }

    public async Task<bool> StopMatchMaking()
    {
        EnsureConnected();
        byte[] reply = await RequestAsync(RequestCode.StopMatchMaking, m_empty);
        return LeftRoom(ReadReplyCode(reply));
    }

    /// <summary>Joins a room by ticket; the room on success (and the client counts itself in it), otherwise none.</summary>
    public async Task<RoomData?> JoinRoomAsync(Guid ticket)
    {
        CheckTicket(ticket);
        EnsureConnected();
        byte[] reply = await RequestAsync(RequestCode.JoinRoom, m_bytes.Serialize(new RoomTicket { Ticket = ticket }));
        var reader = m_reader;
        reader.SetData(reply);
        if (reader.ReadSByte() != ResponseCode.Success)
            return null;
        byte[] rest = reader.ReadRemainingBytes();
        RoomData room = m_bytes.Deserialize<RoomData>(rest);
        // One line for the join; the ticket admits to the room and stays out of the log.
        CLogger.Log("Joined the room: " + room.State);
        if (room.Ticket == Guid.Empty)
            return null;
        IsInGameRoom = true;
        return room;
    }

    public async Task<bool> LeaveRoomAsync(Guid ticket)
    {
        CheckTicket(ticket);
        EnsureConnected();
        byte[] reply = await RequestAsync(RequestCode.LeaveRoom, m_bytes.Serialize(new RoomTicket { Ticket = ticket }));
        return LeftRoom(ReadReplyCode(reply));
    }

    /// <summary>
    /// Sends one game packet into the room: code 0, the ticket, the game code, then the payload. Dropped
    /// while the session counts as expired; a packet that cannot go out is logged, never thrown.
    /// </summary>
    public void SendGameData(Guid ticket, sbyte code, byte[]? data, SendMethod method)
    {
        if (IsSessionExpired)
        {
            CLogger.LogWarning($"Game packet {code} dropped: the session has expired");
            return;
        }
        if (!m_channel.CanSend(ConnectionType) || !SendToSocket(Compose(m_gameCode, ticket, code, data), method))
            CLogger.LogWarning($"Game packet {code} not sent");
    }

    private bool LeftRoom(sbyte code)
    {
        if (code != ResponseCode.Success && code != ResponseCode.NotFound)
            return false;
        IsInGameRoom = false;
        return true;
    }

    private static void CheckTicket(Guid ticket)
    {
        if (ticket == Guid.Empty)
            throw new ArgumentException(m_invalidTicketErrorMsg);
    }
}
