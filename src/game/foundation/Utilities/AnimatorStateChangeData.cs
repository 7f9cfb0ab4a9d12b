namespace Korvale.Utilities;

/// <summary>A layer's change of state: the new state, then the state left (as captured when it was entered).</summary>
public readonly record struct AnimatorStateChangeData(AnimatorStateData NewState, AnimatorStateData LastState);
