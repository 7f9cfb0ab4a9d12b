namespace Korvale.LocalBackend.Battle;

/// <summary>One side of a simulated battle; its heroes are listed by current lane.</summary>
internal sealed class SimPlayer
{
    public required Guid Id { get; init; }

    public required int Idx { get; init; }

    public required bool IsComputer { get; init; }

    public List<SimHero> Lanes { get; } = [];

    public double Ap { get; set; }

    /// <summary>Tokens still held: one is lost with each knock-out of an own hero.</summary>
    public int Tokens { get; set; }

    /// <summary>Knock-outs of rival heroes.</summary>
    public int Kills { get; set; }

    public int SetupsSent { get; set; }

    public bool Loaded { get; set; }
}
