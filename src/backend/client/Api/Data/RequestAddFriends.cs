namespace OrvoClient.Api.Data;

/// <summary>Invitation of accounts by name. Members are in wire order.</summary>
public sealed class RequestAddFriends
{
    public string[]? Names { get; set; }
}
