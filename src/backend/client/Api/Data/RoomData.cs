namespace OrvoClient.Api.Data;

/// <summary>A match room and its members. Members are in wire order.</summary>
public sealed class RoomData
{
    public bool Public { get; set; }
    public Guid Ticket { get; set; }
    public string? Label { get; set; }
    public RoomState State { get; set; }
    public uint Min { get; set; }
    public uint Max { get; set; }
    public RoomPresence[]? Presence { get; set; }
}
