/*
 * Holds a match room's members and phase, and passes the real work, such as sending, timers and
 * closing, on to its IRoomHost. A handler reaches it through IGameRoomContext, while phase,
 * handler and member list change through internal members. MarkClosed ends it: later sends are
 * ignored and the token handed over with scheduled actions is cancelled.
 */
using LiteNetLib;

namespace Korvale.LocalBackend.Rooms;

/// <summary>A match room: waiting for players, then running its game handler, then destroyed.</summary>
public sealed class GameRoom : IGameRoomContext
{
    private readonly IRoomHost m_Host;
    private readonly List<RoomMember> m_Members = [];
    private readonly CancellationTokenSource m_Closed = new();

    internal GameRoom(IRoomHost host, Guid ticket, string label, bool isPublic, uint min, uint max, string gameModeId)
    {
        m_Host = host;
        Ticket = ticket;
        Label = label;
        Public = isPublic;
        Min = min;
        Max = max;
        GameModeId = gameModeId;
    }

    public Guid Ticket { get; }

    public string Label { get; }

    public bool Public { get; }

    public uint Min { get; }

    public uint Max { get; }

    public string GameModeId { get; }

    public ERoomPhase Phase { get; internal set; } = ERoomPhase.Waiting;

    public IGameRoomHandler? Handler { get; internal set; }

    public IReadOnlyList<RoomMember> Members => m_Members;

    internal List<RoomMember> MemberList => m_Members;

    internal CancellationToken ClosedToken => m_Closed.Token;

    public RoomMember? Find(Guid id) => m_Members.FirstOrDefault(m => m.Id == id);

    /// <summary>
    /// Counts the computer and members that have not joined yet, so with Max 2 one player and one
    /// held place fill the room.
    /// </summary>
    public bool IsFull => m_Members.Count >= Max;

    public void Send(Guid playerId, sbyte gameCode, byte[] payload, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (Phase == ERoomPhase.Destroyed)
            return;
        var member = Find(playerId);
        if (member is null || member.IsComputer)
            return;
        m_Host.SendGamePacket(playerId, gameCode, payload, method);
    }

    public void Broadcast(sbyte gameCode, byte[] payload, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        // Walks a copy, since a change to m_Members during the sends would make the enumeration
        // throw; Send skips the computer.
        foreach (var member in m_Members.ToArray())
            Send(member.Id, gameCode, payload, method);
    }

    public void Schedule(TimeSpan after, Action action) => m_Host.Schedule(after, m_Closed.Token, action);

    public void Finish() => m_Host.CloseRoom(this);

    public IReadOnlyList<Guid> TeamOf(Guid playerId) => m_Host.TeamOf(playerId);

    public void Conclude(IReadOnlyList<MatchResult> results, sbyte gameCode, byte[] announcement) =>
        m_Host.ConcludeRoom(this, results, gameCode, announcement);

    internal void MarkClosed()
    {
        // Set before the cancel, which runs registered callbacks synchronously, so they already
        // find the room destroyed.
        Phase = ERoomPhase.Destroyed;
        m_Closed.Cancel();
    }
}
