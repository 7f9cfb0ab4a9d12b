using System.Numerics;

namespace Korvale.Engine.Input;

/// <summary>
/// The raw input of one frame as a backend fills it: mouse, keys held, text typed and controllers.
/// Headless tests fill it directly. Keys and buttons are the states held at the end of the frame;
/// <see cref="Events"/> are the presses and releases that led there, in order, so a press released within
/// the same frame still counts. Each event also keeps how much of <see cref="Text"/> was typed before it and
/// where the pointer was, so text and presses keep their order across devices and a click its place. A backend may report only held states: the input system
/// adds the events those imply.
/// </summary>
public sealed class InputFrame
{
    public const int MaxGamepads = 4;

    /// <summary>Presses and releases kept per frame; later ones are dropped (the held states still end right).</summary>
    public const int MaxEvents = 256;

    private readonly char[] m_Text = new char[256];
    private readonly InputEvent[] m_Events = new InputEvent[MaxEvents];
    private readonly int[] m_TextBefore = new int[MaxEvents];
    private readonly Vector2[] m_EventPosition = new Vector2[MaxEvents];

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

    /// <summary>This frame's presses and releases, in the order they happened.</summary>
    public ReadOnlySpan<InputEvent> Events => m_Events.AsSpan(0, EventCount);
    public int EventCount { get; private set; }

    /// <summary>Adds a press or release that came after the text typed so far, with the pointer at <see cref="MousePosition"/>.</summary>
    public void AddEvent(InputEvent e) => AddEvent(e, MousePosition);

    /// <summary>Adds a press or release that came after the text typed so far, with the pointer at <paramref name="position"/>.</summary>
    public void AddEvent(InputEvent e, Vector2 position)
    {
        if (EventCount >= m_Events.Length) return;
        m_TextBefore[EventCount] = TextLength;
        m_EventPosition[EventCount] = position;
        m_Events[EventCount++] = e;
    }

    /// <summary>How many characters of <see cref="Text"/> were typed before event <paramref name="index"/>.</summary>
    public int TextBefore(int index) => m_TextBefore[index];

    /// <summary>Where the pointer was at event <paramref name="index"/> (window pixels).</summary>
    public Vector2 EventPosition(int index) => m_EventPosition[index];

    public void ClearEvents() => EventCount = 0;

    internal void SetEventCount(int count) => EventCount = count;

    internal void MoveEvent(int from, int to)
    {
        m_Events[to] = m_Events[from];
        m_TextBefore[to] = m_TextBefore[from];
        m_EventPosition[to] = m_EventPosition[from];
    }

    /// <summary>Whether the control of <paramref name="e"/> is held in this frame.</summary>
    public bool IsHeld(InputEvent e) => e.Source switch
    {
        InputSourceType.Keyboard => (uint)e.Code < 256 && Keys[e.Code],
        InputSourceType.Mouse => (uint)e.Code < 3 && MouseButtons[e.Code],
        _ => (uint)e.Controller < MaxGamepads && (uint)e.Code < GamepadState.ButtonCount &&
             Gamepads[e.Controller].Buttons[e.Code],
    };

    /// <summary>Applies a press or release to the held states; false when the control is not one of ours.</summary>
    internal bool Apply(InputEvent e)
    {
        switch (e.Source)
        {
            case InputSourceType.Keyboard when (uint)e.Code < 256: Keys[e.Code] = e.Pressed; return true;
            case InputSourceType.Mouse when (uint)e.Code < 3: MouseButtons[e.Code] = e.Pressed; return true;
            case InputSourceType.Joystick when (uint)e.Controller < MaxGamepads && (uint)e.Code < GamepadState.ButtonCount:
                Gamepads[e.Controller].Buttons[e.Code] = e.Pressed;
                return true;
            default: return false;
        }
    }

    public void SetKey(Key key, bool down) => Keys[(int)key & 0xFF] = down;

    /// <summary>Copies the held states of buttons and keys (not the pointer, text or events).</summary>
    internal void CopyHeldFrom(InputFrame other)
    {
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(other.Keys, Keys, Keys.Length);
        for (int i = 0; i < Gamepads.Length; i++)
            Array.Copy(other.Gamepads[i].Buttons, Gamepads[i].Buttons, GamepadState.ButtonCount);
    }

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
        Array.Copy(other.m_Events, m_Events, other.EventCount);
        Array.Copy(other.m_TextBefore, m_TextBefore, other.EventCount);
        Array.Copy(other.m_EventPosition, m_EventPosition, other.EventCount);
        EventCount = other.EventCount;
    }
}
