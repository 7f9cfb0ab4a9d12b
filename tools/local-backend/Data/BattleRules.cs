namespace Korvale.LocalBackend.Data;

/// <summary>
/// The numbers of a battle that the served game data leaves open. The simulation reads every number it
/// plays by from here; tests shorten the clocks with <c>with</c>.
/// </summary>
public sealed record BattleRules
{
    public static readonly BattleRules Default = new();

    public int MaxAp { get; init; } = 10;

    public int MaxLanes { get; init; } = 3;

    public int MaxTokens { get; init; } = 4;

    /// <summary>Length of the battle clock.</summary>
    public int BattleSeconds { get; init; } = 180;

    /// <summary>Seconds left at which Surge begins (AP comes faster from then on).</summary>
    public int SurgeSeconds { get; init; } = 60;

    /// <summary>Seconds of countdown states (time -N .. -1) before one state at 0 and the clock.</summary>
    public int CountdownSeconds { get; init; } = 3;

    /// <summary>How long a tie may run on after the clock before it ends in a draw; at most 60.</summary>
    public int SuddenDeathSeconds { get; init; } = 30;

    public double TickSeconds { get; init; } = 0.2;

    public double StartAp { get; init; } = 0;

    /// <summary>One tenth of the AP bar every two seconds, as the AP meter predicts it.</summary>
    public double ApPerSecond { get; init; } = 0.5;

    public double SurgeApFactor { get; init; } = 2;

    /// <summary>Base cost of a lane swap; the moving hero's AP modifier is added to it.</summary>
    public int SwapCost { get; init; } = 2;

    /// <summary>A hero that just changed lanes dodges hits for this long.</summary>
    public double DodgeSeconds { get; init; } = 0.5;

    public double UltimatePerSecond { get; init; } = 5;

    public int MaxUltimate { get; init; } = 100;

    public double ReviveSeconds { get; init; } = 8;

    /// <summary>Shield given by a support ability without a heal amount.</summary>
    public int ShieldPerCast { get; init; } = 150;

    public int MaxShield { get; init; } = 300;

    /// <summary>A status from an ability without a duration still shows for this long.</summary>
    public double MinStatusSeconds { get; init; } = 1;

    public double ComputerThinkSeconds { get; init; } = 2.5;

    /// <summary>Chance that a computer turn is spent on a lane swap when one is allowed.</summary>
    public double ComputerSwapChance { get; init; } = 0.15;

    /// <summary>A player whose rival never reports its field standing starts alone after this long.</summary>
    public double LoadWaitSeconds { get; init; } = 20;

    public int MaxSetups { get; init; } = 3;

    public int KillCredit { get; init; } = 100;

    /// <summary>The first knock-out of the battle, on top of its kill credit.</summary>
    public int FirstKillCredit { get; init; } = 150;

    /// <summary>Two knock-outs of the rival's heroes within the kill window.</summary>
    public int DoubleKillCredit { get; init; } = 150;

    /// <summary>Three or more within the kill window.</summary>
    public int TripleKillCredit { get; init; } = 150;

    /// <summary>The client's kill counter window, from a side's knock-out that opens it.</summary>
    public double KillWindowSeconds { get; init; } = 0.25;

    public int WinCredit { get; init; } = 150;

    public int DrawCredit { get; init; } = 100;

    public int LossCredit { get; init; } = 50;

    /// <summary>Throws when the numbers cannot make a battle the client can show.</summary>
    public void Validate()
    {
        if (MaxAp < 1 || MaxLanes < 1 || MaxTokens < 1 || BattleSeconds < 1 || TickSeconds <= 0)
            throw new ArgumentException("battle rules need a positive AP maximum, lane count, token count, clock and tick");
        // Sudden death shows its own seconds left; 60 and above would read as the start of Surge.
        if (SuddenDeathSeconds < 1 || SuddenDeathSeconds > 60)
            throw new ArgumentException("sudden death must last 1 to 60 seconds");
        if (CountdownSeconds < 0 || SurgeSeconds < 0 || StartAp < 0 || StartAp > MaxAp)
            throw new ArgumentException("battle rules hold a negative countdown, Surge or start AP");
    }
}
