namespace Korvale.Api.Match;

/// <summary>The id of a running match.</summary>
public struct RunningGameDeck
{
    public string? id;
}
