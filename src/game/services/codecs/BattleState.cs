namespace Korvale.Api.Match;

/// <summary>One battle state. <see cref="Players"/> is null when the message could not be read.</summary>
public struct BattleState
{
    /// <summary>The battle clock in seconds, as the server sends it.</summary>
    public int Time { get; set; }
    public PlayerState[]? Players { get; set; }
}
