namespace Korvale.LocalBackend.Wire;

/// <summary>Reply record of "running_game": the ticket of the player's running match.</summary>
public sealed class RunningGameReply
{
    public Guid Id { get; set; }
}
