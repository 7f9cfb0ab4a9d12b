namespace OrvoClient.Api.Data;

/// <summary>Listing of friends by state. Members are in wire order.</summary>
public sealed class RequestFriendList
{
    public int Skip { get; set; }
    public int Limit { get; set; }
    public FriendState State { get; set; }
}
