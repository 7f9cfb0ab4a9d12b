namespace OrvoClient.Api.Data;

/// <summary>Log-in (or sign-up) with e-mail and password. Members are in wire order.</summary>
public sealed class RequestAuthEmail
{
    public string? Email { get; set; }
    public string? Password { get; set; }
    public bool Create { get; set; }
}
