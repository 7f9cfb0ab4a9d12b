namespace Korvale.LocalBackend.Rooms;

/// <summary>The game logic of one room: it receives the room's game packets and answers them.</summary>
public interface IGameRoomHandler
{
    /// <summary>The room has just started running with all its members.</summary>
    void OnStart(IGameRoomContext room);

    void OnGamePacket(IGameRoomContext room, Guid playerId, sbyte gameCode, byte[] payload);

    /// <summary>A member left the running room.</summary>
    void OnMemberLeft(IGameRoomContext room, Guid playerId);

    /// <summary>The room is gone; scheduled actions no longer run.</summary>
    void OnClosed(IGameRoomContext room);
}
