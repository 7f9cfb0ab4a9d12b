/*
 * Values index the three-element InputFrame.MouseButtons, so order and count must match it.
 */
namespace Korvale.Engine.Input;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
