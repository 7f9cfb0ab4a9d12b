namespace OrvoClient.Api.Data;

/// <summary>Answer to an invitation. Members are in wire order.</summary>
public sealed class RequestAcceptFriend
{
    public string? InviteId { get; set; }
    public bool Accept { get; set; }
}
