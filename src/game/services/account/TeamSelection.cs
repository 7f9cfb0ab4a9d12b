namespace Korvale.Api.Data;

/// <summary>Reply record of "team": the saved squad.</summary>
public struct TeamSelection
{
    public Team[]? TeamList { get; set; }
}
