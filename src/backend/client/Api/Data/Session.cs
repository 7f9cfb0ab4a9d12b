namespace OrvoClient.Api.Data;

/// <summary>Reply of every authentication and of a session renewal or restore. Members are in wire order.</summary>
public sealed class Session
{
    public Guid Id { get; set; }
    public Guid Token { get; set; }
    public DateTime Expire { get; set; }
}
