namespace OrvoClient.Api.Data;

/// <summary>Log-in with an outside service's identity or token. Members are in wire order.</summary>
public sealed class RequestAuthService
{
    public string? Id { get; set; }
    public string? Name { get; set; }
}
