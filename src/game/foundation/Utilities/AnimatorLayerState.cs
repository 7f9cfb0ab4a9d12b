namespace Korvale.Utilities;

/// <summary>The current state information of one animator layer.</summary>
public readonly record struct AnimatorLayerState(int FullPathHash, int TagHash, float NormalizedTime, float Length);
