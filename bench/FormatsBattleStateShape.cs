namespace Korvale.Bench;

// The shape of the battle state message (2 players x 3 heroes), kept here so the benchmark needs no game code.
public sealed class BenchBattleState
{
    public int Time { get; set; }
    public BenchPlayerState[]? Players { get; set; }
}

public sealed class BenchPlayerState
{
    public int Idx { get; set; }
    public int Ap { get; set; }
    public int Tokens { get; set; }
    public BenchHeroState[]? Heroes { get; set; }
}

public sealed class BenchHeroState
{
    public int Idx { get; set; }
    public int Health { get; set; }
    public int Ultimate { get; set; }
    public int StatusEffect { get; set; }
    public int Shield { get; set; }
    public int ApModifier { get; set; }
}
