namespace Korvale.Api.Match;

/// <summary>One player of the set-up and its squad in lane order.</summary>
public struct PlayerSetup
{
    public Guid Id { get; set; }
    public int Idx { get; set; }
    public TeamHeroSetup[]? Team { get; set; }
}
