using LiteNetLib;

namespace Korvale.LocalBackend.Rooms;

/// <summary>
/// What a room's game handler may do. Every call of a handler and every scheduled action runs under the
/// backend's lock, so handlers need no locking of their own.
/// </summary>
public interface IGameRoomContext
{
    Guid Ticket { get; }

    /// <summary>The members in order of arrival, the computer player included.</summary>
    IReadOnlyList<RoomMember> Members { get; }

    /// <summary>Sends a game packet (code 0, game code, payload) to one member; ignored for the computer or an offline player.</summary>
    void Send(Guid playerId, sbyte gameCode, byte[] payload, DeliveryMethod method = DeliveryMethod.ReliableOrdered);

    /// <summary>Sends a game packet to every human member.</summary>
    void Broadcast(sbyte gameCode, byte[] payload, DeliveryMethod method = DeliveryMethod.ReliableOrdered);

    /// <summary>Runs <paramref name="action"/> later under the backend's lock, unless the room has closed by then.</summary>
    void Schedule(TimeSpan after, Action action);

    /// <summary>Ends the match: the room is destroyed and no longer reported as running.</summary>
    void Finish();

    /// <summary>The saved squad of a member, one hero per lane; the computer gets a squad of free heroes.</summary>
    IReadOnlyList<Guid> TeamOf(Guid playerId);

    /// <summary>
    /// Ends the match with a result: every player's <paramref name="results"/> (the humans', the one who left
    /// included) are booked in one transaction, away from the backend's lock; only then is the packet of
    /// <paramref name="gameCode"/> sent to the members still in the room, and the room destroyed. The handler's
    /// packets sent before this call reach the players first.
    /// </summary>
    void Conclude(IReadOnlyList<MatchResult> results, sbyte gameCode, byte[] announcement);
}
