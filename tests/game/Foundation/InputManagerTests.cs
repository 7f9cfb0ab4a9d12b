/*
 * Checks how InputManager turns raw mapping events into hardware changes, button events and
 * glyphs. FakeMapping stands in for the input facility: tests raise its events and fill its
 * tables, and the manager under test listens and looks things up through IInputMapping. Make wires
 * the two together and steps the engine once before handing them over.
 */
using Korvale.Engine.Rendering;
using Korvale.Enums;
using Korvale.Managers;
using Korvale.Testing;

namespace Korvale.Tests.Foundation;

public class InputManagerTests
{
    private sealed class FakeMapping : IInputMapping
    {
        public readonly List<InputController> Pads = new();
        /// <summary>
        /// Filled by the tests; a pair of controller and action without an entry has no element,
        /// and the lookup gives null.
        /// </summary>
        public readonly Dictionary<(int Pad, int Action), int> Elements = new();

        public event Action<int, EInputSource>? OnActionPressed;
        public event Action<int, EInputSource>? OnActionReleased;
        public event Action<EInputSource>? OnAxisActivityChanged;
        public event Action<InputController>? OnControllerConnected;
        public event Action<InputController>? OnControllerDisconnected;

        public IReadOnlyList<InputController> Joysticks => Pads;

        /// <summary>
        /// Action ids are the numeric values of EInputButtons, so names and ids lead to the same
        /// action. An unknown name gives null.
        /// </summary>
        public int? FindActionId(string actionName) => Enum.TryParse(actionName, out EInputButtons b) ? (int)b : null;

        public int? FindElementForAction(int controllerIndex, int actionId) =>
            Elements.TryGetValue((controllerIndex, actionId), out int e) ? e : null;

        public void Press(EInputButtons b, EInputSource s) => OnActionPressed?.Invoke((int)b, s);
        /// <summary>
        /// Takes a raw id so that a test can press an action outside the enumeration, such as 99.
        /// </summary>
        public void Press(int id, EInputSource s) => OnActionPressed?.Invoke(id, s);
        public void Release(EInputButtons b, EInputSource s) => OnActionReleased?.Invoke((int)b, s);
        public void Axis() => OnAxisActivityChanged?.Invoke(EInputSource.Joystick);

        /// <summary>
        /// The list changes before the event is raised, here and in Disconnect, so a listener
        /// reading Joysticks finds the new state. The manager can thus tell whether another
        /// controller remains.
        /// </summary>
        public void Connect(InputController pad)
        {
            Pads.Add(pad);
            OnControllerConnected?.Invoke(pad);
        }

        public void Disconnect(InputController pad)
        {
            Pads.Remove(pad);
            OnControllerDisconnected?.Invoke(pad);
        }
    }

    /// <summary>
    /// Shared by the test pads and the glyph source, which are matched through it.
    /// </summary>
    private static readonly Guid s_PadGuid = Guid.Parse("6c8e0a4e-3f1d-4b57-9a0b-2c3d4e5f6a7b");

    /// <summary>
    /// The object stays inactive while Facility and Glyphs are assigned, so the manager has both
    /// when it starts.
    /// </summary>
    private static (InputManager, FakeMapping) Make(EngineHarness h, InputGlyphs? glyphs = null)
    {
        var fake = new FakeMapping();
        var obj = h.CreateObject("Input");
        obj.SetActive(false);
        var manager = obj.AddComponent<InputManager>();
        manager.Facility = fake;
        manager.Glyphs = glyphs;
        obj.SetActive(true);
        h.Step();
        return (manager, fake);
    }

    [Fact]
    public void HardwareListenersHearOnlyOfChanges()
    {
        using var h = new EngineHarness();
        var (input, fake) = Make(h);
        var heard = new List<EHardwareInput>();
        input.OnHardwareChange(heard.Add);
        // A second registration of the same listener must not double its calls; the single entries
        // below show that.
        input.OnHardwareChange(heard.Add);
        fake.Press(EInputButtons.Up, EInputSource.Keyboard);
        // Keyboard and mouse is the starting hardware, so a key press changes nothing.
        Assert.Empty(heard);
        fake.Press(EInputButtons.Left, EInputSource.Joystick);
        // Axis activity from the joystick already in use is no change either, so one entry
        // remains.
        fake.Axis();
        Assert.Equal([EHardwareInput.Joystick], heard);

        var a = new InputController(0, "Pad A", true, s_PadGuid);
        var b = new InputController(1, "Pad B", true, s_PadGuid);
        fake.Connect(a);
        fake.Connect(b);
        fake.Disconnect(a); // another controller remains
        Assert.Equal([EHardwareInput.Joystick], heard);
        // With the last controller gone the manager falls back to keyboard and mouse without any
        // key being pressed.
        fake.Disconnect(b);
        Assert.Equal([EHardwareInput.Joystick, EHardwareInput.KeyboardMouse], heard);
        Assert.Equal(EHardwareInput.KeyboardMouse, input.Hardware);
    }

