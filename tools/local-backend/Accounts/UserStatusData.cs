/*
 * Keeps plain integer counters that start at zero; since all of them are value types, the shallow
 * clone in Copy shares nothing with its source.
 */
namespace Korvale.LocalBackend.Accounts;

/// <summary>A player's statistics, as the account's "user_status".</summary>
public sealed class UserStatusData
{
    public int Wins { get; set; }

    public int Defeat { get; set; }

    public int Points { get; set; }

    public int First_kill { get; set; }

    public int Double_kill { get; set; }

    public int Triple_kill { get; set; }

    public UserStatusData Copy() => (UserStatusData)MemberwiseClone();
}
