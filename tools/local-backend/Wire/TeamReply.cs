namespace Korvale.LocalBackend.Wire;

/// <summary>Reply record of "team".</summary>
public sealed class TeamReply
{
    public TeamEntry[] TeamList { get; set; } = [];
}
