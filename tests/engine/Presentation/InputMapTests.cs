using Korvale.Engine.Input;
using Korvale.Testing;

namespace Korvale.Engine.Tests.Presentation;

public class InputMapTests
{
    [Fact]
    public void Actions_raise_pressed_and_released_once_with_the_source_type()
    {
        using var h = new EngineHarness();
        var p = Rendering.PresentationSystem.Of(h.Engine);
        var sim = (SimulatedInput)p.Input.Backend;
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

        Assert.Equal(new[]
        {
            (true, InputSourceType.Keyboard), (false, InputSourceType.Keyboard),
            (true, InputSourceType.Joystick), (false, InputSourceType.Joystick),
        }, events.Select(e => (e.Pressed, e.Source)));
        Assert.All(events, e => Assert.Equal(5, e.ActionId));
        Assert.Throws<ArgumentException>(() => p.Input.Map.AddAction(5, "Again"));
    }

    [Fact]
    public void The_mouse_is_the_first_touch_through_all_its_phases()
    {
        using var h = new EngineHarness();
        var input = Rendering.PresentationSystem.Of(h.Engine).Input;
        var sim = (SimulatedInput)input.Backend;
        var phases = new List<TouchPhase?>();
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
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }

    [Fact]
    public void Controllers_connect_and_disconnect_by_polling_and_map_elements_for_glyphs()
    {
        using var h = new EngineHarness();
        var p = Rendering.PresentationSystem.Of(h.Engine);
        var sim = (SimulatedInput)p.Input.Backend;
        p.Input.Map.AddAction(16, "Select", InputBinding.Of(Key.Space), InputBinding.Of(GamepadButton.West));
        var log = new List<string>();
        p.Input.Map.OnControllerConnected += c => log.Add("+" + c.Name);
        p.Input.Map.OnControllerDisconnected += c => log.Add("-" + c.Name);
        Assert.Null(p.Input.Map.FindElementForAction(0, 16));
        sim.SetGamepad(1, true, "Xpad");
        h.Step(2);
        Assert.Equal((int)GamepadButton.West, p.Input.Map.FindElementForAction(1, 16));
        var info = Assert.Single(p.Input.Map.Joysticks);
        Assert.True(info.IsGameController);
        Assert.Equal(info.HardwareTypeGuid, p.Input.Map.Joysticks.Single().HardwareTypeGuid);
        sim.SetGamepad(1, false);
        h.Step(2);
        Assert.Equal(new[] { "+Xpad", "-Xpad" }, log);
    }
}
