namespace Korvale.LocalBackend.Accounts;

/// <summary>A session handed to a client. Its expiry is local time, as the client compares it.</summary>
public sealed class SessionEntry
{
    public required Guid Token { get; init; }

    public required Guid AccountId { get; init; }

    public DateTime Expire { get; set; }

    /// <summary>Set by the test control that expires a session; a revoked session is never accepted again.</summary>
    public bool Revoked { get; set; }

    public bool IsCurrent => !Revoked && Expire > DateTime.Now;
}
