/*
 * Drives the input system through a simulated or scripted backend and checks what reaches its
 * readers: action events, key and button states, the first touch and the list of pads. State set
 * on the backend is seen only when the engine steps or InputSystem polls, so each test sets
 * controls, steps, then asserts. Several changes made before one step fall into the same frame,
 * and some tests use this on purpose. The scripted backend serves the cases where held states and
 * reported events disagree, which are put directly to an InputSystem with no engine around it.
 */
using Korvale.Engine.Input;
using Korvale.Engine.Presentation;
using Korvale.Testing;

namespace Korvale.Engine.Tests.Presentation;

public class InputMapTests
{
    [Fact]
    public void ActionsRaisePressedAndReleasedOnceWithTheSourceType()
    {
        using var h = new EngineHarness();
        var p = PresentationSystem.Of(h.Engine);
        var sim = (SimulatedInput)p.Input.Backend;
        // One action with two bindings: the key and the pad button both raise id 5, and only the
        // event's Source tells them apart.
        p.Input.Map.AddAction(5, "UISubmit", InputBinding.Of(Key.Enter), InputBinding.Of(GamepadButton.South));
        var events = new List<InputActionEvent>();
        p.Input.Map.OnActionPressed += events.Add;
        p.Input.Map.OnActionReleased += events.Add;

        sim.SetKey(Key.Enter, true);
        h.Step(3); // held: one press
        sim.SetKey(Key.Enter, false);
        h.Step();
        sim.SetGamepad(0, true, "Pad");
        sim.SetGamepadButton(0, GamepadButton.South, true);
        h.Step();
        sim.SetGamepadButton(0, GamepadButton.South, false);
        h.Step();

        // Each press is paired with its release, in the order the controls were used. The three
        // steps with Enter held add no further press.
        Assert.Equal(new[]
        {
            (true, InputSourceType.Keyboard), (false, InputSourceType.Keyboard),
            (true, InputSourceType.Joystick), (false, InputSourceType.Joystick),
        }, events.Select(e => (e.Pressed, e.Source)));
        Assert.All(events, e => Assert.Equal(5, e.ActionId));
        // The id alone makes the clash: a new name and no bindings still throw while 5 is taken.
        Assert.Throws<ArgumentException>(() => p.Input.Map.AddAction(5, "Again"));
    }

    [Fact]
    public void PressesReleasedWithinOneFramePressAndReleaseTheirActionsEachTime()
    {
        using var h = new EngineHarness();
        var input = PresentationSystem.Of(h.Engine).Input;
        var sim = (SimulatedInput)input.Backend;
        input.Map.AddAction(5, "UISubmit", InputBinding.Of(Key.Enter), InputBinding.Of(GamepadButton.South));
        var events = new List<(bool, InputSourceType, int)>();
        input.Map.OnActionPressed += e => events.Add((e.Pressed, e.Source, e.ControllerIndex));
        input.Map.OnActionReleased += e => events.Add((e.Pressed, e.Source, e.ControllerIndex));
        sim.SetGamepad(2, true, "Pad");
        h.Step();

        // Enter goes down and up twice before a single step, so its held state is the same before
        // and after. Only the reported events can tell the two presses apart.
        for (int i = 0; i < 2; i++)
        {
            sim.SetKey(Key.Enter, true);
            sim.SetKey(Key.Enter, false);
        }
        sim.SetGamepadButton(2, GamepadButton.South, true);
        sim.SetGamepadButton(2, GamepadButton.South, false);
        h.Step();

        // Keyboard events carry -1 as controller index, while pad events carry the slot, here 2.
        var key = (InputSourceType.Keyboard, -1);
        var pad = (InputSourceType.Joystick, 2);
        Assert.Equal(new[]
        {
            (true, key.Item1, key.Item2), (false, key.Item1, key.Item2), (true, key.Item1, key.Item2),
            (false, key.Item1, key.Item2), (true, pad.Item1, pad.Item2), (false, pad.Item1, pad.Item2),
        }, events);
        // Down and up can both be true in one frame while the held state is false. Code that reads
        // only GetKey would miss such a tap.
        Assert.True(input.GetKeyDown(Key.Enter) && input.GetKeyUp(Key.Enter) && !input.GetKey(Key.Enter));
        Assert.True(input.GetGamepadButtonDown(2, GamepadButton.South) && !input.GetGamepadButton(2, GamepadButton.South));
        // The edges last one frame: a step without new input clears them.
        h.Step();
        Assert.False(input.GetKeyDown(Key.Enter) || input.GetKeyUp(Key.Enter));
    }

    /// <summary>A window backend that reports what each case gives it.</summary>
    private sealed class ScriptedBackend : IInputBackend
    {
        /// <summary>
        /// Holds the script for the next poll only; Poll clears it after running it, so a later
        /// poll without a new script reports nothing.
        /// </summary>
        public Action<InputFrame>? Next;

