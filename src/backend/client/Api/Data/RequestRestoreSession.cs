namespace OrvoClient.Api.Data;

/// <summary>Restore of a stored session. Members are in wire order.</summary>
public sealed class RequestRestoreSession
{
    public Guid Token { get; set; }
}
