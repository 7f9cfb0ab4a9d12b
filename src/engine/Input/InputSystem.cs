using System.Numerics;

namespace Korvale.Engine.Input;

/// <summary>
/// This frame's input: polled from the backend once per frame (engine step 1). Every press and release the
/// backend saw is an event of the frame, in order, so a button pressed and released between two frames is
/// still one press and one release ("down" and "up" in the same frame), and several presses are several.
/// The mouse stands in for the first touch: each left press is a Began and each release an Ended, in the
/// order of the events and where the pointer was at each; a frame without either is Moved or Stationary
/// while the button is held. Each keeps how much of the frame's typed text came before it.
/// </summary>
public sealed class InputSystem
{
    private static InputSystem? s_Current;

    private readonly InputFrame m_Now = new();
    private readonly InputFrame m_Before = new();
    private readonly InputFrame m_Running = new();
    private readonly Touch[] m_TouchEvents = new Touch[InputFrame.MaxEvents];
    private readonly int[] m_TouchTextBefore = new int[InputFrame.MaxEvents];
    private int m_TouchEventCount;
    private int m_TouchCursor = -1;

    public InputSystem(IInputBackend? backend = null)
    {
        Backend = backend ?? new SimulatedInput();
        Map = new InputMap();
    }

    /// <summary>The input of the running engine; a headless one is made on first use.</summary>
    public static InputSystem Current
    {
        get => s_Current ??= new InputSystem();
        set => s_Current = value;
    }

    public IInputBackend Backend { get; set; }
    public InputMap Map { get; }

    /// <summary>Frames polled so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Reads the backend and derives events, touches and mapped actions for the new frame.</summary>
    public void Poll()
    {
        m_Before.CopyFrom(m_Now);
        m_Now.ClearText();
        m_Now.ClearEvents();
        Backend.Poll(m_Now);
        FrameCount++;
        ReconcileEvents();
        UpdateTouch();
        Map.Update(this);
    }

