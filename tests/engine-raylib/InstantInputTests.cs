using System.Numerics;
using Korvale.Engine.Input;
using Korvale.Engine.UI;
using Korvale.Testing;
using RL = Raylib_cs.Raylib;

namespace Korvale.Engine.Raylib.Tests;

/// <summary>
/// Presses released before the next frame, sent through the X server as a touchpad tap or a quick key tap
/// would arrive, each counted once in the real window.
/// </summary>
public class InstantInputTests
{
    private const int Width = 640, Height = 360;

    private static (EngineHarness, RaylibWindow, XTestDriver) Open(string title)
    {
        var h = new EngineHarness();
        var window = RaylibWindow.Open(Width, Height, title);
        window.Attach(h.Engine);
        return (h, window, new XTestDriver());
    }

    /// <summary>Puts the pointer on a window point and lets the window see it arrive.</summary>
    private static void Point(RaylibWindow window, XTestDriver x, Vector2 at)
    {
        var origin = RL.GetWindowPosition();
        x.MoveTo((int)(origin.X + at.X), (int)(origin.Y + at.Y));
        window.Run(3);
    }

    [Fact]
    public void EveryInstantClickIsAClickOnePerFrameAndSeveralInOneFrame()
    {
        var (h, window, x) = Open("Korvale clicks");
        using var _ = h;
        using var __ = window;
        using var ___ = x;
        var canvas = UIBuilder.CreateCanvas("Canvas");
        var button = UIBuilder.CreateButton(canvas.SceneObject, "Arrow", ">", new Vector2(600, 400));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var input = InputSystem.Current;
        int began = 0, ended = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                window.Run(1);
                foreach (var t in input.TouchEvents)
                {
                    if (t.Phase == TouchPhase.Began) began++;
                    if (t.Phase == TouchPhase.Ended) ended++;
                }
            }
        }

        window.Run(2);
        Assert.True(window.Input.ReadsButtonEvents, "mouse buttons are not read from the X server's events");
        Point(window, x, new Vector2(Width / 2f, Height / 2f));
        for (int i = 0; i < 10; i++)
        {
            x.Click();
            Frames(1);
        }
        Frames(2);
        Assert.Equal(10, clicks);

        x.Click(3);
        Frames(2);
        Assert.Equal(13, clicks);
        Assert.Equal((13, 13), (began, ended));
        Assert.False(input.GetMouseButton(MouseButton.Left));

        // a right click is a press and release of its own button and clicks nothing; a left-handed mouse
        // swaps the buttons
        int rightPresses = 0;
        void Right(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                window.Run(1);
                foreach (var e in input.Events)
                    if (e == InputEvent.Of(MouseButton.Right, true)) rightPresses++;
            }
        }
        x.Click(2, button: 3);
        Right(2);
        Assert.Equal((2, 13), (rightPresses, clicks));
        try
        {
            x.LeftHanded(true);
            x.Click(1, button: 1);
            x.Click(2, button: 3);
            Right(2);
        }
        finally
        {
            x.LeftHanded(false);
        }
        Assert.Equal((3, 15), (rightPresses, clicks));

        // the server reports clicks on other windows too: those are not ours
        var origin = RL.GetWindowPosition();
        x.MoveTo((int)origin.X - 100, (int)origin.Y - 100);
        window.Run(3);
        Assert.False(input.MouseInside);
        int beganInside = began;
        x.Click(2);
        Frames(2);
        Assert.Equal((15, beganInside), (clicks, began));
    }

    [Fact]
    public void EveryInstantKeyTapReachesTheFieldAndTheActions()
    {
        var (h, window, x) = Open("Korvale keys");
        using var _ = h;
        using var __ = window;
        using var ___ = x;
        var canvas = UIBuilder.CreateCanvas("Canvas");
        var field = UIBuilder.CreateInputField(canvas.SceneObject, "Name", "Name", new Vector2(1200, 300));
        field.Text = "abcdefghijkl";
        var input = InputSystem.Current;
        input.Map.AddAction(1, "Erase", InputBinding.Of(Key.Backspace));
        int pressed = 0, released = 0;
        input.Map.OnActionPressed += _ => pressed++;
        input.Map.OnActionReleased += _ => released++;

        window.Run(2);
        Point(window, x, new Vector2(Width / 2f, Height / 2f));
        x.Click();
        window.Run(2);
        Assert.True(field.IsFocused, "an instant click focuses the field");

        for (int i = 0; i < 6; i++)
        {
            x.Tap(XTestDriver.BackSpace);
            window.Run(1);
        }
        x.Tap(XTestDriver.BackSpace, 4);
        window.Run(3);
        Assert.Equal("ab", field.Text);
        Assert.Equal((10, 10), (pressed, released));

        x.Tap(XTestDriver.LetterA, 3);
        window.Run(3);
        Assert.Equal("abaaa", field.Text);

        // Shift types the capital; Control makes a shortcut, not text
        x.Chord(XTestDriver.ShiftL, 'b');
        x.Chord(XTestDriver.ControlL, 'c');
        window.Run(3);
        Assert.Equal("abaaaB", field.Text);
    }

    [Fact]
    public void AHeldPressEndsWhereThePointerWentAndAHeldKeyWhenTheWindowLosesTheKeyboard()
    {
        var (h, window, x) = Open("Korvale held");
        using var _ = h;
        using var __ = window;
        using var ___ = x;
        var canvas = UIBuilder.CreateCanvas("Canvas");
        var button = UIBuilder.CreateButton(canvas.SceneObject, "Arrow", ">", new Vector2(600, 400));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var input = InputSystem.Current;
        window.Run(2);

        // pressed on the button, dragged off over some frames and let go there: no click
        Point(window, x, new Vector2(Width / 2f, Height / 2f));
        x.Button(true);
        window.Run(2);
        Point(window, x, new Vector2(40, 40));
        x.Button(false);
        window.Run(2);
        Assert.False(input.GetMouseButton(MouseButton.Left));
        Assert.Equal(0, clicks);

        x.Key(XTestDriver.ShiftL, true);
        window.Run(2);
        Assert.True(input.GetKey(Key.LeftShift));
        try
        {
            x.KeyboardToNoWindow(true);
            window.Run(2);
            Assert.False(input.GetKey(Key.LeftShift), "a key held as the keyboard went elsewhere stays held");
        }
        finally
        {
            x.Key(XTestDriver.ShiftL, false);
            x.KeyboardToNoWindow(false);
        }
    }

    /// <summary>
    /// Click a field, type, click the next and type, then press a button, each step right after the last: the
    /// server plays the whole round while the window runs its frames, so a frame may end anywhere in it
    /// (gap 0 puts the round in one or two frames, gap 3 spreads the keys over several).
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(3u)]
    public void APressRightAfterTypingLandsAndEveryCharacterGoesToTheFieldThatHadFocus(uint gap)
    {
        var (h, window, x) = Open("Korvale typing " + gap);
        using var _ = h;
        using var __ = window;
        using var ___ = x;
        var canvas = UIBuilder.CreateCanvas("Canvas");
        var email = UIBuilder.CreateInputField(canvas.SceneObject, "Email", "E-mail", new Vector2(1200, 160), new Vector2(0, 300));
        var password = UIBuilder.CreateInputField(canvas.SceneObject, "Password", "Password", new Vector2(1200, 160), new Vector2(0, 60));
        var button = UIBuilder.CreateButton(canvas.SceneObject, "Switch", "Log in", new Vector2(600, 160), new Vector2(0, -260));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        window.Run(2);
        // canvas units are three window pixels here (1920 x 1080 on 640 x 360), y up from the centre
        var origin = RL.GetWindowPosition();
        (int, int) At(float y) => ((int)origin.X + Width / 2, (int)(origin.Y + Height / 2f - y / 3f));
        var (ex, ey) = At(300);
        var (px, py) = At(60);
        var (bx, by) = At(-260);

        var wrong = new List<string>();
        for (int round = 0; round < 20; round++)
        {
            email.Text = "";
            password.Text = "";
            var player = Task.Run(() =>
            {
                using var d = new XTestDriver();
                d.ClickAt(ex, ey, wait: false);
                d.Type("abcdefgh", gap, wait: false);
                d.ClickAt(px, py, wait: false);
                d.Type("xyz", gap, wait: false);
                d.ClickAt(bx, by, wait: false);
                d.Sync();
            });
            while (!player.IsCompleted) window.Run(1);
            Assert.Null(player.Exception);
            window.Run(3);
            if ((email.Text, password.Text, clicks) != ("abcdefgh", "xyz", round + 1))
            {
                wrong.Add($"round {round}: e-mail '{email.Text}', password '{password.Text}', {clicks} clicks");
                clicks = round + 1;
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
