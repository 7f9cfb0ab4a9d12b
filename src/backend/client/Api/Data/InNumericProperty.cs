namespace OrvoClient.Api.Data;

/// <summary>A numeric matchmaking property. Members are in wire order.</summary>
public sealed class InNumericProperty
{
    public string? Key { get; set; }
    public float Value { get; set; }
}
