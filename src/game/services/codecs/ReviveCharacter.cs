namespace Korvale.Api.Match;

/// <summary>The server's notice that a player's hero revives.</summary>
public struct ReviveCharacter
{
    public Guid p;
    public Guid i;
}
