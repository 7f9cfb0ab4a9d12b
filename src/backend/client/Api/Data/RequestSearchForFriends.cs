namespace OrvoClient.Api.Data;

/// <summary>Search of accounts by name. Members are in wire order.</summary>
public sealed class RequestSearchForFriends
{
    public string? Name { get; set; }
    public int Skip { get; set; }
    public int Limit { get; set; }
}
