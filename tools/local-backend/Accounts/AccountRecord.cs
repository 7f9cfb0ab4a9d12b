namespace Korvale.LocalBackend.Accounts;

/// <summary>
/// One player as the backend keeps it: a row of the accounts table, and the shape of an account in
/// the JSON data files of earlier builds. Outside-service identities (device ids, chat tokens) are kept
/// only as hashes, passwords only as salted PBKDF2 hashes.
/// </summary>
public sealed class AccountRecord
{
    public Guid Id { get; set; }

    public string Name { get; set; } = "";

    public string Username { get; set; } = "";

    public string? Email { get; set; }

    public string? PasswordHash { get; set; }

    public string Country { get; set; } = "";

    public string AvatarUrl { get; set; } = "";

    public string Language { get; set; } = "";

    public string Location { get; set; } = "";

    public string Timezone { get; set; } = "";

    public string Metadata { get; set; } = "";

    public uint Credit { get; set; }

    public DateTime CreateTime { get; set; }

    /// <summary>Hashes of "service name / service id" pairs bound to this account; read only from a JSON data file (the database keeps them in a table of their own).</summary>
    public List<string> Services { get; set; } = [];

    /// <summary>The saved squad, one hero per lane in lane order; empty before the first save.</summary>
    public List<Guid> Team { get; set; } = [];

    /// <summary>Heroes bought with credits, in the order they were bought.</summary>
    public List<Guid> Unlocked { get; set; } = [];

    /// <summary>Grows with every change of <see cref="Unlocked"/>.</summary>
    public int UnlockedVersion { get; set; } = 1;

    public UserStatusData Status { get; set; } = new();

    /// <summary>Stored values; read only from a JSON data file (the database keeps them in a table of their own).</summary>
    public List<StoredValue> Storage { get; set; } = [];
}
