using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvo.Core;
using OrvoClient.Api.Data;

namespace Korvale.Bench;

/// <summary>The record serializer against hand-written code for the same layouts.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FormatsBenchmarks
{
    private readonly BytesSerializer m_serializer = new();
    private readonly FormatsHandWritten m_hand = new();
    private Session m_session = null!;
    private RoomData m_room = null!;
    private BenchBattleState m_state = null!;
    private byte[] m_sessionBytes = null!;
    private byte[] m_roomBytes = null!;
    private byte[] m_stateBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_session = new Session { Id = Guid.NewGuid(), Token = Guid.NewGuid(), Expire = new DateTime(2026, 12, 26, 9, 30, 0) };
        m_room = new RoomData
        {
            Public = true, Ticket = Guid.NewGuid(), Label = "TEST", State = RoomState.Waiting, Min = 2, Max = 2,
            Presence =
            [
                new RoomPresence { Id = Guid.NewGuid(), Name = "Ann", UserName = "ann" },
                new RoomPresence { Id = Guid.NewGuid(), Name = "Bob", UserName = "bob" },
            ],
        };
        m_state = new BenchBattleState
        {
            Time = 95,
            Players = Enumerable.Range(0, 2).Select(p => new BenchPlayerState
            {
                Idx = p, Ap = 4, Tokens = 1,
                Heroes = Enumerable.Range(0, 3).Select(h => new BenchHeroState { Idx = h, Health = 800 - h, Ultimate = 40, StatusEffect = 2, Shield = 10, ApModifier = -1 }).ToArray(),
            }).ToArray(),
        };
        m_sessionBytes = m_serializer.Serialize(m_session);
        m_roomBytes = m_serializer.Serialize(m_room);
        m_stateBytes = m_serializer.Serialize(m_state);
        if (!m_hand.WriteSession(m_session).SequenceEqual(m_sessionBytes) || !m_hand.WriteRoom(m_room).SequenceEqual(m_roomBytes)
            || !m_hand.WriteState(m_state).SequenceEqual(m_stateBytes))
            throw new InvalidOperationException("hand-written layouts differ from the serializer's");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Session write")]
    public byte[] SessionWriteHand() => m_hand.WriteSession(m_session);

    [Benchmark, BenchmarkCategory("Session write")]
    public byte[] SessionWrite() => m_serializer.Serialize(m_session);

    [Benchmark(Baseline = true), BenchmarkCategory("Session read")]
    public Session SessionReadHand() => FormatsHandWritten.ReadSession(m_sessionBytes);

    [Benchmark, BenchmarkCategory("Session read")]
    public Session SessionRead() => m_serializer.Deserialize<Session>(m_sessionBytes);

    [Benchmark(Baseline = true), BenchmarkCategory("Room write")]
    public byte[] RoomWriteHand() => m_hand.WriteRoom(m_room);

    [Benchmark, BenchmarkCategory("Room write")]
    public byte[] RoomWrite() => m_serializer.Serialize(m_room);

    [Benchmark(Baseline = true), BenchmarkCategory("Room read")]
    public RoomData RoomReadHand() => FormatsHandWritten.ReadRoom(m_roomBytes);

    [Benchmark, BenchmarkCategory("Room read")]
    public RoomData RoomRead() => m_serializer.Deserialize<RoomData>(m_roomBytes);

    [Benchmark(Baseline = true), BenchmarkCategory("State write")]
    public byte[] StateWriteHand() => m_hand.WriteState(m_state);

    [Benchmark, BenchmarkCategory("State write")]
    public byte[] StateWrite() => m_serializer.Serialize(m_state);

    [Benchmark(Baseline = true), BenchmarkCategory("State read")]
    public BenchBattleState StateReadHand() => FormatsHandWritten.ReadState(m_stateBytes);

    [Benchmark, BenchmarkCategory("State read")]
    public BenchBattleState StateRead() => m_serializer.Deserialize<BenchBattleState>(m_stateBytes);
}
