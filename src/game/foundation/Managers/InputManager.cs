using System.Globalization;
using Korvale.Enums;

namespace Korvale.Managers;

/// <summary>
/// Tracks whether the player uses keyboard and mouse or a game controller, tells listeners when that changes,
/// turns mapped-action presses and releases into <see cref="EInputButtons"/> notifications and finds the
/// on-screen glyph of the controller element bound to an action.
/// </summary>
public sealed class InputManager : Singleton<InputManager>
{
    private readonly Dictionary<int, bool> m_buttonState = new();
    private readonly List<Action<EHardwareInput>?> m_onHardwareChange = new();
    private readonly List<Action<EInputButtons, bool>?> m_onButtonEventList = new();
    private EHardwareInput m_hardware = EHardwareInput.KeyboardMouse;
    private IInputMapping? m_Player;

    /// <summary>Glyph table (scene data).</summary>
    public InputGlyphs? Glyphs { get; set; }

    /// <summary>The input-mapping facility (scene data; null: no input player, nothing is subscribed).</summary>
    public IInputMapping? Facility { get; set; }

    /// <summary>The hardware last announced to listeners.</summary>
    public EHardwareInput Hardware { get; private set; } = EHardwareInput.KeyboardMouse;

    protected override void OnCreated()
    {
        Glyphs?.Init();
        base.OnCreated();
    }

    protected override void OnFirstFrame()
    {
        if (IsDuplicate) return;
        if (Facility != null)
        {
            m_Player = Facility;
            m_Player.OnActionPressed += OnActionPressed;
            m_Player.OnActionReleased += OnActionReleased;
            m_Player.OnAxisActivityChanged += OnAxisActivity;
            m_Player.OnControllerConnected += OnControllerConnected;
            m_Player.OnControllerDisconnected += OnControllerDisconnected;
        }
        foreach (EInputButtons button in Enum.GetValues<EInputButtons>())
            if (button != EInputButtons.None) m_buttonState[(int)button] = false;
    }

    protected override void OnDestroyed()
    {
        if (m_Player != null)
        {
            m_Player.OnActionPressed -= OnActionPressed;
            m_Player.OnActionReleased -= OnActionReleased;
            m_Player.OnAxisActivityChanged -= OnAxisActivity;
            m_Player.OnControllerConnected -= OnControllerConnected;
            m_Player.OnControllerDisconnected -= OnControllerDisconnected;
            m_Player = null;
        }
        base.OnDestroyed();
    }

    // ---- listeners ----

    public void RegisterButtonEvent(Action<EInputButtons, bool> callback)
    {
        if (callback != null && !m_onButtonEventList.Contains(callback)) m_onButtonEventList.Add(callback);
    }

    public void RemoveButtonEvent(Action<EInputButtons, bool> callback) => m_onButtonEventList.Remove(callback);

    public void OnHardwareChange(Action<EHardwareInput> callback)
    {
        if (callback != null && !m_onHardwareChange.Contains(callback)) m_onHardwareChange.Add(callback);
    }

    public void RemoveOnHardwareChange(Action<EHardwareInput> callback) => m_onHardwareChange.Remove(callback);

    // ---- glyphs ----

    public InputGlyph GetGlyph(EInputButtons button) => GetGlyph((int)button);

    public InputGlyph GetGlyph(string actionName)
    {
        int? id = m_Player?.FindActionId(actionName);
        return id == null ? default : GetGlyph(id.Value);
    }

    /// <summary>The glyph of the first element bound to the action on the first game controller, or the empty glyph.</summary>
    public InputGlyph GetGlyph(int actionId)
    {
        InputController? joystick = GetJoystick();
        if (joystick is not { } pad || m_Player == null || !pad.IsGameController) return default;
        int? element = m_Player.FindElementForAction(pad.Index, actionId);
        if (element == null || Glyphs == null) return default;
        return Glyphs.Get(pad.HardwareTypeGuid.ToString("D"), element.Value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The player's first game controller, or null.</summary>
    public InputController? GetJoystick()
    {
        if (m_Player == null) return null;
        IReadOnlyList<InputController> pads = m_Player.Joysticks;
        return pads.Count > 0 ? pads[0] : null;
    }

    // ---- detection ----

    /// <summary>A controller wins over keyboard and mouse; listeners hear only of a change.</summary>
    public void DetectHardware(bool mouse, bool keyboard, bool joystick)
    {
        if (joystick) m_hardware = EHardwareInput.Joystick;
        else if (mouse || keyboard) m_hardware = EHardwareInput.KeyboardMouse;
        if (m_hardware == Hardware) return;
        Hardware = m_hardware;
        foreach (Action<EHardwareInput>? listener in Snapshot(m_onHardwareChange)) listener!(Hardware);
    }

    private void OnActionPressed(int actionId, EInputSource source)
    {
        DetectFrom(source);
        OnButton(actionId, true);
    }

    private void OnActionReleased(int actionId, EInputSource source)
    {
        DetectFrom(source);
        OnButton(actionId, false);
    }

    private void OnAxisActivity(EInputSource source) => DetectFrom(source);

    private void OnControllerConnected(InputController controller)
    {
        if (controller.IsGameController) DetectHardware(false, false, true);
    }

    private void OnControllerDisconnected(InputController controller)
    {
        if (!controller.IsGameController) return;
        // Another controller still connected keeps the controller look.
        foreach (InputController other in m_Player?.Joysticks ?? [])
            if (other.Index != controller.Index && other.IsGameController) return;
        DetectHardware(true, true, false);
    }

    private void DetectFrom(EInputSource source) =>
        DetectHardware(source == EInputSource.Mouse, source == EInputSource.Keyboard, source == EInputSource.Joystick);

    private void OnButton(int actionId, bool pressed)
    {
        if (!m_buttonState.TryGetValue(actionId, out bool state) || state == pressed) return;
        m_buttonState[actionId] = pressed;
        EInputButtons button = actionId.ToEnum(EInputButtons.None);
        foreach (Action<EInputButtons, bool>? listener in Snapshot(m_onButtonEventList)) listener!(button, pressed);
    }

    // Listeners may unregister themselves while being told, so walk a copy; null entries leave the list itself.
    private static List<T?> Snapshot<T>(List<T?> list) where T : class
    {
        list.RemoveAll(x => x == null);
        return new List<T?>(list);
    }
}
