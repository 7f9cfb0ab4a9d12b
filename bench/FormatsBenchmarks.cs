/*
 * Times BytesSerializer against FormatsHandWritten on three messages: a session, a room and a
 * battle state. Setup builds one object of each kind, serializes it and keeps the bytes; the write
 * benchmarks start from the objects and the read benchmarks from the bytes. Nothing is changed
 * after Setup, so each call repeats the same work on the same input.
 */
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
    private readonly BytesSerializer m_Serializer = new();
    private readonly FormatsHandWritten m_Hand = new();
    private Session m_Session = null!;
    private RoomData m_Room = null!;
    private BenchBattleState m_State = null!;
    /// <summary>
    /// These arrays come from the serializer and feed both readers of a pair, so the two sides
    /// parse identical input.
    /// </summary>
    private byte[] m_SessionBytes = null!;
    private byte[] m_RoomBytes = null!;
    private byte[] m_StateBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Takes 103 bytes: two ids of 4 + 36 and a date of 4 + 19. The ids are random, but their
        // text length is fixed, so the size is the same in each run.
        m_Session = new Session { Id = Guid.NewGuid(), Token = Guid.NewGuid(), Expire = new DateTime(2026, 12, 26, 9, 30, 0) };
        // Takes 173 bytes: 1 for the flag, 40 for the ticket, 4 + 4 for the label, 16 for the
        // state, limits and member count, then 40 + 7 + 7 for each of the two members.
        m_Room = new RoomData
        {
            Public = true, Ticket = Guid.NewGuid(), Label = "TEST", State = RoomState.Waiting, Min = 2, Max = 2,
            Presence =
            [
                new RoomPresence { Id = Guid.NewGuid(), Name = "Ann", UserName = "ann" },
                new RoomPresence { Id = Guid.NewGuid(), Name = "Bob", UserName = "bob" },
            ],
        };
        // Takes 8 + 2 × (16 + 3 × 24) = 184 bytes, all of it 4-byte ints, so this pair shows the
        // cost of plain numbers without any text.
        m_State = new BenchBattleState
        {
            Time = 95,
            Players = Enumerable.Range(0, 2).Select(p => new BenchPlayerState
            {
                Idx = p, Ap = 4, Tokens = 1,
                Heroes = Enumerable.Range(0, 3).Select(h => new BenchHeroState { Idx = h, Health = 800 - h, Ultimate = 40, StatusEffect = 2, Shield = 10, ApModifier = -1 }).ToArray(),
            }).ToArray(),
        };
        m_SessionBytes = m_Serializer.Serialize(m_Session);
        m_RoomBytes = m_Serializer.Serialize(m_Room);
        m_StateBytes = m_Serializer.Serialize(m_State);
        // A ratio means something only if both sides produce the same format, so a single
        // differing byte stops the run before anything is timed.
        if (!m_Hand.WriteSession(m_Session).SequenceEqual(m_SessionBytes) || !m_Hand.WriteRoom(m_Room).SequenceEqual(m_RoomBytes)
            || !m_Hand.WriteState(m_State).SequenceEqual(m_StateBytes))
            throw new InvalidOperationException("hand-written layouts differ from the serializer's");
    }

    /// <summary>
    /// Baselines are grouped by category, so each ratio compares a method with the hand-written one
    /// of its own pair.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Session write")]
    public byte[] SessionWriteHand() => m_Hand.WriteSession(m_Session);

    [Benchmark, BenchmarkCategory("Session write")]
    public byte[] SessionWrite() => m_Serializer.Serialize(m_Session);

    [Benchmark(Baseline = true), BenchmarkCategory("Session read")]
    public Session SessionReadHand() => FormatsHandWritten.ReadSession(m_SessionBytes);

    [Benchmark, BenchmarkCategory("Session read")]
    public Session SessionRead() => m_Serializer.Deserialize<Session>(m_SessionBytes);

    [Benchmark(Baseline = true), BenchmarkCategory("Room write")]
    public byte[] RoomWriteHand() => m_Hand.WriteRoom(m_Room);

    [Benchmark, BenchmarkCategory("Room write")]
    public byte[] RoomWrite() => m_Serializer.Serialize(m_Room);

    [Benchmark(Baseline = true), BenchmarkCategory("Room read")]
    public RoomData RoomReadHand() => FormatsHandWritten.ReadRoom(m_RoomBytes);

    [Benchmark, BenchmarkCategory("Room read")]
    public RoomData RoomRead() => m_Serializer.Deserialize<RoomData>(m_RoomBytes);

    [Benchmark(Baseline = true), BenchmarkCategory("State write")]
    public byte[] StateWriteHand() => m_Hand.WriteState(m_State);

    [Benchmark, BenchmarkCategory("State write")]
    public byte[] StateWrite() => m_Serializer.Serialize(m_State);

    [Benchmark(Baseline = true), BenchmarkCategory("State read")]
    public BenchBattleState StateReadHand() => FormatsHandWritten.ReadState(m_StateBytes);

    [Benchmark, BenchmarkCategory("State read")]
    public BenchBattleState StateRead() => m_Serializer.Deserialize<BenchBattleState>(m_StateBytes);
}
