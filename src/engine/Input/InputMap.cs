namespace Korvale.Engine.Input;

/// <summary>
/// The input-mapping facility: named actions bound to keys, mouse and controller buttons. Each frame it raises
/// pressed and released events with the source type, axis activity, and controller connects and disconnects
/// found by polling the controller slots.
/// </summary>
public sealed class InputMap
{
    private const float AxisDeadZone = 0.3f;
    private readonly List<InputAction> m_Actions = new();
    private readonly bool[] m_AxisActive = new bool[InputFrame.MaxGamepads];
    private readonly bool[] m_Connected = new bool[InputFrame.MaxGamepads];
    private readonly string[] m_Names = new string[InputFrame.MaxGamepads];
    private readonly InputFrame m_Running = new();

    public event Action<InputActionEvent>? OnActionPressed;
    public event Action<InputActionEvent>? OnActionReleased;

    /// <summary>A controller axis left or entered its dead zone (true = now active).</summary>
    public event Action<bool, ControllerInfo>? OnAxisActiveChanged;

    public event Action<ControllerInfo>? OnControllerConnected;
    public event Action<ControllerInfo>? OnControllerDisconnected;

    public IReadOnlyList<InputAction> Actions => m_Actions;

    public InputAction AddAction(int id, string name, params InputBinding[] bindings)
    {
        if (GetAction(id) is not null) throw new ArgumentException($"Action id {id} is already mapped.", nameof(id));
        var action = new InputAction(id, name, bindings);
        m_Actions.Add(action);
        return action;
    }

    public InputAction? GetAction(int id)
    {
        foreach (var a in m_Actions) if (a.Id == id) return a;
        return null;
    }

    public InputAction? GetAction(string name)
    {
        foreach (var a in m_Actions) if (a.Name == name) return a;
        return null;
    }

    /// <summary>The connected game controllers.</summary>
    public IEnumerable<ControllerInfo> Joysticks
    {
        get
        {
            var input = InputSystem.Current;
            for (int i = 0; i < InputFrame.MaxGamepads; i++)
                if (m_Connected[i]) yield return Info(i, input.Gamepad(i).Name);
        }
    }

    /// <summary>
    /// The first controller element (a <see cref="GamepadButton"/> value) bound to the action, for the glyph of
    /// a game controller; null when there is no controller in that slot or nothing is bound.
    /// </summary>
    public int? FindElementForAction(int controllerIndex, int actionId)
    {
        if ((uint)controllerIndex >= InputFrame.MaxGamepads || !m_Connected[controllerIndex]) return null;
        var action = GetAction(actionId);
        if (action is null) return null;
        foreach (var b in action.Bindings)
            if (b.Source == InputSourceType.Joystick) return b.Code;
        return null;
    }

    private static ControllerInfo Info(int index, string name) =>
        new(index, name, InputSourceType.Joystick, ControllerInfo.GuidOfName(name));

    internal void Update(InputSystem input)
    {
        for (int i = 0; i < InputFrame.MaxGamepads; i++)
        {
            var pad = input.Gamepad(i);
            if (pad.Connected == m_Connected[i]) continue;
            m_Connected[i] = pad.Connected;
            if (pad.Connected) m_Names[i] = pad.Name;
            var info = Info(i, m_Names[i] ?? pad.Name); // a disconnect reports the name it connected with
            if (pad.Connected) OnControllerConnected?.Invoke(info);
            else OnControllerDisconnected?.Invoke(info);
        }

        for (int i = 0; i < InputFrame.MaxGamepads; i++)
        {
            var pad = input.Gamepad(i);
            bool active = false;
            if (pad.Connected)
                foreach (var v in pad.Axes)
                    if (MathF.Abs(v) > AxisDeadZone) { active = true; break; }
            if (active == m_AxisActive[i]) continue;
            m_AxisActive[i] = active;
            OnAxisActiveChanged?.Invoke(active, Info(i, pad.Name));
        }

        // each press and release in turn, so a control pressed and released within one frame still presses
        // and releases its actions
        m_Running.CopyHeldFrom(input.Before);
        for (int i = 0; i < InputFrame.MaxGamepads; i++) m_Running.Gamepads[i].Connected = input.Now.Gamepads[i].Connected;
        foreach (var e in input.Now.Events)
        {
            m_Running.Apply(e);
            foreach (var action in m_Actions)
            {
                if (!IsBound(action, e)) continue;
                bool down = false;
                foreach (var b in action.Bindings)
                    if (IsHeld(m_Running, b)) { down = true; break; }
                if (down == action.IsDown) continue;
                action.IsDown = down;
                var ev = new InputActionEvent(action.Id, action.Name, down, e.Source, e.Controller);
                if (down) OnActionPressed?.Invoke(ev);
                else OnActionReleased?.Invoke(ev);
            }
        }
    }

    private static bool IsBound(InputAction action, InputEvent e)
    {
        foreach (var b in action.Bindings)
            if (b.Source == e.Source && b.Code == e.Code) return true;
        return false;
    }

    private static bool IsHeld(InputFrame f, InputBinding b)
    {
        switch (b.Source)
        {
            case InputSourceType.Keyboard: return (uint)b.Code < 256 && f.Keys[b.Code];
            case InputSourceType.Mouse: return (uint)b.Code < 3 && f.MouseButtons[b.Code];
            default:
                if ((uint)b.Code >= GamepadState.ButtonCount) return false;
                for (int i = 0; i < InputFrame.MaxGamepads; i++)
                    if (f.Gamepads[i].Connected && f.Gamepads[i].Buttons[b.Code]) return true;
                return false;
        }
    }
}
