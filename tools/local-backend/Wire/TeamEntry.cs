namespace Korvale.LocalBackend.Wire;

/// <summary>One hero of a saved squad and its lane order (1 to 3).</summary>
public sealed class TeamEntry
{
    public Guid Hero_Id { get; set; }

    public int Order { get; set; }
}