        public void Poll(InputFrame frame)
        {
            Next?.Invoke(frame);
            Next = null;
        }
    }

    /// <summary>
    /// Reported events are reconciled with the held states at both ends of the frame. With before
    /// false, now false and "+A", the press is kept and a release is added, giving "+A -A". With
    /// before false, now true and nothing reported, the missing "+A" is made up from the states.
    /// </summary>
    [Theory]
    [InlineData(false, true, "", "+A")]           // a backend that reports held states only
    [InlineData(false, true, "+A +A", "+A")]      // a repeated press is nothing
    [InlineData(false, false, "+A", "+A -A")]     // a press the held state no longer shows was let go again
    [InlineData(true, true, "-A +A", "-A +A")]    // let go and pressed again
    [InlineData(false, false, "-A", "")]          // a release of a key not held
    [InlineData(true, false, "", "-A")]
    [InlineData(false, false, "+S", "")]          // a pad button on a slot with no pad
    public void EventsAlwaysLeadFromLastFramesStatesToThisFrames(bool before, bool now, string reported,
        string expected)
    {
        // The first poll only establishes the state of the frame before; the events under test
        // come from the second.
        var backend = new ScriptedBackend { Next = f => f.SetKey(Key.A, before) };
        var input = new InputSystem(backend);
        input.Poll();
        backend.Next = f =>
        {
            f.SetKey(Key.A, now);
            // Each word is a sign and a letter: "-A" is a release of key A. A word ending in S
            // becomes a press of the South button on slot 0, whatever its sign.
            foreach (var word in reported.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                f.AddEvent(word[1] == 'S' ? InputEvent.Of(0, GamepadButton.South, true) : InputEvent.Of(Key.A, word[0] == '+'));
        };
        input.Poll();
        var got = string.Join(' ', input.Events.ToArray().Select(e => (e.Pressed ? "+" : "-") + (Key)e.Code));
        Assert.Equal(expected, got);
        // GetKeyDown must agree with the reconciled events and not with the held state: for "+A
        // -A" it is true although the key ends up released.
        Assert.Equal(input.Events.ToArray().Count(e => e.Pressed) > 0, input.GetKeyDown(Key.A));
    }

    [Fact]
    public void TheMouseIsTheFirstTouchThroughAllItsPhases()
    {
        using var h = new EngineHarness();
        var input = PresentationSystem.Of(h.Engine).Input;
        var sim = (SimulatedInput)input.Backend;
        var phases = new List<TouchPhase?>();
        // Steps once and records the phase of touch 0, or null when there is no touch, so the list
        // holds one entry per frame.
        void Frame()
        {
            h.Step();
            phases.Add(input.TouchCount > 0 ? input.GetTouch(0).Phase : null);
        }
        sim.MoveMouse(100, 100);
        Frame();
        sim.Press();
        Frame();
        Frame();
        sim.MoveMouse(130, 100);
        Frame();
        sim.Release();
        Frame();
        Frame();
        Assert.Equal(new TouchPhase?[] { null, TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, null }, phases);
        // In the frame after Ended the touch is gone, and asking for index 0 throws instead of
        // returning an old touch.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }

    [Fact]
    public void ControllersConnectAndDisconnectByPollingAndMapElementsForGlyphs()
    {
        using var h = new EngineHarness();
        var p = PresentationSystem.Of(h.Engine);
        var sim = (SimulatedInput)p.Input.Backend;
        p.Input.Map.AddAction(16, "Select", InputBinding.Of(Key.Space), InputBinding.Of(GamepadButton.West));
        var log = new List<string>();
        p.Input.Map.OnControllerConnected += c => log.Add("+" + c.Name);
        p.Input.Map.OnControllerDisconnected += c => log.Add("-" + c.Name);
        // With no pad connected the lookup gives null, although the action already has a pad
        // binding.
        Assert.Null(p.Input.Map.FindElementForAction(0, 16));
        sim.SetGamepad(1, true, "Xpad");
        h.Step(2);
        // The lookup returns the pad's button as an int; the action's Space binding plays no part
        // in it.
        Assert.Equal((int)GamepadButton.West, p.Input.Map.FindElementForAction(1, 16));
        var info = Assert.Single(p.Input.Map.Joysticks);
        Assert.True(info.IsGameController);
        // The list is read a second time, and the pad must keep the same type guid between reads.
        Assert.Equal(info.HardwareTypeGuid, p.Input.Map.Joysticks.Single().HardwareTypeGuid);
        sim.SetGamepad(1, false);
        h.Step(2);
        // Both changes are followed by two steps, yet each is logged once: the events mark a
        // change of connection, not a connected state.
        Assert.Equal(new[] { "+Xpad", "-Xpad" }, log);
    }
}
