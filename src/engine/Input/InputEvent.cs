namespace Korvale.Engine.Input;

/// <summary>
/// One press or release of a control, in the order the window system delivered it. <see cref="Code"/> is a
/// <see cref="MouseButton"/>, <see cref="Key"/> or <see cref="GamepadButton"/> value by <see cref="Source"/>;
/// <see cref="Controller"/> is the pad slot (-1 for mouse and keyboard).
/// </summary>
public readonly record struct InputEvent(InputSourceType Source, int Code, bool Pressed, int Controller = -1)
{
    public static InputEvent Of(MouseButton button, bool pressed) => new(InputSourceType.Mouse, (int)button, pressed);
    public static InputEvent Of(Key key, bool pressed) => new(InputSourceType.Keyboard, (int)key & 0xFF, pressed);

    public static InputEvent Of(int pad, GamepadButton button, bool pressed) =>
        new(InputSourceType.Joystick, (int)button, pressed, pad);
}
