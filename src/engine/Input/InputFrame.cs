using System.Numerics;

namespace Korvale.Engine.Input;

/// <summary>
/// The raw input of one frame as a backend fills it: mouse, keys held, text typed and controllers.
/// Headless tests fill it directly. Keys and buttons are "held" states; presses are derived by comparing
/// with the previous frame.
/// </summary>
public sealed class InputFrame
{
    public const int MaxGamepads = 4;
    private readonly char[] m_Text = new char[256];

    public InputFrame()
    {
        for (int i = 0; i < Gamepads.Length; i++) Gamepads[i] = new GamepadState();
    }

    /// <summary>Mouse position in window pixels; null when the pointer is outside the window.</summary>
    public Vector2 MousePosition { get; set; }
    public bool MouseInside { get; set; } = true;
    public bool[] MouseButtons { get; } = new bool[3];
    public float Scroll { get; set; }
    public bool[] Keys { get; } = new bool[256];
    public GamepadState[] Gamepads { get; } = new GamepadState[MaxGamepads];

    /// <summary>Characters typed this frame (Unicode, in order).</summary>
    public ReadOnlySpan<char> Text => m_Text.AsSpan(0, TextLength);
    public int TextLength { get; private set; }

    public void AddText(char c)
    {
        if (TextLength < m_Text.Length) m_Text[TextLength++] = c;
    }

    public void AddText(string s)
    {
        foreach (char c in s) AddText(c);
    }

    public void ClearText() => TextLength = 0;

    public void SetKey(Key key, bool down) => Keys[(int)key & 0xFF] = down;

    public void CopyFrom(InputFrame other)
    {
        MousePosition = other.MousePosition;
        MouseInside = other.MouseInside;
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Scroll = other.Scroll;
        Array.Copy(other.Keys, Keys, Keys.Length);
        for (int i = 0; i < Gamepads.Length; i++)
        {
            Gamepads[i].Connected = other.Gamepads[i].Connected;
            Gamepads[i].Name = other.Gamepads[i].Name;
            Array.Copy(other.Gamepads[i].Buttons, Gamepads[i].Buttons, GamepadState.ButtonCount);
            Array.Copy(other.Gamepads[i].Axes, Gamepads[i].Axes, GamepadState.AxisCount);
        }
        TextLength = 0;
        foreach (char c in other.Text) AddText(c);
    }
}
