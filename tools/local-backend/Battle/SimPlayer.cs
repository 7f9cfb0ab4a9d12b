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

    /// <summary>Own heroes knocked out since the last state was sent.</summary>
    public int UnshownKnockOuts { get; set; }

    /// <summary>Battle time at which the open window of own knock-outs began; null when none is open.</summary>
    public double? KillWindowStart { get; set; }

    /// <summary>Own knock-outs in the open window.</summary>
    public int KillWindowCount { get; set; }

    /// <summary>1 once this player made the battle's first knock-out.</summary>
    public int FirstKills { get; set; }

    /// <summary>Windows of the rival's that closed with exactly two knock-outs.</summary>
    public int DoubleKills { get; set; }

    /// <summary>Windows of the rival's that closed with three or more knock-outs.</summary>
    public int TripleKills { get; set; }

    public int SetupsSent { get; set; }

    public bool Loaded { get; set; }
}
