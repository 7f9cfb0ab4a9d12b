namespace Korvale.Managers;

/// <summary>A controller as the input-mapping facility reports it.</summary>
public readonly record struct InputController(int Index, string Name, bool IsGameController, Guid HardwareTypeGuid);
