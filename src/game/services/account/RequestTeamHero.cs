namespace Korvale.Api.Requests;

/// <summary>One hero of a squad to save, with its lane position from 1.</summary>
public struct RequestTeamHero
{
    public Guid Id { get; set; }
    public uint Order { get; set; }
}
