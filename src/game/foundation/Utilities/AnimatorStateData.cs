namespace Korvale.Utilities;

/// <summary>A layer's state as seen by <see cref="AnimatorStates"/> (the field name Lenght is kept as stored data spells it).</summary>
public readonly record struct AnimatorStateData(int Name, int Tag, int Layer, float Time, float Lenght);
