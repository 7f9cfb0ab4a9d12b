namespace Korvale.Engine.Input;

/// <summary>
/// A controller: keyboard, mouse or a game controller slot. <see cref="HardwareTypeGuid"/> identifies the
/// kind of game controller (derived from the name the device reports; stable across runs).
/// </summary>
public readonly record struct ControllerInfo(int Index, string Name, InputSourceType Type, Guid HardwareTypeGuid)
{
    public bool IsGameController => Type == InputSourceType.Joystick;

    internal static Guid GuidOfName(string name)
    {
        var bytes = new byte[16];
        uint h = 2166136261;
        for (int i = 0; i < 16; i++)
        {
            foreach (char c in name) { h ^= c; h *= 16777619; }
            h ^= (uint)i; h *= 16777619;
            bytes[i] = (byte)h;
        }
        return new Guid(bytes);
    }
}
