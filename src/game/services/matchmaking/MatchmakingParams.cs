/*
 * Holds search criteria as plain, unchecked data; a default value has null dictionaries and zero
 * counts.
 */
namespace Korvale.Network.Matchmaking;

/// <summary>Parameters of a matchmaking search.</summary>
public struct MatchmakingParams
{
    public string? query;
    public int minUserCount;
    public int maxUserCount;
    public Dictionary<string, string>? stringProperties;
    public Dictionary<string, float>? numericProperties;
}
