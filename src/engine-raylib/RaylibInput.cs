using System.Numerics;
using Korvale.Engine.Input;
using GamepadButton = Korvale.Engine.Input.GamepadButton;
using MouseButton = Raylib_cs.MouseButton;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvale.Engine.Raylib;

/// <summary>
/// Mouse, keyboard (held keys and typed text) and controllers from the window. Backspace presses, including
/// key repeats, arrive as "\b" in the typed text so text fields can delete.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly (Key key, KeyboardKey rl)[] s_Keys = BuildKeys();

    private static readonly (GamepadButton button, Raylib_cs.GamepadButton rl)[] s_Buttons =
    {
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2),
        (GamepadButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Guide, Raylib_cs.GamepadButton.Middle),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    };

    private readonly string[] m_PadNames = new string[InputFrame.MaxGamepads];

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int c = 'A'; c <= 'Z'; c++) list.Add(((Key)c, (KeyboardKey)c));
        for (int c = '0'; c <= '9'; c++) list.Add(((Key)c, (KeyboardKey)c));
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.KeypadEnter, KeyboardKey.KpEnter),
        });
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        var mouse = RL.GetMousePosition();
        frame.MousePosition = new Vector2(mouse.X, mouse.Y);
        frame.MouseInside = RL.IsCursorOnScreen();
        frame.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        frame.Scroll = RL.GetMouseWheelMove();
        foreach (var (key, rl) in s_Keys) frame.SetKey(key, RL.IsKeyDown(rl));

        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) frame.AddText('\b');
        bool control = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        if (control && RL.IsKeyPressed(KeyboardKey.V) && RL.GetClipboardText_() is { Length: > 0 } pasted)
            frame.AddText(pasted); // typed text: fields drop control characters and keep their limit
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp <= 0xFFFF) frame.AddText((char)cp);
            else if (cp <= 0x10FFFF)
            {
                cp -= 0x10000;
                frame.AddText((char)(0xD800 + (cp >> 10)));
                frame.AddText((char)(0xDC00 + (cp & 0x3FF)));
            }
        }

        for (int i = 0; i < InputFrame.MaxGamepads; i++)
        {
            var pad = frame.Gamepads[i];
            pad.Connected = RL.IsGamepadAvailable(i);
            if (!pad.Connected)
            {
                pad.Clear();
                m_PadNames[i] = "";
                continue;
            }
            if (string.IsNullOrEmpty(m_PadNames[i])) m_PadNames[i] = RL.GetGamepadName_(i) ?? "Gamepad";
            pad.Name = m_PadNames[i];
            foreach (var (button, rl) in s_Buttons) pad.Buttons[(int)button] = RL.IsGamepadButtonDown(i, rl);
            for (int a = 0; a < GamepadState.AxisCount; a++) pad.Axes[a] = RL.GetGamepadAxisMovement(i, (GamepadAxis)a);
        }
    }
}
