namespace Korvale.Engine.Animation;

/// <summary>
/// A transition to <see cref="Destination"/> taken when all conditions hold (and, with an exit time, once the
/// source state's normalized time reached it). <see cref="Duration"/> is the blend length in seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination, float duration = 0.1f, params AnimatorCondition[] conditions)
    {
        Destination = destination;
        Duration = duration;
        Conditions = conditions;
    }

    public string Destination { get; }
    public float Duration { get; }
    public AnimatorCondition[] Conditions { get; }

    /// <summary>Normalized time of the source state after which the transition may be taken; null = any time.</summary>
    public float? ExitTime { get; init; }

    /// <summary>For any-state transitions: whether a transition into the state it is already in is allowed.</summary>
    public bool CanTransitionToSelf { get; init; }
}
