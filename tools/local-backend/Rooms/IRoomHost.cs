/*
 * Takes the calls a GameRoom forwards: the room passes player ids for sends, its closing token
 * with scheduled actions, and itself to be closed or concluded.
 */
using LiteNetLib;

namespace Korvale.LocalBackend.Rooms;

/// <summary>What a room needs of the backend around it.</summary>
internal interface IRoomHost
{
    void SendGamePacket(Guid playerId, sbyte gameCode, byte[] payload, DeliveryMethod method);

    void Schedule(TimeSpan after, CancellationToken cancel, Action action);

    void CloseRoom(GameRoom room);

    IReadOnlyList<Guid> TeamOf(Guid playerId);

    void ConcludeRoom(GameRoom room, IReadOnlyList<MatchResult> results, sbyte gameCode, byte[] announcement);
}
