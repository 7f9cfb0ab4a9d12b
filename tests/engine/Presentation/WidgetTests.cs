/*
 * Checks the interactive widgets as a player would use them, with a scripted pointer and simulated
 * typing, and the draw commands of filled images. UiFixture supplies the canvas and the pointer;
 * typed input is queued and reaches the focused widget on the next Step. Events are gathered in
 * lists or counters so that missing and surplus calls both show. The last class drives the same
 * kinds of widget through UIDriver instead of the fixture's pointer.
 */
using System.Numerics;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.Engine.Tests.Presentation;

public class WidgetTests
{
    [Fact]
    public void ButtonStatesFollowThePointerAndDisabledTintsToTheDisabledColour()
    {
        using var f = new UiFixture();
        var button = UIBuilder.CreateButton(f.Root, "Button", "Go", new Vector2(300, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);
        f.MoveTo(f.CenterOf(button));
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        f.Press();
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        f.Release();
        // The pointer still rests on the button, yet being selected by the click wins over being
        // highlighted.
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);

        button.Interactable = false;
        // The tint fades to its new colour over time, so the steps let it arrive before it is
        // compared exactly.
        f.H.Step(30);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(button.Colors.Disabled, button.TargetGraphic!.StateTint);
        f.Click(button);
        Assert.Equal(1, clicks);

        // a canvas group that switches interaction off disables its buttons too
        button.Interactable = true;
        // The button's own flag is back on, so the group above it is now the only thing that
        // disables it.
        f.Root.AddComponent<CanvasGroup>().Interactable = false;
        f.Click(button);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
    }

    [Fact]
    public void SliderRaisesItsEventOnlyWhenTheValueChanges()
    {
        using var f = new UiFixture();
        var slider = UIBuilder.CreateSlider(f.Root, "Volume", new Vector2(600, 30));
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        slider.Value = 0.25f;
        slider.Value = 0.25f;
        slider.Value = 7f; // clamped to the maximum
        slider.Value = 1f;
        slider.SetValueWithoutNotify(0.5f);
        // Five assignments give two events: the repeated 0.25 changes nothing, 7 is clamped to 1,
        // the 1 after it is then no change, and the last call skips the event but still moves the
        // fill.
        Assert.Equal(new[] { 0.25f, 1f }, values);
        Assert.Equal(0.5f, slider.FillRect!.AnchorMax.X);

        // pressing at the left quarter sets the value from the pointer
        var rt = slider.SceneObject.GetComponent<RectTransform>()!;
        f.CenterOf(slider);
        // Local x runs from -300 to 300 on the 600 wide slider, so -150 gives (-150 + 300) / 600 =
        // 0.25.
        f.Click(rt.LocalToScreen(new Vector2(-150, 0)));
        Assert.Equal(0.25f, slider.Value, 2);
    }

    [Fact]
    public void InputFieldTakesUnicodeTypingBackspaceAndItsLimitOnceFocused()
    {
        using var f = new UiFixture();
        var field = UIBuilder.CreateInputField(f.Root, "Name", "Your name", new Vector2(500, 80));
        field.CharacterLimit = 6;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        // Typed before the field has focus, so it must be dropped and not saved up for the click
        // below.
        f.Input.Type("ignored");
        f.H.Step();
        Assert.Equal("", field.Text);

        f.Click(field);
        Assert.True(field.IsFocused);
        Assert.False(field.Placeholder!.Enabled);
        f.Input.Type("Zoë");
        f.H.Step();
        f.Input.Type("\u00e9t\u00e9!!");
        f.H.Step();
        // Three characters are there already, so of the five typed only three fit the limit of 6
        // and the exclamation marks are cut.
        Assert.Equal("Zoëété", field.Text);
        f.Input.Type("\b\b\t");
        f.H.Step();
        Assert.Equal("Zoëé", field.Text);
        // One event per step however many characters arrive: the two backspaces count once, and
        // the tab adds neither text nor an event.
        Assert.Equal(new[] { "Zoë", "Zoëété", "Zoëé" }, changes);
        // the text is shown as typed, never as markup
        field.Text = "<b>x";
        Assert.False(field.TextComponent!.RichText);
        Assert.Equal("<b>x", field.TextComponent.DisplayText);
    }

    [Fact]
    public void EnterSubmitsAFocusedFieldAndEndsTheEdit()
    {
        using var f = new UiFixture();
        var field = UIBuilder.CreateInputField(f.Root, "Token", "Token", new Vector2(500, 80), default,
            InputContentType.Password);
        string? submitted = null, ended = null;
        field.OnSubmitText.AddListener(t => submitted = t);
        field.OnEndEdit.AddListener(t => ended = t);
        f.Click(field);
        f.Input.Type("abc1");
        // The text and Enter arrive in the same step, so the characters have to be applied before
        // the submit or the event would carry an empty text.
        f.Input.SetKey(Input.Key.Enter, true);
        f.H.Step();
        f.Input.SetKey(Input.Key.Enter, false);
        Assert.Equal("abc1", submitted);
        Assert.Equal("abc1", ended);
        Assert.False(field.IsFocused);
        // Only the display is masked, one asterisk per character; the events above received the
        // real text.
        Assert.Equal("****", field.TextComponent!.DisplayText);
    }

    [Fact]
    public void ImageFillCropsTheDrawnRectangleAndRadialFillBecomesASector()
    {
        using var f = new UiFixture();
        var bar = UIBuilder.CreateImage(f.Root, "Bar", new Vector2(400, 40), default, Color.White);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        var frame = f.P.BuildFrame();
        var cmd = frame.Draw2D.Commands[0];
        // A quarter of 400 is 100. The crop keeps the left edge at 960 - 200 = 760, so the centre
        // moves to 810.
        Assert.Equal(100f, cmd.Size.X, 2);
        Assert.Equal(760f + 50f, cmd.Position.X, 2); // left edge stays at 760
        bar.FillMethod = FillMethod.Radial360;
        frame = f.P.BuildFrame();
        Assert.Equal(DrawKind.Sector, frame.Draw2D.Commands[0].Kind);
        // The same fill amount of 0.25 now means a quarter of a full turn.
        Assert.Equal(90f, frame.Draw2D.Commands[0].Sweep, 2);
    }
}

public class UIDriverTests
{
    [Fact]
    public void TheDriverClicksTypesAndTellsWhatAPlayerCanReach()
    {
        using var f = new UiFixture();
        var button = UIBuilder.CreateButton(f.Root, "Login", "Login", new Vector2(300, 90), new Vector2(0, -200));
        var field = UIBuilder.CreateInputField(f.Root, "Email", "E-mail", new Vector2(600, 80), new Vector2(0, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // No click comes first, although a field takes typing only while focused, so the driver
        // has to see to that itself.
        UIDriver.Type(field, "a@b.co");
        UIDriver.PressKey(f.H.Engine, Input.Key.Enter);
        UIDriver.Click(button);
        Assert.Equal("a@b.co", field.Text);
        Assert.Equal(1, clicks);
        Assert.True(UIDriver.IsReachable(button));
        var cover = UIBuilder.CreateCanvas("Cover", 5);
        // The cover has no graphics of its own. Being modal and sorted above is enough to make the
        // button unreachable, and the answer must change without a step in between.
        cover.IsModal = true;
        Assert.False(UIDriver.IsReachable(button));
    }
}
