namespace Korvale.LocalBackend.Wire;

/// <summary>Reply record of a versioned data key.</summary>
public sealed class VersionDataReply
{
    public string Version { get; set; } = "";

    public string Data { get; set; } = "";
}
