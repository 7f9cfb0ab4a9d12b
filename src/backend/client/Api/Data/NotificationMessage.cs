namespace OrvoClient.Api.Data;

/// <summary>A notification pushed by the backend. Members are in wire order.</summary>
public sealed class NotificationMessage
{
    public int Code { get; set; }
    public string? Subject { get; set; }
    public string? Content { get; set; }
    public DateTime CreateTime { get; set; }
}
