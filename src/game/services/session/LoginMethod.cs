namespace Korvale.Network;

/// <summary>How the player signed in; stored as an integer, where -1 means none.</summary>
public enum LoginMethod
{
    Guest = 0,
    Email = 1,
    Discord = 2,
}
