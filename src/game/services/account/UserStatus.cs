namespace Korvale.Api.Data;

/// <summary>The player's statistics; <see cref="Points"/> are the player's chips.</summary>
public struct UserStatus
{
    public int Wins { get; set; }
    public int Defeat { get; set; }
    public int Points { get; set; }
    public int First_kill { get; set; }
    public int Double_kill { get; set; }
    public int Triple_kill { get; set; }
}
