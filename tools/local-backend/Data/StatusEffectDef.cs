namespace Korvale.LocalBackend.Data;

/// <summary>A status effect; its Idx is its bit in the hero state's status set.</summary>
public sealed record StatusEffectDef(Guid Id, int Idx, string Name);
