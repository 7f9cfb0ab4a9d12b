namespace Korvale.LocalBackend.Accounts;

/// <summary>One value a player keeps through "WriteStorage".</summary>
public sealed class StoredValue
{
    public string Collection { get; set; } = "";

    public string Key { get; set; } = "";

    public string Value { get; set; } = "";

    public int Version { get; set; }
}
