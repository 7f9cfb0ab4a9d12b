namespace Korvale.Enums;

/// <summary>The kind of control behind an input event.</summary>
public enum EInputSource
{
    Mouse = 0,
    Keyboard = 1,
    Joystick = 2,
}
