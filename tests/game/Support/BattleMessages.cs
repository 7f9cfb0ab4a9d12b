using Korvale.Tests.Support;

namespace Korvale.Tests.Support;

/// <summary>Well-formed battle messages for tests and fixtures.</summary>
internal static class BattleMessages
{
    /// <summary>A state: player p has Idx p, hero h of it Idx 10 + h and shield p.</summary>
    public static byte[] State(int time, int players, int heroes)
    {
        var ints = new List<int> { time, players };
        for (int p = 0; p < players; p++)
        {
            ints.AddRange([p, 5, 1, heroes]);
            for (int h = 0; h < heroes; h++)
                ints.AddRange([10 + h, 800, 20, p, 0, 0]);
        }
        return Wire.Ints([.. ints]);
    }
}
