/*
 * Selects which enum the Code of an event or binding belongs to.
 */
namespace Korvale.Engine.Input;

public enum InputSourceType
{
    Keyboard,
    Mouse,
    Joystick,
}
