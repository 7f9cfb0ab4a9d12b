namespace OrvoClient.Api.Data;

/// <summary>One entry of a friend list. Members are in wire order.</summary>
public sealed class Friend
{
    public bool Online { get; set; }
    public string? InviteId { get; set; }
    public string? Name { get; set; }
    public FriendState State { get; set; }
}
