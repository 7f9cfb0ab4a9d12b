namespace OrvoClient.Api.Data;

/// <summary>Room description with property maps. Maps have no byte encoding, so this record never travels. Members are in wire order.</summary>
public sealed class MatchRoom
{
    public bool Public { get; set; }
    public string? Label { get; set; }
    public uint Min { get; set; }
    public uint Max { get; set; }
    public Dictionary<string, float>? Numerics { get; set; }
    public Dictionary<string, string>? Strings { get; set; }
}
