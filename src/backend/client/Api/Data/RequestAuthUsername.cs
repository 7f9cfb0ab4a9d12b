namespace OrvoClient.Api.Data;

/// <summary>Log-in (or sign-up) with user name and password. Members are in wire order.</summary>
public sealed class RequestAuthUsername
{
    public string? Username { get; set; }
    public string? Password { get; set; }
    public bool Create { get; set; }
}
