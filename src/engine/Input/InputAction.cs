namespace Korvale.Engine.Input;

/// <summary>A named action with an id and the controls bound to it.</summary>
public sealed class InputAction
{
    internal InputAction(int id, string name, InputBinding[] bindings)
    {
        Id = id;
        Name = name;
        Bindings = bindings;
    }

    public int Id { get; }
    public string Name { get; }
    public InputBinding[] Bindings { get; }

    /// <summary>Whether any bound control is held.</summary>
    public bool IsDown { get; internal set; }
}
