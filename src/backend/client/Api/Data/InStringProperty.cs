namespace OrvoClient.Api.Data;

/// <summary>A text matchmaking property. Members are in wire order.</summary>
public sealed class InStringProperty
{
    public string? Key { get; set; }
    public string? Value { get; set; }
}
