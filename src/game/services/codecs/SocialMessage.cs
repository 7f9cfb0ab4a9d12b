namespace Korvale.Api.Match;

/// <summary>A social message of a player in battle.</summary>
public struct SocialMessage
{
    public string? p;
    public string? m;
}
