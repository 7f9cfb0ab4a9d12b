namespace OrvoClient.Api.Data;

/// <summary>Account creation or change. Its field order differs from Account's on purpose; keep it. Members are in wire order.</summary>
public sealed class RequestAccount
{
    public string? Name { get; set; }
    public string? Username { get; set; }
    public string? Email { get; set; }
    public string? Password { get; set; }
    public string? Timezone { get; set; }
    public string? AvatarUrl { get; set; }
    public string? Language { get; set; }
    public string? Location { get; set; }
    public string? Country { get; set; }
    public string? Metadata { get; set; }
    public string? ServiceId { get; set; }
    public string? ServiceName { get; set; }
}
