using Korvale.LocalBackend.Data;
using Korvale.LocalBackend.Rooms;
using LiteNetLib;

namespace Korvale.LocalBackend.Tests.Support;

/// <summary>A room context whose scheduled actions run when the test says, in time order.</summary>
public sealed class FakeRoom : IGameRoomContext
{
    private readonly List<(TimeSpan At, int Order, Action Action)> m_Pending = [];
    private TimeSpan m_Now;
    private int m_Order;

    public Guid Ticket { get; } = Guid.NewGuid();

    public List<RoomMember> MemberList { get; } = [];

    public IReadOnlyList<RoomMember> Members => MemberList;

    public List<(Guid To, sbyte Code, byte[] Payload)> Sent { get; } = [];

    /// <summary>What the match booked; set once it concluded.</summary>
    public List<MatchResult> Results { get; } = [];

    public bool Finished { get; private set; }

    public void Send(Guid playerId, sbyte gameCode, byte[] payload, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (MemberList.Any(m => m.Id == playerId && !m.IsComputer))
            Sent.Add((playerId, gameCode, payload));
    }

    public void Broadcast(sbyte gameCode, byte[] payload, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        foreach (var member in MemberList.ToArray())
            Send(member.Id, gameCode, payload, method);
    }

    public void Schedule(TimeSpan after, Action action) => m_Pending.Add((m_Now + after, m_Order++, action));

    public void Finish() => Finished = true;

    /// <summary>The squads by player; a player not named here fields the starting squad.</summary>
    public Dictionary<Guid, Guid[]> Teams { get; } = [];

    public IReadOnlyList<Guid> TeamOf(Guid playerId) => Teams.GetValueOrDefault(playerId) ?? GameCatalog.StartingTeam();

    public void Conclude(IReadOnlyList<MatchResult> results, sbyte gameCode, byte[] announcement)
    {
        Assert.False(Finished, "the match concluded twice");
        Results.AddRange(results);
        Broadcast(gameCode, announcement);
        Finished = true;
    }

    /// <summary>Runs due actions in time order until <paramref name="done"/> or the step limit.</summary>
    public void RunUntil(Func<bool> done, int maxSteps = 100_000)
    {
        for (int i = 0; i < maxSteps && !done() && !Finished && m_Pending.Count > 0; i++)
        {
            var next = m_Pending.OrderBy(p => p.At).ThenBy(p => p.Order).First();
            m_Pending.Remove(next);
            m_Now = next.At;
            next.Action();
        }
    }
}
