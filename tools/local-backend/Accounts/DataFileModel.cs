namespace Korvale.LocalBackend.Accounts;

/// <summary>The data file's root object.</summary>
public sealed class DataFileModel
{
    public int FormatVersion { get; set; } = 1;

    public List<AccountRecord> Accounts { get; set; } = [];
}
