namespace Korvale.Api.Match;

/// <summary>A swap request: the player, the hero that moves, its origin and target lane numbers (1 to 3).</summary>
public struct RequestSwapCharacter
{
    public Guid p;
    public Guid h;
    public int i;
    public int t;
}
