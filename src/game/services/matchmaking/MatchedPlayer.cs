namespace Korvale.Api.Match;

/// <summary>A member of the current match room.</summary>
public class MatchedPlayer
{
    public Guid UserId;
    public string? Username;
    public bool Persistence;
    public string? Status;
    public bool IsRemote;
    public PlayerSetup Player;
}
