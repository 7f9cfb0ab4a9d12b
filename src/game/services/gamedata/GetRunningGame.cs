namespace Korvale.Api.Data;

/// <summary>Reply record of "running_game": the ticket of the player's running match, empty when none.</summary>
public struct GetRunningGame
{
    public Guid Id { get; set; }
}
