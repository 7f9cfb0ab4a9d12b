/*
 * Checks that input gathered within one frame is handled in the order it was made, not by its
 * final state. The first two tests queue text, pointer moves and presses on the UI fixture and
 * then step once, so the order of the calls before the step is what is tested. The last one polls
 * an InputSystem directly and reads how many characters were typed before each touch event, the
 * count that places text before or after a click.
 */
using System.Numerics;
using Korvale.Engine.Input;
using Korvale.Engine.UI;

namespace Korvale.Engine.Tests.Presentation;

/// <summary>Text typed in the same frame as a click keeps its place before or after the click.</summary>
public class InputOrderTests
{
    /// <summary>Replays one frame as a window would report it: text and presses interleaved.</summary>
    private sealed class OneFrame(Action<InputFrame> fill) : IInputBackend
    {
        public void Poll(InputFrame frame) => fill(frame);
    }

    [Fact]
    public void TextBeforeAClickGoesToTheFieldFocusedUntilThenAndTextAfterToTheNewOne()
    {
        using var f = new UiFixture();
        var email = UIBuilder.CreateInputField(f.Root, "Email", "E-mail", new Vector2(600, 80), new(0, 200));
        var password = UIBuilder.CreateInputField(f.Root, "Password", "Password", new Vector2(600, 80), new(0, -200));
        f.Click(email);
        Assert.True(email.IsFocused);

        // Everything up to the step lands in one frame: the address is typed while email has the
        // focus, and "abc" only after the click on password.
        f.Input.Type("me@example.test");
        f.Input.MousePosition = f.CenterOf(password);
        f.Input.Press();
        f.Input.Release();
        f.Input.Type("abc");
        f.H.Step();
        Assert.Equal(("me@example.test", "abc"), (email.Text, password.Text));
        Assert.True(password.IsFocused);
    }

    [Fact]
    public void AClickIsTakenWhereItWasMadeWhenThePointerMovesOnInTheSameFrame()
    {
        using var f = new UiFixture();
        var left = UIBuilder.CreateButton(f.Root, "Left", "L", new Vector2(300, 100), new(-400, 0));
        var right = UIBuilder.CreateButton(f.Root, "Right", "R", new Vector2(300, 100), new(400, 0));
        int leftClicks = 0, rightClicks = 0;
        left.OnClick.AddListener(() => leftClicks++);
        right.OnClick.AddListener(() => rightClicks++);
        f.MoveTo(f.CenterOf(left));

        // The pointer rests on the left button from the earlier MoveTo. Testing both clicks at the
        // frame's last position would hit neither button, as that lies 300 above the right one.
        f.Input.Press();
        f.Input.Release();
        f.Input.MousePosition = f.CenterOf(right);
        f.Input.Press();
        f.Input.Release();
        f.Input.MousePosition = f.CenterOf(right) + new Vector2(0, 300);
        f.H.Step();
        Assert.Equal((1, 1), (leftClicks, rightClicks));
        Assert.False(EventSystem.Current!.IsPointerOverInteractable); // the frame ends off both buttons
    }

    [Fact]
    public void EventsDroppedAsNoChangeLeaveTheOthersTheirPlaceInTheText()
    {
        var input = new InputSystem(new OneFrame(frame =>
        {
            frame.AddText("ab");
            frame.AddEvent(InputEvent.Of(MouseButton.Left, false)); // not held: changes nothing
            frame.AddText('c');
            frame.AddEvent(InputEvent.Of(MouseButton.Left, true));
            frame.AddText('d');
            frame.AddEvent(InputEvent.Of(MouseButton.Left, false));
        }));
        input.Poll();
        Assert.Equal(2, input.TouchEvents.Length);
        // The dropped release must not shift the counts: "abc" precedes the press, giving 3, and
        // "abcd" precedes the release, giving 4.
        Assert.Equal((3, 4), (input.TypedBeforeTouch(0), input.TypedBeforeTouch(1)));
        Assert.Equal("abcd", input.TypedText.ToString());
    }
}
