namespace Korvale.Engine.Input;

/// <summary>One control bound to an action: a <see cref="Key"/>, a <see cref="MouseButton"/> or a <see cref="GamepadButton"/>.</summary>
public readonly record struct InputBinding(InputSourceType Source, int Code)
{
    public static InputBinding Of(Key key) => new(InputSourceType.Keyboard, (int)key);
    public static InputBinding Of(MouseButton button) => new(InputSourceType.Mouse, (int)button);
    public static InputBinding Of(GamepadButton button) => new(InputSourceType.Joystick, (int)button);
}
