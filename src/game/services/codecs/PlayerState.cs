namespace Korvale.Api.Match;

/// <summary>One player's part of a state; a hero's position in <see cref="Heroes"/> is its current lane index.</summary>
public struct PlayerState
{
    public int Idx { get; set; }
    public int Ap { get; set; }
    public int Tokens { get; set; }
    public HeroState[]? Heroes { get; set; }
}
