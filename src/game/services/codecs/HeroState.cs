namespace Korvale.Api.Match;

/// <summary>
/// One hero's part of a state. The wire carries the shield before the status effect bits, the other way
/// round from the order here.
/// </summary>
public struct HeroState
{
    public int Idx { get; set; }
    public int Health { get; set; }
    public int Ultimate { get; set; }
    public int StatusEffect { get; set; }
    public int Shield { get; set; }
    public int ApModifier { get; set; }
}
