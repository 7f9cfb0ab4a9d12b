namespace OrvoClient.Api.Data;

/// <summary>Entry into matchmaking. Members are in wire order.</summary>
public sealed class RequestMatchMaker
{
    public bool Public { get; set; }
    public string? Label { get; set; }
    public uint MinPlayers { get; set; }
    public uint MaxPlayers { get; set; }
    public InNumericProperty[]? NumericProperties { get; set; }
    public InStringProperty[]? StringProperties { get; set; }
}
