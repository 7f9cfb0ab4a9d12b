namespace Korvale.Enums;

/// <summary>What a hero on the field is doing.</summary>
public enum EEntityState
{
    Idle = 0,
    Dead = 1,
    Revive = 2,
    Casting = 3,
}
