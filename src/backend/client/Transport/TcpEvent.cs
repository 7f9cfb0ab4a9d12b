namespace OrvoClient.Transport;

/// <summary>One queued transport event; <see cref="Data"/> holds the whole message for <see cref="TcpEventType.Data"/>.</summary>
public readonly record struct TcpEvent(TcpEventType Type, byte[]? Data);
