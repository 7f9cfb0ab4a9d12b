namespace Korvale.Engine.Input;

/// <summary>A mapped action went down or up; <see cref="Source"/> is the kind of control that did it.</summary>
public readonly record struct InputActionEvent(int ActionId, string ActionName, bool Pressed, InputSourceType Source,
    int ControllerIndex);
