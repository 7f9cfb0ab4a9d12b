using BenchmarkDotNet.Running;
using Korvale.Bench.Battle;

namespace Korvale.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // the battle runs are measured by hand-written loops (they need a window or live sockets)
        if (args.Length > 0 && args[0] == "battle-window") return BattleWindowRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "battle-alloc") return BattleAllocRun.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
