namespace OrvoClient.Api.Data;

/// <summary>One stored value of a user. Members are in wire order.</summary>
public sealed class Storage
{
    public string? Collection { get; set; }
    public string? Key { get; set; }
    public Guid UserId { get; set; }
    public string? Value { get; set; }
    public string? Version { get; set; }
}
