/*
 * Answers a packet through the room's Send with the same game code and payload, keeps no state,
 * and does nothing on start, departure or closing.
 */
namespace Korvale.LocalBackend.Rooms;

/// <summary>Sends every game packet straight back to its sender.</summary>
public sealed class EchoGameRoomHandler : IGameRoomHandler
{
    public void OnStart(IGameRoomContext room)
    {
    }

    public void OnGamePacket(IGameRoomContext room, Guid playerId, sbyte gameCode, byte[] payload) =>
        room.Send(playerId, gameCode, payload);

    public void OnMemberLeft(IGameRoomContext room, Guid playerId)
    {
    }

    public void OnClosed(IGameRoomContext room)
    {
    }
}
