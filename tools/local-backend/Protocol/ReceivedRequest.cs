using Korvale.LocalBackend.Transport;

namespace Korvale.LocalBackend.Protocol;

/// <summary>
/// A request as the backend received it, for tests that check what the client sent. Action is the
/// HTTPS action name, Module the remote procedure, DataKey the "GetGameData" key.
/// </summary>
public sealed record ReceivedRequest(
    EChannel Channel,
    int ConnectionId,
    Guid PlayerId,
    sbyte Code,
    string? Action,
    string? Module,
    string? DataKey,
    byte[] Payload);
