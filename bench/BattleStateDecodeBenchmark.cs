/*
 * Setup lays one state message out as raw ints, checks once that it decodes, and keeps the bytes
 * that DecodeState then reads on every call.
 */
using BenchmarkDotNet.Attributes;
using Korvale.Api;
using Korvale.Api.Match;

namespace Korvale.Bench;

/// <summary>Decoding the state message of a battle of two players with three heroes each (184 bytes).</summary>
[MemoryDiagnoser]
public class BattleStateDecodeBenchmark
{
    private byte[] m_State = [];

    [GlobalSetup]
    public void Setup()
    {
        // Two header ints, then per player 4 ints and 3 heroes of 6: 2 + 2 × 22 = 46 ints, or 184
        // bytes.
        var ints = new List<int> { 120, 2 };
        for (int p = 0; p < 2; p++)
        {
            ints.AddRange([p, 7, 2, 3]);
            for (int h = 0; h < 3; h++)
                ints.AddRange([h + 1, 850, 40, 25, 8, -1]);
        }
        m_State = ints.SelectMany(BitConverter.GetBytes).ToArray();
        if (m_State.Length != 184 || Serializer.DeserializeBattleState(m_State).Players == null)
            throw new InvalidOperationException("The state fixture does not decode.");
    }

    [Benchmark]
    public BattleState DecodeState() => Serializer.DeserializeBattleState(m_State);
}
