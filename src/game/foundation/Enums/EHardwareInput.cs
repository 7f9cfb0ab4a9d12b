/*
 * Names the input hardware in use; unlike EInputSource, it counts keyboard and mouse as one.
 */
namespace Korvale.Enums;

public enum EHardwareInput
{
    None = 0,
    KeyboardMouse = 1,
    Joystick = 2,
}
