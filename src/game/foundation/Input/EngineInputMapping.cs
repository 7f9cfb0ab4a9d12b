/*
 * Adapts the engine's input map to the interface the input manager consumes, so that the manager
 * depends on no engine input types. The constructor subscribes private handlers to the map; each
 * handler converts the engine's arguments and raises the matching event here, until Dispose
 * detaches them. Queries go straight to the same map, with no state cached in between.
 * AddDefaultActions is separate from any instance: it fills a map with actions whose ids are the
 * numeric EInputButtons values, the ids later carried by the press and release events.
 */
using Korvale.Engine.Input;
using Korvale.Enums;

namespace Korvale.Managers;

/// <summary>The engine's input map seen as the input-mapping facility of the input manager.</summary>
public sealed class EngineInputMapping : IInputMapping, IDisposable
{
    private readonly InputMap m_Map;

    public EngineInputMapping(InputMap map)
    {
        // A null map is rejected before any handler is attached.
        m_Map = map ?? throw new ArgumentNullException(nameof(map));
        m_Map.OnActionPressed += Pressed;
        m_Map.OnActionReleased += Released;
        m_Map.OnAxisActiveChanged += Axis;
        m_Map.OnControllerConnected += Connected;
        m_Map.OnControllerDisconnected += Disconnected;
    }

    public event Action<int, EInputSource>? OnActionPressed;
    public event Action<int, EInputSource>? OnActionReleased;
    public event Action<EInputSource>? OnAxisActivityChanged;
    public event Action<InputController>? OnControllerConnected;
    public event Action<InputController>? OnControllerDisconnected;

    /// <summary>
    /// Each read builds a new array, so a caller holds a snapshot that later connects or
    /// disconnects do not alter.
    /// </summary>
    public IReadOnlyList<InputController> Joysticks => m_Map.Joysticks.Select(Convert).ToArray();

    public int? FindActionId(string actionName) => m_Map.GetAction(actionName)?.Id;

    public int? FindElementForAction(int controllerIndex, int actionId) => m_Map.FindElementForAction(controllerIndex, actionId);

    /// <summary>Maps every <see cref="EInputButtons"/> action to keys and controller buttons (actions already mapped stay).</summary>
    public static void AddDefaultActions(InputMap map)
    {
        void Add(EInputButtons id, Key key, GamepadButton pad, Key? alternative = null)
        {
            // The check is by id and skips the whole action: an existing one gains none of the
            // default bindings, even if it lacks a key or button.
            if (map.GetAction((int)id) != null) return;
            var bindings = new List<InputBinding> { InputBinding.Of(key), InputBinding.Of(pad) };
            // Left, for example, ends up with three bindings: the left arrow, DpadLeft and A.
            // UISubmit passes no alternative and gets two.
            if (alternative is { } k) bindings.Add(InputBinding.Of(k));
            // The enum member's name becomes the action name, so "UISubmit" is the text to look up
            // by name.
            map.AddAction((int)id, id.ToString(), bindings.ToArray());
        }

        Add(EInputButtons.UISubmit, Key.Enter, GamepadButton.South);
        Add(EInputButtons.UICancel, Key.Escape, GamepadButton.East);
        Add(EInputButtons.Left, Key.Left, GamepadButton.DpadLeft, Key.A);
        Add(EInputButtons.Right, Key.Right, GamepadButton.DpadRight, Key.D);
        Add(EInputButtons.SwapLeft, Key.Q, GamepadButton.LeftShoulder);
        Add(EInputButtons.SwapRight, Key.E, GamepadButton.RightShoulder);
        Add(EInputButtons.Select, Key.Space, GamepadButton.West);
        Add(EInputButtons.Back, Key.Backspace, GamepadButton.Select);
        Add(EInputButtons.Down, Key.Down, GamepadButton.DpadDown, Key.S);
        Add(EInputButtons.Up, Key.Up, GamepadButton.DpadUp, Key.W);
    }

    public void Dispose()
    {
        // While subscribed, the map's events reference this object and keep it reachable. The map
        // itself is left undisposed, as it was handed in by the caller.
        m_Map.OnActionPressed -= Pressed;
        m_Map.OnActionReleased -= Released;
        m_Map.OnAxisActiveChanged -= Axis;
        m_Map.OnControllerConnected -= Connected;
        m_Map.OnControllerDisconnected -= Disconnected;
    }

    private void Pressed(InputActionEvent e) => OnActionPressed?.Invoke(e.ActionId, Convert(e.Source));

    private void Released(InputActionEvent e) => OnActionReleased?.Invoke(e.ActionId, Convert(e.Source));

    /// <summary>
    /// Listeners are told of a joystick whether the axis became active or inactive; neither
    /// argument is passed on.
    /// </summary>
    private void Axis(bool active, ControllerInfo controller) => OnAxisActivityChanged?.Invoke(EInputSource.Joystick);

    private void Connected(ControllerInfo controller) => OnControllerConnected?.Invoke(Convert(controller));

    private void Disconnected(ControllerInfo controller) => OnControllerDisconnected?.Invoke(Convert(controller));

    /// <summary>
    /// Any source other than mouse or joystick counts as keyboard.
    /// </summary>
    private static EInputSource Convert(InputSourceType source) => source switch
    {
        InputSourceType.Mouse => EInputSource.Mouse,
        InputSourceType.Joystick => EInputSource.Joystick,
        _ => EInputSource.Keyboard,
    };

    private static InputController Convert(ControllerInfo c) => new(c.Index, c.Name, c.IsGameController, c.HardwareTypeGuid);
}
