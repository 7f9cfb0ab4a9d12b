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
/// Mouse, keyboard (held keys, each press, typed text) and controllers from the window. Where there is an X
/// server, the pointer, mouse buttons, keys and typed text come from its events in one stream (see
/// <see cref="XWindowInput"/>), so a frame's clicks, key presses and characters keep the order they were made
/// in, and the pointer is where it was when the last of them came. Elsewhere they come from the window
/// library: every key press from its press queue, text from its character queue, buttons as held states.
/// Backspace presses, including key repeats, arrive as "\b" in the typed text so text fields can delete.
/// </summary>
public sealed class RaylibInput : IInputBackend, IDisposable, IXInputSink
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
    private readonly char[] m_Chars = new char[64];
    private XWindowInput? m_X;
    private InputFrame? m_Frame;
    private Vector2 m_Pointer;
    private bool m_Inside;
    private bool m_XTried;
    private bool m_Disposed;

    /// <summary>Whether mouse buttons, keys and text are read from the X server's events (false: from the window library).</summary>
    public bool ReadsButtonEvents => m_X is not null;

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
        if (!m_XTried && !m_Disposed)
        {
            m_XTried = true;
            m_X = XWindowInput.TryOpen();
            if (m_X?.QueryPointer(out int x, out int y) == true)
            {
                m_Pointer = new Vector2(x, y);
                m_Inside = IsOnWindow(x, y);
            }
        }
        frame.Scroll = RL.GetMouseWheelMove();
        if (m_X is not null) PollX(frame, m_X);
        else
        {
            var mouse = RL.GetMousePosition();
            frame.MousePosition = new Vector2(mouse.X, mouse.Y);
            frame.MouseInside = RL.IsCursorOnScreen();
            frame.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
            frame.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
            frame.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
            PollKeys(frame);
            PollText(frame);
        }
        PollGamepads(frame);
    }

    private static bool IsOnWindow(int x, int y) =>
        x >= 0 && y >= 0 && x < RL.GetScreenWidth() && y < RL.GetScreenHeight();

    private void PollX(InputFrame frame, XWindowInput x)
    {
        m_Frame = frame;
        try
        {
            x.Read(this);
        }
        finally
        {
            m_Frame = null;
        }
        // asked after the events: the pointer is at least as new as every press read
        if (x.QueryPointer(out int px, out int py))
        {
            frame.MousePosition = new Vector2(px, py);
            frame.MouseInside = m_Inside && IsOnWindow(px, py);
            // while a button is held the pointer's events go to the window library only
            if (Array.IndexOf(m_ButtonsHeld, true) >= 0) m_Pointer = frame.MousePosition;
        }
        else frame.MouseInside = false;
        Array.Copy(m_ButtonsHeld, frame.MouseButtons, m_ButtonsHeld.Length);
        foreach (var (key, _) in s_Keys) frame.SetKey(key, m_KeysHeld[(int)key & 0xFF]);
    }

    void IXInputSink.Button(int button, bool pressed)
    {
        int i = button switch { 1 => 0, 3 => 1, _ => 2 };
        if (pressed == m_ButtonsHeld[i]) return;
        // the server reports presses on every window: ours are those made with the pointer over it, and
        // a release ends a press of ours wherever the pointer is then
        if (pressed && !m_Inside) return;
        m_ButtonsHeld[i] = pressed;
        m_Frame!.AddEvent(InputEvent.Of((EngineMouseButton)i, pressed), m_Pointer);
    }

    void IXInputSink.Key(int keycode, nuint keysym, bool pressed, bool repeat)
    {
        var frame = m_Frame!;
        var key = KeyOf(keycode, keysym);
        if (key == Key.None) return;
        int code = (int)key & 0xFF;
        // a held key repeats as presses without releases: only deleting repeats, the text comes with it
        if (repeat || pressed == m_KeysHeld[code])
        {
            if (pressed && key == Key.Backspace) frame.AddText('\b');
            return;
        }
        if (pressed && key == Key.V && (m_KeysHeld[(int)Key.LeftControl & 0xFF] || m_KeysHeld[(int)Key.RightControl & 0xFF]) &&
            RL.GetClipboardText_() is { Length: > 0 } pasted)
            frame.AddText(pasted); // typed text: fields drop control characters and keep their limit
        m_KeysHeld[code] = pressed;
        frame.AddEvent(InputEvent.Of(key, pressed), m_Pointer);
        if (pressed && key == Key.Backspace) frame.AddText('\b');
    }

    void IXInputSink.Text(ReadOnlySpan<byte> utf8)
    {
        int n = System.Text.Encoding.UTF8.GetChars(utf8, m_Chars);
        foreach (char c in m_Chars.AsSpan(0, n))
            if (!char.IsControl(c)) m_Frame!.AddText(c); // Enter, Tab, Escape and Backspace are keys, not text
    }

    void IXInputSink.Moved(float x, float y) => m_Pointer = new Vector2(x, y);

    void IXInputSink.Crossing(bool inside, float x, float y)
    {
        m_Inside = inside;
        m_Pointer = new Vector2(x, y);
    }

    void IXInputSink.FocusLost()
    {
        // the releases of keys held now go to the window that has the keyboard
        for (int code = 0; code < m_KeysHeld.Length; code++)
        {
            if (!m_KeysHeld[code]) continue;
            m_KeysHeld[code] = false;
            m_Frame!.AddEvent(new InputEvent(InputSourceType.Keyboard, code, false), m_Pointer);
        }
    }

    // Keys by their unshifted symbol, so shortcuts follow the layout; letters and digits of a layout without
    // Latin ones by the key's place, as on a US keyboard.
    private static Key KeyOf(int keycode, nuint keysym)
    {
        switch (keysym)
        {
            case >= 'a' and <= 'z': return (Key)(keysym - 'a' + 'A');
            case >= 'A' and <= 'Z' or >= '0' and <= '9': return (Key)keysym;
            case ' ': return Key.Space;
            case 0xff0d: return Key.Enter;
            case 0xff1b: return Key.Escape;
            case 0xff08: return Key.Backspace;
            case 0xff09 or 0xfe20: return Key.Tab; // Tab, Shift+Tab
            case 0xffff: return Key.Delete;
            case 0xff63: return Key.Insert;
            case 0xff50: return Key.Home;
            case 0xff57: return Key.End;
            case 0xff55: return Key.PageUp;
            case 0xff56: return Key.PageDown;
            case 0xff51: return Key.Left;
            case 0xff52: return Key.Up;
            case 0xff53: return Key.Right;
            case 0xff54: return Key.Down;
            case 0xffe1: return Key.LeftShift;
            case 0xffe2: return Key.RightShift;
            case 0xffe3: return Key.LeftControl;
            case 0xffe4: return Key.RightControl;
            case 0xffe9: return Key.LeftAlt;
            case 0xffea or 0xfe03: return Key.RightAlt; // Alt, AltGr
            case 0xff8d: return Key.KeypadEnter;
            case >= 0xffbe and <= 0xffc9: return Key.F1 + (int)(keysym - 0xffbe);
        }
        return (uint)keycode < (uint)s_PlaceKeys.Length ? s_PlaceKeys[keycode] : Key.None;
    }

    private static readonly Key[] s_PlaceKeys = BuildPlaceKeys();

    private static Key[] BuildPlaceKeys()
    {
        var keys = new Key[64];
        void Row(int first, string letters)
        {
            for (int i = 0; i < letters.Length; i++) keys[first + i] = (Key)letters[i];
        }
        Row(10, "1234567890");
        Row(24, "QWERTYUIOP");
        Row(38, "ASDFGHJKL");
        Row(52, "ZXCVBNM");
        return keys;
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
        m_X?.Dispose();
        m_X = null;
    }
}
