namespace Korvale.LocalBackend.Accounts;

/// <summary>The root object of the JSON data files of earlier builds, read once to import them.</summary>
public sealed class DataFileModel
{
    public int FormatVersion { get; set; } = 1;

    public List<AccountRecord> Accounts { get; set; } = [];
}
