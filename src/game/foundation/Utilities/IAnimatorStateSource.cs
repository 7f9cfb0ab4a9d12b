namespace Korvale.Utilities;

/// <summary>What <see cref="AnimatorStates"/> reads of an animator.</summary>
public interface IAnimatorStateSource
{
    /// <summary>True once the animator is gone (the engine's null test).</summary>
    bool IsDestroyed { get; }

    int LayerCount { get; }

    AnimatorLayerState GetCurrentState(int layer);
}
