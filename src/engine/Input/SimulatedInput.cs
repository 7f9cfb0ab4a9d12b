using System.Numerics;

namespace Korvale.Engine.Input;

/// <summary>
/// Input set by code: the headless default and the tool of tests. Changes take effect at the next poll
/// (the next frame); typed text is delivered once. Every change of a button or key is an event of the next
/// frame, so <c>Press(); Release();</c> before one step is a click within a single frame.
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

    public void SetMouseButton(MouseButton button, bool down) => Change(InputEvent.Of(button, down));

    public void Press(MouseButton button = MouseButton.Left) => SetMouseButton(button, true);

    public void Release(MouseButton button = MouseButton.Left) => SetMouseButton(button, false);

    public void SetKey(Key key, bool down) => Change(InputEvent.Of(key, down));

    public void Type(string text) => m_State.AddText(text);

    public void SetGamepad(int index, bool connected, string name = "Gamepad")
    {
        m_State.Gamepads[index].Connected = connected;
        m_State.Gamepads[index].Name = name;
        if (!connected) m_State.Gamepads[index].Clear();
    }

    public void SetGamepadButton(int index, GamepadButton button, bool down) =>
        Change(InputEvent.Of(index, button, down));

    public void SetGamepadAxis(int index, int axis, float value) => m_State.Gamepads[index].Axes[axis] = value;

    private void Change(InputEvent e)
    {
        if (m_State.IsHeld(e) == e.Pressed) return;
        m_State.Apply(e);
        m_State.AddEvent(e);
    }

    public void Poll(InputFrame frame)
    {
        frame.CopyFrom(m_State);
        m_State.ClearText();
        m_State.ClearEvents();
    }
}
