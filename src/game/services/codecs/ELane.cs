namespace Korvale.Enums;

/// <summary>A lane as a number on the wire: requests carry 1 to 3, 0 means none.</summary>
public enum ELane
{
    None = 0,
    Left = 1,
    Center = 2,
    Right = 3,
}
