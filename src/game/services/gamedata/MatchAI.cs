namespace Korvale.Api.Data;

/// <summary>Reply record of a new match against the computer: its room and the computer player.</summary>
public struct MatchAI
{
    public Guid Ticket { get; set; }
    public Guid UserId { get; set; }
    public string? UserName { get; set; }
}
