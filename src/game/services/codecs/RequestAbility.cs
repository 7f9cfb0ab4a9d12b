namespace Korvale.Api.Match;

/// <summary>A cast request: the casting hero, the ability and the target lane number (1 to 3).</summary>
public struct RequestAbility
{
    public Guid h;
    public Guid a;
    public int t;
}
