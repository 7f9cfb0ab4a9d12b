/*
 * Holds the states of one layer in the order they were added, which decides the default state and
 * which of two equal names Find returns. States enter through AddState, which also stamps their
 * path hash.
 */
namespace Korvale.Engine.Animation;

/// <summary>A layer of an animator controller: its states (the first is the default) and any-state transitions.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> m_States = new();

    public AnimatorLayer(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => m_States;
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    public AnimatorState? DefaultState => m_States.Count > 0 ? m_States[0] : null;

    public AnimatorState AddState(AnimatorState state)
    {
        // The path joins layer and state name, so state "Run" on layer "Base" gets the hash of
        // "Base.Run". The hash is written into the state object itself.
        state.FullPathHash = AnimatorHash.Of(Name + "." + state.Name);
        m_States.Add(state);
        return state;
    }

    public AnimatorState? Find(string name)
    {
        foreach (var s in m_States)
            if (s.Name == name) return s;
        return null;
    }
}
