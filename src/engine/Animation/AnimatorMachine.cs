/*
 * Runs the states of a controller for one animator. The constructor copies the parameters and puts
 * each layer in its default state; callers then set parameters by hash, and Update moves time on
 * and starts or finishes transitions. Parameter values are shared by the layers, while state and
 * time are kept per layer. States and transitions are read from the controller during updates, not
 * copied.
 */
namespace Korvale.Engine.Animation;

/// <summary>
/// The running state machine of one animator: parameter values, and per layer the current state, its
/// normalized time and a running transition. Headless and allocation-free per update.
/// </summary>
public sealed class AnimatorMachine
{
    private readonly AnimatorController m_Controller;
    /// <summary>
    /// Copied at construction, so a parameter added to the controller later is unknown here.
    /// m_Values runs parallel to it: the same index means the same parameter, and every type is
    /// stored as a float.
    /// </summary>
    private readonly AnimatorParameter[] m_Params;
    private readonly float[] m_Values;
    private readonly LayerRun[] m_Layers;

    /// <summary>
    /// Next doubles as the transition flag: null means no transition is running, and the three
    /// fields after it then hold stale values that are reset when the next one starts.
    /// </summary>
    private struct LayerRun
    {
        public AnimatorState? Current;
        public float Time;          // seconds in the current state
        public AnimatorState? Next;
        public float NextTime;
        public float TransitionElapsed;
        public float TransitionDuration;
    }

    public AnimatorMachine(AnimatorController controller)
    {
        m_Controller = controller;
        m_Params = controller.Parameters.ToArray();
        m_Values = new float[m_Params.Length];
        // A trigger starts unset whatever its default value says; the other types take their
        // default.
        for (int i = 0; i < m_Params.Length; i++)
            m_Values[i] = m_Params[i].Type == AnimatorParameterType.Trigger ? 0f : m_Params[i].DefaultValue;
        m_Layers = new LayerRun[controller.Layers.Count];
        // A layer without states gets a null Current, and Update skips it until Play gives it a
        // state.
        for (int i = 0; i < m_Layers.Length; i++) m_Layers[i].Current = controller.Layers[i].DefaultState;
    }

    public AnimatorController Controller => m_Controller;
    public int LayerCount => m_Layers.Length;

    // --- parameters -------------------------------------------------------------------------------------

    private int IndexOf(int hash, AnimatorParameterType type)
    {
        // Both hash and type must match, so setting a Float parameter through SetBool changes
        // nothing and logs a warning, while reading it through GetBool quietly gives false.
        for (int i = 0; i < m_Params.Length; i++)
            if (m_Params[i].NameHash == hash && m_Params[i].Type == type) return i;
        return -1;
    }

    private void SetValue(int hash, AnimatorParameterType type, float value)
    {
        int i = IndexOf(hash, type);
        if (i >= 0) m_Values[i] = value;
        else Log.Warning($"Animator '{m_Controller.Name}': no {type} parameter with hash {hash}.");
    }

    private float GetValue(int hash, AnimatorParameterType type)
    {
        int i = IndexOf(hash, type);
        return i >= 0 ? m_Values[i] : 0f;
    }

