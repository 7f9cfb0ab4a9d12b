/*
 * Checks how pointer, key and gamepad input turns into UI events: which object gets them, in what
 * order and with which touch phase. Each test builds a UiFixture with a canvas, places images that
 * carry a Recorder or buttons that count clicks, and then drives the input. Changes made directly
 * on f.Input wait for the next Step, so several can fall into one frame, while the fixture's own
 * pointer helpers can be checked straight after the call.
 */
using System.Numerics;
using Korvale.Engine.Input;
using Korvale.Engine.UI;

namespace Korvale.Engine.Tests.Presentation;

public class EventSystemTests
{
    /// <summary>Records the pointer events one object receives.</summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
        IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Runs parallel to Events: the entry at an index is the phase of touch 0 when that event
        /// arrived, or null when there was no touch.
        /// </summary>
        public readonly List<TouchPhase?> Phases = new();

        /// <summary>
        /// Reads the input inside the callback, so the phase stored is the one a real handler would
        /// see at that moment and not the state at the end of the frame.
        /// </summary>
        private void Add(string e)
        {
            Events.Add(e);
            var input = InputSystem.Current;
            Phases.Add(input.TouchCount > 0 ? input.GetTouch(0).Phase : null);
        }

        public void OnPointerEnter(PointerEventData d) => Add("enter");
        public void OnPointerExit(PointerEventData d) => Add("exit");
        public void OnPointerDown(PointerEventData d) => Add("down");
        public void OnPointerUp(PointerEventData d) => Add("up");
        public void OnPointerClick(PointerEventData d) => Add("click");
        public void OnBeginDrag(PointerEventData d) => Add("begin-drag");
        public void OnDrag(PointerEventData d) => Add("drag");
        public void OnEndDrag(PointerEventData d) => Add("end-drag");
    }

    /// <summary>
    /// The image gives the pointer something to hit, and the Recorder on the same object receives
    /// the events. Without a parent the object goes on the fixture's root canvas.
    /// </summary>
    private static Recorder Target(UiFixture f, string name, Vector2 position, SceneObject? parent = null)
    {
        var image = UIBuilder.CreateImage(parent ?? f.Root, name, new Vector2(200, 100), position);
        return image.SceneObject.AddComponent<Recorder>();
    }

    [Fact]
    public void DownAndUpInsideGiveAClickWithTouchPhasesOfTheSameFrame()
    {
        using var f = new UiFixture();
        var r = Target(f, "Box", Vector2.Zero);
        f.Click(f.CenterOf(r));
        Assert.Equal(new[] { "enter", "down", "up", "click" }, r.Events);
        // The pointer arrives before the press, so enter sees no touch. Up and click both belong
        // to the release and share Ended.
        Assert.Equal(new TouchPhase?[] { null, TouchPhase.Began, TouchPhase.Ended, TouchPhase.Ended }, r.Phases);
    }

    [Fact]
    public void TapsWithinOneFrameAreEachADownAnUpAndAClickWithTheirOwnPhases()
    {
        using var f = new UiFixture();
        var r = Target(f, "Box", Vector2.Zero);
        f.MoveTo(f.CenterOf(r));
        // These go straight to the input, so all four changes are waiting when the one Step runs.
        // Looking at the button's final state alone would miss both taps.
        f.Input.Press();
        f.Input.Release();
        f.Input.Press();
        f.Input.Release();
        f.H.Step();
        Assert.Equal(new[] { "enter", "down", "up", "click", "down", "up", "click" }, r.Events);
        Assert.Equal(new TouchPhase?[]
        {
            null, TouchPhase.Began, TouchPhase.Ended, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended, TouchPhase.Ended,
        }, r.Phases);

        // let go and pressed again within a frame: the first press clicks, the second one is held
        f.Press();
        // Drops the enter and down of the first press. Phases keeps its entries, so the two lists
        // no longer line up, and only Events is read from here on.
        r.Events.Clear();
        f.Input.Release();
        f.Input.Press();
        f.H.Step();
        Assert.Equal(new[] { "up", "click", "down" }, r.Events);
        var input = InputSystem.Current;
        Assert.True(input.GetMouseButton(MouseButton.Left));
        // TouchEvents keeps both changes of the frame in order, while GetTouch reports the latest
        // one. After a frame with no input the held touch becomes Stationary.
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Began }, input.TouchEvents.ToArray().Select(t => t.Phase));
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        f.H.Step();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
    }

    [Fact]
    public void ReleasedOutsideGivesNoClick()
    {
        using var f = new UiFixture();
        var r = Target(f, "Box", Vector2.Zero);
        f.MoveTo(f.CenterOf(r));
        f.Press();
        // Near the screen corner, outside the box and far beyond the drag threshold, so this one
        // move causes exit, begin-drag and drag.
        f.MoveTo(UiFixture.Screen(10, 10));
        f.Release();
        // The pressed object still gets up and end-drag although the pointer has left it; the
        // click alone needs the release to be inside.
        Assert.Equal(new[] { "enter", "down", "exit", "begin-drag", "drag", "up", "end-drag" }, r.Events);
    }

    [Fact]
    public void TheTopMostGraphicTakesThePointerByHierarchyAndBySortOrder()
    {
        using var f = new UiFixture();
        var below = Target(f, "Below", Vector2.Zero);
        var above = Target(f, "Above", new Vector2(50, 0)); // later sibling: drawn on top
        // Two images 200 wide, centred at 0 and 50, overlap from -50 to 100.
        var point = f.CenterOf(below) + new Vector2(60, 0);  // where both overlap
        f.Click(point);
        Assert.Contains("click", above.Events);
        Assert.DoesNotContain("click", below.Events);

        var topCanvas = UIBuilder.CreateCanvas("Top", sortOrder: 5);
        var high = Target(f, "High", Vector2.Zero, topCanvas.SceneObject);
        var low = UIBuilder.CreateCanvas("Low", sortOrder: -5);
        // Lower is created after High at the same place, so creation order would favour it. The
        // sort orders, 5 against -5, have to decide.
        var lower = Target(f, "Lower", Vector2.Zero, low.SceneObject);
        f.Click(f.CenterOf(high));
        Assert.Contains("click", high.Events);
        Assert.DoesNotContain("click", lower.Events);
    }

    [Fact]
    public void AModalCanvasBlocksEverythingBelowEvenWhereItDrawsNothing()
    {
        using var f = new UiFixture();
        var r = Target(f, "Box", new Vector2(-500, 0));
        var popup = UIBuilder.CreateCanvas("Popup", sortOrder: 10);
        popup.IsModal = true;
        // The dialog covers x from 200 to 400 and the box sits at -500, so no popup graphic lies
        // under the click. What stops it is the modal flag, and disabling the canvas lifts the
        // block.
        Target(f, "Dialog", new Vector2(300, 0), popup.SceneObject);
        f.Click(f.CenterOf(r));
        Assert.Empty(r.Events);

        popup.Enabled = false;
        f.Click(f.CenterOf(r));
        Assert.Contains("click", r.Events);
    }

    [Fact]
    public void DragBeginsPastTheThresholdAndEndsOnRelease()
    {
        using var f = new UiFixture();
        var r = Target(f, "Handle", Vector2.Zero);
        var start = f.CenterOf(r);
        f.MoveTo(start);
        f.Press();
        f.MoveTo(start + new Vector2(4, 0)); // under the threshold
        Assert.DoesNotContain("begin-drag", r.Events);
        f.MoveTo(start + new Vector2(30, 0));
        f.MoveTo(start + new Vector2(60, 0));
        f.Release();
        // Of the three moves after the press the first is too short. The second gives begin-drag
        // and a drag together, the third another drag. The release is still over the box, so a
        // click follows up in spite of the drag, and end-drag comes last.
        Assert.Equal(new[] { "enter", "down", "begin-drag", "drag", "drag", "up", "click", "end-drag" }, r.Events);
        Assert.Equal(TouchPhase.Moved, r.Phases[r.Events.IndexOf("drag")]);
    }

    [Fact]
    public void AListenerRemovedDuringAClickDoesNotBreakTheClick()
    {
        using var f = new UiFixture();
        var button = UIBuilder.CreateButton(f.Root, "Button", "Go", new Vector2(300, 100));
        var calls = new List<string>();
        // Declared before First because First captures it; it must be assigned before the click
        // runs First.
        Action? second = null;
        // Changes the listener list from inside a call to it: one listener that has not run yet is
        // removed and a new one is added.
        void First()
        {
            calls.Add("first");
            button.OnClick.RemoveListener(second!);
            button.OnClick.AddListener(() => calls.Add("added"));
        }
        second = () => calls.Add("second");
        button.OnClick.AddListener(First);
        button.OnClick.AddListener(second);
        button.OnClick.AddListener(() => calls.Add("third"));

        f.Click(button);
        // A click calls the listeners that were there when it began, so the removed one still runs
        // and the added one waits for the next click.
        Assert.Equal(new[] { "first", "second", "third" }, calls);
        calls.Clear();
        // Without this, the second click would run First again and add yet another listener.
        button.OnClick.RemoveListener(First);
        f.Click(button);
        Assert.Equal(new[] { "third", "added" }, calls);
    }

    [Fact]
    public void AThrowingListenerIsReportedAndTheOthersStillRun()
    {
        using var f = new UiFixture();
        var button = UIBuilder.CreateButton(f.Root, "Button", "Go", new Vector2(300, 100));
        bool after = false;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after = true);
        f.Click(button);
        Assert.True(after);
        // The exception does not reach the caller of the click; it ends up as one error in the
        // harness.
        Assert.Single(f.H.TakeErrors());
    }

    [Fact]
    public void SubmitGoesToTheSelectedButtonAndAPressSelects()
    {
        using var f = new UiFixture();
        var yes = UIBuilder.CreateButton(f.Root, "Yes", "Yes", new Vector2(200, 80), new Vector2(-200, 0));
        var no = UIBuilder.CreateButton(f.Root, "No", "No", new Vector2(200, 80), new Vector2(200, 0));
        int yesClicks = 0, noClicks = 0;
        yes.OnClick.AddListener(() => yesClicks++);
        no.OnClick.AddListener(() => noClicks++);
        // Selects without a pointer, so the Enter key alone has to find its way to this button.
        no.Select();
        f.Input.SetKey(Key.Enter, true);
        f.H.Step();
        // The key is let go and a frame run so that the next Enter counts as a new press.
        f.Input.SetKey(Key.Enter, false);
        f.H.Step();
        Assert.Equal((0, 1), (yesClicks, noClicks));
        Assert.Equal(SelectionState.Selected, no.CurrentSelectionState);

        // a selected button on a hidden canvas takes no submit
        f.Canvas.Enabled = false;
        f.Input.SetKey(Key.Enter, true);
        f.H.Step();
        f.Input.SetKey(Key.Enter, false);
        f.H.Step();
        Assert.Equal(1, noClicks);
        // The pointer checks below need the canvas visible again, or the click on Yes would hit
        // nothing.
        f.Canvas.Enabled = true;

        f.Click(yes);
        Assert.Same(yes.SceneObject, EventSystem.Current!.CurrentSelectedGameObject);
        f.Click(UiFixture.Screen(5, 5)); // nothing there: the selection clears
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);
    }

    [Fact]
    public void ArrowKeysAndThePadMoveTheSelectionAndThePadSubmits()
    {
        using var f = new UiFixture();
        var left = UIBuilder.CreateButton(f.Root, "Left", "L", new Vector2(200, 80), new Vector2(-300, 0));
        var right = UIBuilder.CreateButton(f.Root, "Right", "R", new Vector2(200, 80), new Vector2(300, 0));
        // Also lies to the right of Left, but further away, so moving right has to pick the nearer
        // button.
        var far = UIBuilder.CreateButton(f.Root, "Far", "F", new Vector2(200, 80), new Vector2(800, 0));
        var below = UIBuilder.CreateButton(f.Root, "Below", "B", new Vector2(200, 80), new Vector2(-300, -300));
        // The one button below Left cannot be used, so the Down key finds no target and the
        // selection stays.
        below.Interactable = false;
        int rightClicks = 0;
        right.OnClick.AddListener(() => rightClicks++);
        left.Select();
        UIDriver.PressKey(f.H.Engine, Key.Down); // only a disabled button there: stays
        Assert.Same(left.SceneObject, EventSystem.Current!.CurrentSelectedGameObject);
        UIDriver.PressKey(f.H.Engine, Key.Right);
        Assert.Same(right.SceneObject, EventSystem.Current!.CurrentSelectedGameObject);
        // The pad is connected before its button is pressed. South then submits to the button the
        // arrow key selected.
        f.Input.SetGamepad(0, true);
        f.Input.SetGamepadButton(0, GamepadButton.South, true);
        f.H.Step();
        f.Input.SetGamepadButton(0, GamepadButton.South, false);
        f.H.Step();
        Assert.Equal(1, rightClicks);
        Assert.NotNull(far);
    }

    [Fact]
    public void WidgetsInAHiddenPopupScaledToZeroTakeNoPointer()
    {
        using var f = new UiFixture();
        var panel = UIBuilder.CreateRect(f.Root, "Main", new Vector2(800, 600));
        var r = Target(f, "Inside", Vector2.Zero, panel.SceneObject);
        // Taken while the panel still has its size, so the click lands where the box was visible.
        var center = f.CenterOf(r);
        // Only the parent is scaled; the box itself stays enabled with its own size, so the hit
        // test has to take the scale of its ancestors into account.
        panel.Transform.LocalScale = Vector3.Zero;
        f.Click(center);
        Assert.Empty(r.Events);
    }
}
