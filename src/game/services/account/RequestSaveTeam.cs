namespace Korvale.Api.Requests;

/// <summary>Request record of "SetTeam".</summary>
public struct RequestSaveTeam
{
    public RequestTeamHero[]? Heroes { get; set; }
}
