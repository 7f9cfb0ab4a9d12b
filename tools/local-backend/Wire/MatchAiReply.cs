namespace Korvale.LocalBackend.Wire;

/// <summary>Reply record of "MatchAI": the new room and the computer player in it.</summary>
public sealed class MatchAiReply
{
    public Guid Ticket { get; set; }

    public Guid UserId { get; set; }

    public string UserName { get; set; } = "";
}
