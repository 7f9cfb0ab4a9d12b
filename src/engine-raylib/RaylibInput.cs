using System.Numerics;
using Korvale.Engine.Input;
using GamepadButton = Korvale.Engine.Input.GamepadButton;
using MouseButton = Raylib_cs.MouseButton;
using EngineMouseButton = Korvale.Engine.Input.MouseButton;
using InputEvent = Korvale.Engine.Input.InputEvent;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvale.Engine.Raylib;

/// <summary>
/// Mouse, keyboard (held keys, each press, typed text) and controllers from the window. Every key press the
/// window got is an event, from its press queue; mouse presses and releases come from the X server's own
/// events where there is one (the window library keeps only the state at each poll, which loses a click
/// released before the next frame). Backspace presses, including key repeats, arrive as "\b" in the typed
/// text so text fields can delete.
/// </summary>
public sealed class RaylibInput : IInputBackend, IDisposable
{
    private static readonly (Key key, KeyboardKey rl)[] s_Keys = BuildKeys();
    private static readonly Key[] s_KeyOfRaylib = BuildKeyLookup();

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
    private readonly bool[] m_KeysHeld = new bool[256];
    private readonly bool[] m_ButtonsHeld = new bool[3];
    private XButtonEvents? m_XButtons;
    private bool m_XTried;
    private bool m_Disposed;

    /// <summary>Whether mouse buttons are read from the X server's events (false: from the window's state).</summary>
    public bool ReadsButtonEvents => m_XButtons is not null;

    private static Key[] BuildKeyLookup()
    {
        var lookup = new Key[512];
        foreach (var (key, rl) in s_Keys) lookup[(int)rl] = key;
        return lookup;
    }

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
        PollButtons(frame);
        frame.Scroll = RL.GetMouseWheelMove();
        PollKeys(frame);
        PollText(frame);
        PollGamepads(frame);
    }

    private void PollButtons(InputFrame frame)
    {
        if (!m_XTried && !m_Disposed)
        {
            m_XTried = true;
            m_XButtons = XButtonEvents.TryOpen();
        }
        if (m_XButtons is null)
        {
            frame.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
            frame.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
            frame.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
            return;
        }
        while (m_XButtons.TryRead(out int button, out bool pressed))
        {
            int i = button switch { 1 => 0, 3 => 1, _ => 2 };
            if (pressed == m_ButtonsHeld[i]) continue;
            // the server reports presses on every window: ours are those made with the pointer over it, and
            // a release ends a press of ours wherever the pointer is then
            if (pressed && !frame.MouseInside) continue;
            m_ButtonsHeld[i] = pressed;
            frame.AddEvent(InputEvent.Of((EngineMouseButton)i, pressed));
        }
        Array.Copy(m_ButtonsHeld, frame.MouseButtons, m_ButtonsHeld.Length);
    }

    private void PollKeys(InputFrame frame)
    {
        bool control = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        // the press queue keeps every press of the frame in order; a key pressed again after a release
        // within the frame was let go in between
        for (int rl = RL.GetKeyPressed(); rl != 0; rl = RL.GetKeyPressed())
        {
            if (control && rl == (int)KeyboardKey.V && RL.GetClipboardText_() is { Length: > 0 } pasted)
                frame.AddText(pasted); // typed text: fields drop control characters and keep their limit
            if ((uint)rl >= s_KeyOfRaylib.Length || s_KeyOfRaylib[rl] == Key.None) continue;
            var key = s_KeyOfRaylib[rl];
            int code = (int)key & 0xFF;
            if (m_KeysHeld[code]) frame.AddEvent(InputEvent.Of(key, false));
            frame.AddEvent(InputEvent.Of(key, true));
            m_KeysHeld[code] = true;
            if (key == Key.Backspace) frame.AddText('\b');
        }
        if (RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) frame.AddText('\b');
        foreach (var (key, rl) in s_Keys)
        {
            bool down = RL.IsKeyDown(rl);
            int code = (int)key & 0xFF;
            if (m_KeysHeld[code] != down) frame.AddEvent(InputEvent.Of(key, down));
            m_KeysHeld[code] = down;
            frame.SetKey(key, down);
        }
    }

    private static void PollText(InputFrame frame)
    {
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
    }

    // Pads report held states only: the window library reads the device's events and keeps the last state.
    private void PollGamepads(InputFrame frame)
    {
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

    public void Dispose()
    {
        m_Disposed = true;
        m_XButtons?.Dispose();
        m_XButtons = null;
    }
}
