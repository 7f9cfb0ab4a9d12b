using Korvale.Enums;

namespace Korvale.Managers;

/// <summary>
/// The input-mapping facility the input manager listens to: mapped actions with ids and names, their press and
/// release events with the source kind, axis activity, controller connects and disconnects, and the
/// controller element bound to an action. Events arrive on the main thread in the frame loop.
/// </summary>
public interface IInputMapping
{
    event Action<int, EInputSource>? OnActionPressed;
    event Action<int, EInputSource>? OnActionReleased;
    event Action<EInputSource>? OnAxisActivityChanged;
    event Action<InputController>? OnControllerConnected;
    event Action<InputController>? OnControllerDisconnected;

    /// <summary>Connected game controllers, first first.</summary>
    IReadOnlyList<InputController> Joysticks { get; }

    /// <summary>The id of the action named <paramref name="actionName"/>, or null.</summary>
    int? FindActionId(string actionName);

    /// <summary>The first controller element bound to the action on that controller, or null.</summary>
    int? FindElementForAction(int controllerIndex, int actionId);
}
