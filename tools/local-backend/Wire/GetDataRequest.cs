namespace Korvale.LocalBackend.Wire;

/// <summary>Payload of the "GetGameData" procedure: which data and the version the client holds.</summary>
public sealed class GetDataRequest
{
    public string Key { get; set; } = "";

    public string Version { get; set; } = "";
}
