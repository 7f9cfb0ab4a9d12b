using System.Collections.Concurrent;
using System.Text;
using Korvale.LocalBackend.Rooms;
using Orvo.Core;

namespace Korvale.Tests.Battle;

/// <summary>
/// A room handler the test drives: it records what the client sends and pushes what the test asks for,
/// so every battle message arrives exactly when the test wants it.
/// </summary>
public sealed class ScriptedBattle : IGameRoomHandler
{
    private IGameRoomContext? m_Room;
    private readonly ConcurrentQueue<(sbyte code, byte[] payload)> m_Pending = new();

    /// <summary>Answer to the n-th set-up request (1-based); null sends nothing.</summary>
    public Func<int, byte[]?> SetupReply { get; set; } = _ => null;

    public ConcurrentQueue<(sbyte code, byte[] payload)> Received { get; } = new();

    public int Count(sbyte code) => Received.Count(r => r.code == code);

    public IReadOnlyList<string> Texts(sbyte code) => Received.Where(r => r.code == code).Select(r => Encoding.UTF8.GetString(r.payload)).ToList();

    public Guid Human { get; private set; }

    public Guid Computer { get; private set; }

    public bool Started => m_Room != null;

    public void OnStart(IGameRoomContext room)
    {
        m_Room = room;
        foreach (var member in room.Members)
        {
            if (member.IsComputer) Computer = member.Id;
            else Human = member.Id;
        }
    }

    public void OnGamePacket(IGameRoomContext room, Guid playerId, sbyte gameCode, byte[] payload)
    {
        Received.Enqueue((gameCode, payload));
        if (gameCode == 49 && SetupReply(Count(49)) is { } reply)
            room.Send(playerId, 49, reply);
    }

    public void OnMemberLeft(IGameRoomContext room, Guid playerId) { }

    public void OnClosed(IGameRoomContext room) { }

    /// <summary>
    /// Sends a packet to the human player, from the backend's own thread, after every packet pushed before it:
    /// scheduled actions may run in any order, so each one sends whatever is waiting, oldest first.
    /// </summary>
    public void Push(sbyte code, byte[] payload)
    {
        IGameRoomContext room = m_Room ?? throw new InvalidOperationException("The room has not started.");
        m_Pending.Enqueue((code, payload));
        room.Schedule(TimeSpan.Zero, () =>
        {
            while (m_Pending.TryDequeue(out var packet))
                room.Send(Human, packet.code, packet.payload);
        });
    }

    public void Push(sbyte code, string text) => Push(code, Encoding.UTF8.GetBytes(text));

    /// <summary>A set-up: MaxAP 10, MaxLanes 3, MaxTokens 4, then each player with its squad (hero ids, Idx 1.., health 1000).</summary>
    public static byte[] Setup(params (Guid id, int idx, Guid[] heroes)[] players)
    {
        var writer = new BytesWriter();
        writer.Add(10);
        writer.Add(3);
        writer.Add(4);
        writer.Add(players.Length);
        foreach (var (id, idx, heroes) in players)
        {
            writer.Add(id);
            writer.Add(idx);
            writer.Add(heroes.Length);
            for (int h = 0; h < heroes.Length; h++)
            {
                writer.Add(heroes[h]);
                writer.Add(h + 1);
                writer.Add(1000);
                writer.Add(0);
            }
        }
        return writer.Dump();
    }

    /// <summary>One player's part of a state: its Idx, AP, tokens and its heroes in lane order (Idx, health, status).</summary>
    public record struct Side(int Idx, int Ap, int Tokens, params (int idx, int health, int status)[] Heroes);

    public static byte[] State(int time, params Side[] sides)
    {
        var writer = new BytesWriter();
        writer.Add(time);
        writer.Add(sides.Length);
        foreach (Side side in sides)
        {
            writer.Add(side.Idx);
            writer.Add(side.Ap);
            writer.Add(side.Tokens);
            writer.Add(side.Heroes.Length);
            foreach (var (idx, health, status) in side.Heroes)
            {
                writer.Add(idx);
                writer.Add(health);
                writer.Add(0);       // ultimate
                writer.Add(0);       // shield: the wire carries it before the status bits
                writer.Add(status);
                writer.Add(0);       // AP modifier
            }
        }
        return writer.Dump();
    }
}
