using System.Numerics;

namespace Korvale.Engine.Input;

/// <summary>
/// This frame's input: polled from the backend once per frame (engine step 1), with presses and releases
/// derived against the previous frame. The mouse stands in for the first touch: left button pressed = Began,
/// held and moved = Moved, held still = Stationary, released = Ended (reported for that one frame).
/// </summary>
public sealed class InputSystem
{
    private static InputSystem? s_Current;

    private readonly InputFrame m_Now = new();
    private readonly InputFrame m_Before = new();
    private Touch m_Touch;
    private int m_TouchCount;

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

    /// <summary>Reads the backend and derives touches, presses and mapped actions for the new frame.</summary>
    public void Poll()
    {
        m_Before.CopyFrom(m_Now);
        m_Now.ClearText();
        Backend.Poll(m_Now);
        FrameCount++;
        UpdateTouch();
        Map.Update(this);
    }

    private void UpdateTouch()
    {
        bool down = m_Now.MouseButtons[0], was = m_Before.MouseButtons[0];
        var pos = m_Now.MousePosition;
        var delta = pos - m_Before.MousePosition;
        if (down && !was) { m_Touch = new Touch(0, pos, Vector2.Zero, TouchPhase.Began); m_TouchCount = 1; }
        else if (down)
        {
            m_Touch = new Touch(0, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            m_TouchCount = 1;
        }
        else if (was) { m_Touch = new Touch(0, pos, delta, TouchPhase.Ended); m_TouchCount = 1; }
        else { m_Touch = default; m_TouchCount = 0; }
    }

    // --- pointer and touches ---------------------------------------------------------------------------

    public Vector2 MousePosition => m_Now.MousePosition;
    public Vector2 MouseDelta => m_Now.MousePosition - m_Before.MousePosition;
    public bool MouseInside => m_Now.MouseInside;
    public float Scroll => m_Now.Scroll;

    public bool GetMouseButton(MouseButton b) => m_Now.MouseButtons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => m_Now.MouseButtons[(int)b] && !m_Before.MouseButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !m_Now.MouseButtons[(int)b] && m_Before.MouseButtons[(int)b];

    public int TouchCount => m_TouchCount;

    public Touch GetTouch(int index)
    {
        if (index != 0 || m_TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No touch with that index.");
        return m_Touch;
    }

    // --- keys and text -----------------------------------------------------------------------------------

    public bool GetKey(Key k) => m_Now.Keys[(int)k & 0xFF];
    public bool GetKeyDown(Key k) => m_Now.Keys[(int)k & 0xFF] && !m_Before.Keys[(int)k & 0xFF];
    public bool GetKeyUp(Key k) => !m_Now.Keys[(int)k & 0xFF] && m_Before.Keys[(int)k & 0xFF];

    /// <summary>Characters typed this frame.</summary>
    public ReadOnlySpan<char> TypedText => m_Now.Text;

    // --- controllers --------------------------------------------------------------------------------------

    public GamepadState Gamepad(int index) => m_Now.Gamepads[index];
    public bool WasGamepadConnected(int index) => m_Before.Gamepads[index].Connected;
    public bool GetGamepadButton(int pad, GamepadButton b) => m_Now.Gamepads[pad].Buttons[(int)b];
    public bool GetGamepadButtonDown(int pad, GamepadButton b) =>
        m_Now.Gamepads[pad].Buttons[(int)b] && !m_Before.Gamepads[pad].Buttons[(int)b];
    internal GamepadState PreviousGamepad(int index) => m_Before.Gamepads[index];
    internal InputFrame Now => m_Now;
    internal InputFrame Before => m_Before;
}
