namespace Korvale.LocalBackend.Wire;

/// <summary>One hero of a "SetTeam" request.</summary>
public sealed class SaveTeamHero
{
    public Guid Id { get; set; }

    public uint Order { get; set; }
}
