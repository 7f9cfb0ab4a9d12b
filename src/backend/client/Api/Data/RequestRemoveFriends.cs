namespace OrvoClient.Api.Data;

/// <summary>Removal of friends or invitations. Members are in wire order.</summary>
public sealed class RequestRemoveFriends
{
    public string[]? InviteIds { get; set; }
}