    public void SetTrigger(int hash) => SetValue(hash, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(int hash) => SetValue(hash, AnimatorParameterType.Trigger, 0f);
    public bool GetTrigger(int hash) => GetValue(hash, AnimatorParameterType.Trigger) != 0f;
    public void SetBool(int hash, bool value) => SetValue(hash, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(int hash) => GetValue(hash, AnimatorParameterType.Bool) != 0f;
    /// <summary>
    /// The int is stored as a float, which holds whole numbers exactly up to 16,777,216 in
    /// magnitude.
    /// </summary>
    public void SetInteger(int hash, int value) => SetValue(hash, AnimatorParameterType.Int, value);
    public int GetInteger(int hash) => (int)GetValue(hash, AnimatorParameterType.Int);
    public void SetFloat(int hash, float value) => SetValue(hash, AnimatorParameterType.Float, value);
    public float GetFloat(int hash) => GetValue(hash, AnimatorParameterType.Float);

    // --- state queries ----------------------------------------------------------------------------------

    private static AnimatorStateInfo Info(AnimatorState? state, float time)
    {
        if (state is null) return default;
        float normalized = time / state.Length;
        // A looping state keeps its count of loops: 2.5 s into a 1 s state reports 2.5, where a
        // non-looping one reports 1. Only the report is clamped; the stored time runs on.
        if (!state.Loop && normalized > 1f) normalized = 1f;
        return new AnimatorStateInfo(state.FullPathHash, state.ShortNameHash, state.TagHash, state.Length, normalized,
            state.Speed);
    }

    /// <summary>
    /// The cast to uint turns a negative index into a huge number, so one comparison rejects both
    /// ends of the range.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        (uint)layer < (uint)m_Layers.Length ? Info(m_Layers[layer].Current, m_Layers[layer].Time) : default;

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        (uint)layer < (uint)m_Layers.Length ? Info(m_Layers[layer].Next, m_Layers[layer].NextTime) : default;

    public bool IsInTransition(int layer) => (uint)layer < (uint)m_Layers.Length && m_Layers[layer].Next is not null;

    /// <summary>Jumps a layer to a state at once, without a transition.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if ((uint)layer >= (uint)m_Layers.Length) return;
        var state = m_Controller.Layers[layer].Find(stateName);
        if (state is null)
        {
            Log.Warning($"Animator '{m_Controller.Name}': no state '{stateName}' on layer {layer}.");
            return;
        }
        ref var run = ref m_Layers[layer];
        run.Current = state;
        // Normalized time becomes seconds here: 0.5 in a 2 s state starts at 1 s.
        run.Time = normalizedTime * state.Length;
        // Drops any transition in progress; otherwise the next Update would carry it on and
        // replace the state just set.
        run.Next = null;
    }

    // --- update -----------------------------------------------------------------------------------------

    /// <summary>Advances every layer by <paramref name="dt"/> seconds and takes transitions whose conditions hold.</summary>
    public void Update(float dt)
    {
        if (dt < 0f) dt = 0f;
        // Layers run in index order over shared values, so a trigger consumed by layer 0 is
        // already cleared when layer 1 is checked in the same update.
        for (int l = 0; l < m_Layers.Length; l++)
        {
            ref var run = ref m_Layers[l];
            if (run.Current is null) continue;

            // While a transition runs, both states advance at their own speeds but no new
            // transition is looked for, so it cannot be interrupted from here. Its elapsed time
            // ignores state speed: with a duration of 0.25 and steps of 0.1 it finishes on the
            // third update.
            if (run.Next is not null)
            {
                run.Time += dt * run.Current.Speed;
                run.NextTime += dt * run.Next.Speed;
                run.TransitionElapsed += dt;
                if (run.TransitionElapsed >= run.TransitionDuration) Finish(ref run);
                continue;
            }

            run.Time += dt * run.Current.Speed;
            var layer = m_Controller.Layers[l];
            // Any-state transitions are tried first and win over those of the current state.
            var taken = FindTransition(layer.AnyStateTransitions, run.Current, run, anyState: true)
                        ?? FindTransition(run.Current.Transitions, run.Current, run, anyState: false);
            if (taken is null) continue;
            var destination = layer.Find(taken.Destination);
            if (destination is null) continue;
            // Triggers are spent only once the destination is found, so a transition that cannot
            // start leaves them set.
            Consume(taken);
            run.Next = destination;
            run.NextTime = 0f;
            run.TransitionElapsed = 0f;
            run.TransitionDuration = taken.Duration;
            // A zero duration switches within this update. The new state's own transitions are
            // first checked in the next one.
            if (taken.Duration <= 0f) Finish(ref run);
        }
    }

    private static void Finish(ref LayerRun run)
    {
        run.Current = run.Next;
        // The new state keeps the time it gathered during the transition instead of starting over.
        run.Time = run.NextTime;
        run.Next = null;
    }

    private AnimatorTransition? FindTransition(List<AnimatorTransition> list, AnimatorState current, in LayerRun run,
        bool anyState)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (anyState && !t.CanTransitionToSelf && t.Destination == current.Name) continue;
            // Uses the unclamped time since the state began, not the time within a loop. For a
            // length of 2 s and an exit time of 0.75 the transition opens at 1.5 s and stays open.
            if (t.ExitTime is float exit && run.Time / current.Length < exit) continue;
            if (t.Conditions.Length == 0 && t.ExitTime is null) continue; // would fire every frame
            if (AllHold(t.Conditions)) return t;
        }
        return null;
    }

    /// <summary>
    /// All conditions must hold, and an empty list passes, which lets a transition fire on exit
    /// time alone.
    /// </summary>
    private bool AllHold(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            int i = -1;
            for (int p = 0; p < m_Params.Length; p++)
                if (m_Params[p].NameHash == c.ParameterHash) { i = p; break; }
            // An unknown parameter fails the condition in every mode, IfNot included.
            if (i < 0) return false;
            float v = m_Values[i];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    // A trigger is used up by the transition it fired, so it fires that transition once.
    private void Consume(AnimatorTransition t)
    {
        // Clears only triggers named in the conditions of the taken transition; bools and numbers
        // keep their values, and other triggers stay pending until used or reset.
        foreach (var c in t.Conditions)
            for (int p = 0; p < m_Params.Length; p++)
                if (m_Params[p].NameHash == c.ParameterHash && m_Params[p].Type == AnimatorParameterType.Trigger)
                    m_Values[p] = 0f;
    }
}
