namespace OrvoClient.Api.Data;

/// <summary>Names a room to join or leave. Members are in wire order.</summary>
public sealed class RoomTicket
{
    public Guid Ticket { get; set; }
}
