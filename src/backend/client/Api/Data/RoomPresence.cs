namespace OrvoClient.Api.Data;

/// <summary>One member of a room. Members are in wire order.</summary>
public sealed class RoomPresence
{
    public Guid Id { get; set; }
    public string? Name { get; set; }
    public string? UserName { get; set; }
}