    // The held states at the end of the frame are the truth: events that change nothing (a repeated press,
    // a release of a button not held) are dropped, and a change no event explains gets one, so the events
    // always lead from last frame's states to this frame's.
    private void ReconcileEvents()
    {
        m_Running.CopyHeldFrom(m_Before);
        var events = m_Now.Events;
        int kept = 0;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e.Source == InputSourceType.Joystick && ((uint)e.Controller >= InputFrame.MaxGamepads ||
                                                         !m_Now.Gamepads[e.Controller].Connected)) continue;
            if (m_Running.IsHeld(e) == e.Pressed || !m_Running.Apply(e)) continue;
            m_Now.MoveEvent(i, kept++);
        }
        m_Now.SetEventCount(kept);

        for (int b = 0; b < m_Now.MouseButtons.Length; b++)
            if (m_Running.MouseButtons[b] != m_Now.MouseButtons[b])
                m_Now.AddEvent(InputEvent.Of((MouseButton)b, m_Now.MouseButtons[b]));
        for (int k = 0; k < m_Now.Keys.Length; k++)
            if (m_Running.Keys[k] != m_Now.Keys[k])
                m_Now.AddEvent(new InputEvent(InputSourceType.Keyboard, k, m_Now.Keys[k]));
        for (int p = 0; p < InputFrame.MaxGamepads; p++)
        {
            var now = m_Now.Gamepads[p].Buttons;
            var ran = m_Running.Gamepads[p].Buttons;
            for (int b = 0; b < GamepadState.ButtonCount; b++)
                if (ran[b] != now[b]) m_Now.AddEvent(InputEvent.Of(p, (GamepadButton)b, now[b]));
        }
    }

    private void UpdateTouch()
    {
        var pos = m_Now.MousePosition;
        var delta = pos - m_Before.MousePosition;
        m_TouchEventCount = 0;
        var events = m_Now.Events;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e.Source != InputSourceType.Mouse || e.Code != (int)MouseButton.Left) continue;
            m_TouchTextBefore[m_TouchEventCount] = m_Now.TextBefore(i);
            var at = m_Now.EventPosition(i);
            m_TouchEvents[m_TouchEventCount++] = e.Pressed
                ? new Touch(0, at, Vector2.Zero, TouchPhase.Began)
                : new Touch(0, at, delta, TouchPhase.Ended);
        }
        if (m_TouchEventCount == 0 && m_Now.MouseButtons[0])
        {
            m_TouchTextBefore[0] = m_Now.TextLength;
            m_TouchEvents[m_TouchEventCount++] =
                new Touch(0, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }
    }

    private int Count(InputSourceType source, int code, int controller, bool pressed)
    {
        int n = 0;
        foreach (var e in m_Now.Events)
            if (e.Source == source && e.Code == code && e.Controller == controller && e.Pressed == pressed) n++;
        return n;
    }

    /// <summary>This frame's presses and releases of every control, in order.</summary>
    public ReadOnlySpan<InputEvent> Events => m_Now.Events;

    // --- pointer and touches ---------------------------------------------------------------------------

    public Vector2 MousePosition => m_Now.MousePosition;
    public Vector2 MouseDelta => m_Now.MousePosition - m_Before.MousePosition;
    public bool MouseInside => m_Now.MouseInside;
    public float Scroll => m_Now.Scroll;

    /// <summary>Whether the button is held at the end of this frame.</summary>
    public bool GetMouseButton(MouseButton b) => m_Now.MouseButtons[(int)b];

    /// <summary>Whether the button was pressed this frame (it may be released again already).</summary>
    public bool GetMouseButtonDown(MouseButton b) => Count(InputSourceType.Mouse, (int)b, -1, true) > 0;

    /// <summary>Whether the button was released this frame (it may be pressed again already).</summary>
    public bool GetMouseButtonUp(MouseButton b) => Count(InputSourceType.Mouse, (int)b, -1, false) > 0;

    /// <summary>1 while the first touch is down or changed phase this frame, else 0.</summary>
    public int TouchCount => m_TouchEventCount > 0 ? 1 : 0;

    /// <summary>
    /// The first touch as it ends this frame (the last of <see cref="TouchEvents"/>); inside the pointer
    /// callbacks of a press or release, the phase of that press or release.
    /// </summary>
    public Touch GetTouch(int index)
    {
        if (index != 0 || m_TouchEventCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No touch with that index.");
        return m_TouchEvents[m_TouchCursor >= 0 ? m_TouchCursor : m_TouchEventCount - 1];
    }

    /// <summary>The UI sets the touch event it is raising callbacks for; -1 = the frame's last.</summary>
    internal void SetTouchCursor(int index) => m_TouchCursor = index < m_TouchEventCount ? index : -1;

    /// <summary>How many characters of <see cref="TypedText"/> were typed before touch event <paramref name="index"/>.</summary>
    public int TypedBeforeTouch(int index) => m_TouchTextBefore[index];

    /// <summary>Every phase the first touch went through this frame, in order (a tap: Began, then Ended).</summary>
    public ReadOnlySpan<Touch> TouchEvents => m_TouchEvents.AsSpan(0, m_TouchEventCount);

    /// <summary>Whether the first touch went through <paramref name="phase"/> this frame.</summary>
    public bool HadTouchPhase(TouchPhase phase)
    {
        foreach (var t in TouchEvents)
            if (t.Phase == phase) return true;
        return false;
    }

    // --- keys and text -----------------------------------------------------------------------------------

    public bool GetKey(Key k) => m_Now.Keys[(int)k & 0xFF];
    public bool GetKeyDown(Key k) => Count(InputSourceType.Keyboard, (int)k & 0xFF, -1, true) > 0;
    public bool GetKeyUp(Key k) => Count(InputSourceType.Keyboard, (int)k & 0xFF, -1, false) > 0;

    /// <summary>Characters typed this frame, a backspace as "\b" for each press or repeat.</summary>
    public ReadOnlySpan<char> TypedText => m_Now.Text;

    // --- controllers --------------------------------------------------------------------------------------

    public GamepadState Gamepad(int index) => m_Now.Gamepads[index];
    public bool WasGamepadConnected(int index) => m_Before.Gamepads[index].Connected;
    public bool GetGamepadButton(int pad, GamepadButton b) => m_Now.Gamepads[pad].Buttons[(int)b];
    public bool GetGamepadButtonDown(int pad, GamepadButton b) => Count(InputSourceType.Joystick, (int)b, pad, true) > 0;
    public bool GetGamepadButtonUp(int pad, GamepadButton b) => Count(InputSourceType.Joystick, (int)b, pad, false) > 0;
    internal GamepadState PreviousGamepad(int index) => m_Before.Gamepads[index];
    internal InputFrame Now => m_Now;
    internal InputFrame Before => m_Before;
}
