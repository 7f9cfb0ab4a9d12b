namespace Korvale.Managers;

/// <summary>Request record of "GetGameData": the data key and the version the client has ("*" for none).</summary>
public struct GetDataStruct
{
    public string? Key { get; set; }
    public string? Version { get; set; }
}
