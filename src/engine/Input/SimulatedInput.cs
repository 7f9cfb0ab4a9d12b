using System.Numerics;

namespace Korvale.Engine.Input;

/// <summary>
/// Input set by code: the headless default and the tool of tests. Changes take effect at the next poll
/// (the next frame); typed text is delivered once.
/// </summary>
public sealed class SimulatedInput : IInputBackend
{
    private readonly InputFrame m_State = new();

    public Vector2 MousePosition
    {
        get => m_State.MousePosition;
        set => m_State.MousePosition = value;
    }

    public void MoveMouse(float x, float y) => m_State.MousePosition = new Vector2(x, y);

    public void SetMouseButton(MouseButton button, bool down) => m_State.MouseButtons[(int)button] = down;

    public void Press(MouseButton button = MouseButton.Left) => SetMouseButton(button, true);

    public void Release(MouseButton button = MouseButton.Left) => SetMouseButton(button, false);

    public void SetKey(Key key, bool down) => m_State.SetKey(key, down);

    public void Type(string text) => m_State.AddText(text);

    public void SetGamepad(int index, bool connected, string name = "Gamepad")
    {
        m_State.Gamepads[index].Connected = connected;
        m_State.Gamepads[index].Name = name;
        if (!connected) m_State.Gamepads[index].Clear();
    }

    public void SetGamepadButton(int index, GamepadButton button, bool down) =>
        m_State.Gamepads[index].Buttons[(int)button] = down;

    public void SetGamepadAxis(int index, int axis, float value) => m_State.Gamepads[index].Axes[axis] = value;

    public void Poll(InputFrame frame)
    {
        frame.CopyFrom(m_State);
        m_State.ClearText();
    }
}
