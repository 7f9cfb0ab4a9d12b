namespace OrvoClient.Api.Data;

/// <summary>The signed-in account as the backend keeps it. Members are in wire order.</summary>
public sealed class Account
{
    public Guid Id { get; set; }
    public string? Name { get; set; }
    public string? Username { get; set; }
    public string? Email { get; set; }
    public string? Country { get; set; }
    public string? AvatarUrl { get; set; }
    public string? Language { get; set; }
    public string? Location { get; set; }
    public string? Timezone { get; set; }
    public string? Metadata { get; set; }
    public string? Wallet { get; set; }
    public int FriendsCount { get; set; }
    public string? CreateTime { get; set; }
}
