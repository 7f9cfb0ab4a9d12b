using Korvale.LocalBackend.Accounts;

namespace Korvale.LocalBackend;

/// <summary>A copy of what the backend stores for one player.</summary>
public sealed record PlayerSnapshot(
    Guid Id,
    string Name,
    string Username,
    string? Email,
    uint Credit,
    IReadOnlyList<Guid> Team,
    IReadOnlyList<Guid> Unlocked,
    UserStatusData Status,
    bool HasPassword,
    bool IsOnline);
