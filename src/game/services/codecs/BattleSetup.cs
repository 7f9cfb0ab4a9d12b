namespace Korvale.Api.Match;

/// <summary>The battle set-up the server sends on request. <see cref="Players"/> is null when the message could not be read.</summary>
public struct BattleSetup
{
    public int MaxAP { get; set; }
    public int MaxLanes { get; set; }
    public int MaxTokens { get; set; }
    public PlayerSetup[]? Players { get; set; }
}
