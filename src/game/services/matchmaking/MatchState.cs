namespace Korvale.Network.Matchmaking;

/// <summary>Where the current room's match stands on this client.</summary>
public enum MatchState
{
    Idle = 0,
    Loading = 1,
    Running = 2,
    Finished = 3,
}
