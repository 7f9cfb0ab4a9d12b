namespace Korvale.Utilities;

/// <summary>
/// Watches the layers of one animator and calls registered callbacks when a layer's state changes, on entering or
/// leaving a state or a tagged state, and on every update while a state stays current. The owner calls
/// <see cref="UpdateStates"/> once per frame. Tables hold one callback per key; a later registration replaces it.
/// </summary>
public sealed class AnimatorStates
{
    private const int TableCapacity = 100;

    private readonly IAnimatorStateSource? m_animator;
    // Keyed by (layer, hash) pairs: a 32-bit sum of the two would let (1, H) and (0, H + 1) share a callback.
    private readonly Dictionary<int, Action<AnimatorStateChangeData>> m_onChange = new(TableCapacity);
    private readonly Dictionary<(int Layer, int Hash), Action<AnimatorStateData>> m_onEnter = new(TableCapacity);
    private readonly Dictionary<(int Layer, int Hash), Action<AnimatorStateData>> m_onExit = new(TableCapacity);
    private readonly Dictionary<(int Layer, int Hash), Action<AnimatorStateData>> m_onTagEnter = new(TableCapacity);
    private readonly Dictionary<(int Layer, int Hash), Action<AnimatorStateData>> m_onTagExit = new(TableCapacity);
    private readonly Dictionary<int, Action<AnimatorStateData>> m_whileInState = new(TableCapacity);
    private int[] m_lastStates;
    private AnimatorLayerState[] m_lastStateIfos;

    public AnimatorStates(IAnimatorStateSource? animator)
    {
        m_animator = animator;
        int layers = animator == null || animator.IsDestroyed ? 0 : Math.Max(0, animator.LayerCount);
        m_lastStates = new int[layers];
        m_lastStateIfos = new AnimatorLayerState[layers];
    }

    public void OnStateChange(int layer, Action<AnimatorStateChangeData> callback) => m_onChange[layer] = callback;

    public void OnStateEnter(int layer, int fullPathHash, Action<AnimatorStateData> callback) => m_onEnter[(layer, fullPathHash)] = callback;

    public void OnStateExit(int layer, int fullPathHash, Action<AnimatorStateData> callback) => m_onExit[(layer, fullPathHash)] = callback;

    public void OnStateTagEnter(int layer, int tagHash, Action<AnimatorStateData> callback) => m_onTagEnter[(layer, tagHash)] = callback;

    public void OnStateTagExit(int layer, int tagHash, Action<AnimatorStateData> callback) => m_onTagExit[(layer, tagHash)] = callback;

    public void WhileInState(int fullPathHash, Action<AnimatorStateData> callback) => m_whileInState[fullPathHash] = callback;

    /// <summary>Compares each layer's state with the last one seen and calls the matching callbacks.</summary>
    public void UpdateStates()
    {
        if (m_animator == null || m_animator.IsDestroyed) return;
        int layers = m_animator.LayerCount;
        if (layers > m_lastStates.Length)
        {
            // A controller with more layers than at construction: the new layers start unseen.
            Array.Resize(ref m_lastStates, layers);
            Array.Resize(ref m_lastStateIfos, layers);
        }
        for (int layer = 0; layer < layers; layer++)
        {
            AnimatorLayerState current = m_animator.GetCurrentState(layer);
            AnimatorStateData now = GetStateData(layer, current);
            if (current.FullPathHash != m_lastStates[layer])
            {
                AnimatorLayerState lastInfo = m_lastStateIfos[layer];
                AnimatorStateData last = GetStateData(layer, lastInfo);
                if (m_onChange.TryGetValue(layer, out var change)) change(new AnimatorStateChangeData(now, last));
                if (m_onEnter.TryGetValue((layer, current.FullPathHash), out var enter)) enter(now);
                if (m_onExit.TryGetValue((layer, lastInfo.FullPathHash), out var exit)) exit(last);
                if (m_onTagEnter.TryGetValue((layer, current.TagHash), out var tagEnter)) tagEnter(now);
                if (m_onTagExit.TryGetValue((layer, lastInfo.TagHash), out var tagExit)) tagExit(last);
                m_lastStates[layer] = current.FullPathHash;
                m_lastStateIfos[layer] = current;
            }
            else if (m_whileInState.TryGetValue(current.FullPathHash, out var whileIn))
            {
                whileIn(now);
            }
        }
    }

    public AnimatorStateData GetStateData(int layer, AnimatorLayerState info) =>
        new(info.FullPathHash, info.TagHash, layer, info.NormalizedTime, info.Length);
}