    [Fact]
    public void ButtonListenersHearEachChangeOfATrackedActionOnce()
    {
        using var h = new EngineHarness();
        var (input, fake) = Make(h);
        var heard = new List<(EInputButtons, bool)>();
        // Assigned in two steps because the lambda refers to its own variable in order to remove
        // itself.
        Action<EInputButtons, bool> once = null!;
        // Removes itself while the event is being raised; the listener registered after it must
        // still hear that press and the release.
        once = (b, p) => { heard.Add((b, p)); input.RemoveButtonEvent(once); };
        var all = new List<(EInputButtons, bool)>();
        input.RegisterButtonEvent(once);
        input.RegisterButtonEvent((b, p) => all.Add((b, p)));
        // The repeated press is not reported because the button is already down, and 99 is not a
        // tracked action. Three presses and one release therefore give two entries.
        fake.Press(EInputButtons.UISubmit, EInputSource.Keyboard);
        fake.Press(EInputButtons.UISubmit, EInputSource.Keyboard);
        fake.Press(99, EInputSource.Keyboard);
        fake.Release(EInputButtons.UISubmit, EInputSource.Keyboard);
        Assert.Equal([(EInputButtons.UISubmit, true)], heard);
        Assert.Equal([(EInputButtons.UISubmit, true), (EInputButtons.UISubmit, false)], all);
    }

    [Fact]
    public void GlyphsComeFromTheFirstControllerOrAreEmpty()
    {
        using var h = new EngineHarness();
        var sprite = new Sprite("south", 1, 1, new byte[4]);
        var glyphs = new InputGlyphs
        {
            DefaultGUID = "default",
            Sources =
            [
                new InputSource { Name = "Default", GUID = "default", Glyphs = [new InputGlyph(3, "X", null)] },
                new InputSource { Name = "Pad", GUID = s_PadGuid.ToString("D"), Glyphs = [new InputGlyph(0, "A", sprite), new InputGlyph(1, "B", null)] },
            ],
        };
        var (input, fake) = Make(h, glyphs);
        // No controller is connected yet, so the result is empty even though a default source
        // exists.
        Assert.Equal(default, input.GetGlyph(EInputButtons.UISubmit));
        fake.Connect(new InputController(0, "Pad", true, s_PadGuid));
        // A glyph is found in two steps: the action gives an element of the first controller, and
        // the element gives the glyph in the source with that controller's GUID.
        fake.Elements[(0, (int)EInputButtons.UISubmit)] = 0;
        fake.Elements[(0, (int)EInputButtons.Back)] = 3;
        Assert.Equal(new InputGlyph(0, "A", sprite), input.GetGlyph(EInputButtons.UISubmit));
        Assert.Equal(new InputGlyph(0, "A", sprite), input.GetGlyph("UISubmit"));
        Assert.Equal(default, input.GetGlyph(EInputButtons.Back)); // the pad's source has no element 3
        // The default source serves only a GUID that no source has. A known source lacking the
        // element, as with Back above, does not fall through to it.
        Assert.Equal(new InputGlyph(3, "X", null), glyphs.Get("unknown-guid", "3"));
        // Up has no element on the pad, so the lookup ends before any source is searched.
        Assert.Equal(default, input.GetGlyph((int)EInputButtons.Up));
    }

    /// <summary>
    /// Elements must be unique within a source and GUIDs across sources, since a glyph is looked up
    /// by these two; Init throws on either repeat.
    /// </summary>
    [Fact]
    public void InitRefusesARepeatedGuidOrElement()
    {
        var twice = new InputGlyphs { Sources = [new InputSource { GUID = "g", Glyphs = [new InputGlyph(1, "a", null), new InputGlyph(1, "b", null)] }] };
        Assert.Throws<ArgumentException>(twice.Init);
        var sources = new InputGlyphs { Sources = [new InputSource { GUID = "g" }, new InputSource { GUID = "g" }] };
        Assert.Throws<ArgumentException>(sources.Init);
    }
}
