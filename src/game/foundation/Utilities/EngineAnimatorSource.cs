/*
 * Adapts an engine Animator to the narrow interface AnimatorStates polls, reading the live
 * animator on each call and caching nothing.
 */
using Korvale.Engine.Animation;

namespace Korvale.Utilities;

/// <summary>An engine animator seen by <see cref="AnimatorStates"/>.</summary>
public sealed class EngineAnimatorSource : IAnimatorStateSource
{
    private readonly Animator m_animator;

    public EngineAnimatorSource(Animator animator)
    {
        m_animator = animator ?? throw new ArgumentNullException(nameof(animator));
    }

    public bool IsDestroyed => m_animator.IsDestroyed;

    public int LayerCount => m_animator.LayerCount;

    public AnimatorLayerState GetCurrentState(int layer)
    {
        // Copies the values into a snapshot, which AnimatorStates keeps to report the state left
        // at the next change.
        var info = m_animator.GetCurrentAnimatorStateInfo(layer);
        return new AnimatorLayerState(info.FullPathHash, info.TagHash, info.NormalizedTime, info.Length);
    }
}
