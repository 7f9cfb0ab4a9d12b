/*
 * Carries the heroes to save; the array starts empty, not null.
 */
namespace Korvale.LocalBackend.Wire;

/// <summary>Payload of "SetTeam".</summary>
public sealed class SaveTeamRequest
{
    public SaveTeamHero[] Heroes { get; set; } = [];
}
