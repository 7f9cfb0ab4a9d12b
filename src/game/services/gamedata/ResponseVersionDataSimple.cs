namespace Korvale.Api.Data;

/// <summary>Reply record of a versioned game-data key: the version and the data text.</summary>
public struct ResponseVersionDataSimple
{
    public string? Version { get; set; }
    public string? Data { get; set; }
}
