/*
 * Checks how AnimatorStates turns the polled layers of an animator into callbacks. A fake animator
 * holds an array of layer states that each test edits by hand, and UpdateStates compares it with
 * what the previous update saw. Watch registers one callback of each kind and returns the log they
 * write to, so the tests assert on both the calls and their order.
 */
using Korvale.Utilities;

namespace Korvale.Tests.Foundation;

public class AnimatorStatesTests
{
    private sealed class FakeAnimator : IAnimatorStateSource
    {
        /// <summary>
        /// Tests overwrite entries or swap in a longer array, and LayerCount follows the array's
        /// length.
        /// </summary>
        public AnimatorLayerState[] Layers = new AnimatorLayerState[2];

        public bool IsDestroyed { get; set; }

        public int LayerCount => Layers.Length;

        public AnimatorLayerState GetCurrentState(int layer) => Layers[layer];
    }

    /// <summary>
    /// State and tag values differ from one another, so a log line shows which of them a callback
    /// received.
    /// </summary>
    private const int A = 100, B = 200, TagA = 7, TagB = 8;

    /// <summary>
    /// All registrations are for layer 1 except WhileInState, which takes no layer and so logs the
    /// layer it was called for.
    /// </summary>
    private static (FakeAnimator, AnimatorStates, List<string>) Watch()
    {
        var anim = new FakeAnimator();
        anim.Layers[0] = new AnimatorLayerState(A, TagA, 0.1f, 1f);
        anim.Layers[1] = new AnimatorLayerState(A, TagA, 0.2f, 2f);
        var states = new AnimatorStates(anim);
        var log = new List<string>();
        states.OnStateChange(1, d => log.Add($"change {d.LastState.Name}->{d.NewState.Name}"));
        states.OnStateEnter(1, B, d => log.Add($"enter {d.Name} t{d.Time}"));
        states.OnStateExit(1, A, d => log.Add($"exit {d.Name} t{d.Time}"));
        states.OnStateTagEnter(1, TagB, d => log.Add("tag-enter " + d.Tag));
        states.OnStateTagExit(1, TagA, d => log.Add("tag-exit " + d.Tag));
        states.WhileInState(A, d => log.Add($"while {d.Layer}"));
        return (anim, states, log);
    }

    [Fact]
    public void AChangeCallsChangeEnterExitTagEnterTagExitInOrderWithTheEntryDataOfTheStateLeft()
    {
        var (anim, states, log) = Watch();
        states.UpdateStates(); // the first update counts every layer as changed
        // Only the change callback fires: the state entered is A while enter waits for B, and the
        // state left is 0 while exit waits for A. The while callback stays silent on a layer that
        // has just changed.
        Assert.Equal(["change 0->100"], log);
        log.Clear();

        // Moves the time on without changing the state, so that the later exit can show which of
        // the two times it reports.
        anim.Layers[1] = anim.Layers[1] with { NormalizedTime = 0.9f };
        states.UpdateStates();
        Assert.Equal(["while 0", "while 1"], log);
        log.Clear();

        anim.Layers[1] = new AnimatorLayerState(B, TagB, 0f, 1f);
        states.UpdateStates();
        // Layer 0 is still in A and is handled first. The exit line reads 0.2, the time recorded
        // on entering, not the 0.9 last seen.
        Assert.Equal(["while 0", "change 100->200", "enter 200 t0", "exit 100 t0.2", "tag-enter 8", "tag-exit 7"], log);
    }

    [Fact]
    public void KeysArePairsRegistrationsReplaceAndADestroyedAnimatorDoesNothing()
    {
        var (anim, states, log) = Watch();
        states.UpdateStates();
        states.OnStateEnter(1, B, _ => log.Add("replaced"));
        states.OnStateEnter(0, B + 1, _ => log.Add("layer 0, hash 201")); // its sum equals (1, 200)
        log.Clear();
        anim.Layers[1] = new AnimatorLayerState(B, TagB, 0f, 1f);
        states.UpdateStates();
        Assert.Contains("replaced", log);
        Assert.DoesNotContain("layer 0, hash 201", log);
        Assert.DoesNotContain(log, l => l.StartsWith("enter", StringComparison.Ordinal));

        log.Clear();
        anim.IsDestroyed = true;
        // Moving back from B to A would log a change if the animator still counted.
        anim.Layers[1] = new AnimatorLayerState(A, TagA, 0f, 1f);
        states.UpdateStates();
        Assert.Empty(log);
    }

    [Fact]
    public void LayersAddedAfterConstructionAreWatched()
    {
        var (anim, states, log) = Watch();
        states.UpdateStates();
        anim.Layers = [anim.Layers[0], anim.Layers[1], new AnimatorLayerState(A, TagA, 0f, 1f)];
        states.UpdateStates();
        states.UpdateStates();
        Assert.Single(log, "while 2"); // entered at the first update that saw it, stayed at the next
    }
}
