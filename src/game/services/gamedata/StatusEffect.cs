namespace Korvale.Api.Data;

/// <summary>A status effect; <see cref="Idx"/> is its bit in a hero state's status bits.</summary>
public struct StatusEffect
{
    public Guid Id;
    public string? Name;
    public int Idx;
}
