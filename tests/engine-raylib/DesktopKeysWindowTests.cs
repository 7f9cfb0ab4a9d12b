/*
 * Drives input fields and a back button with key and mouse events that pass through the X server,
 * and inspects a captured frame for text drawn outside its field. Both tests build a harness, open
 * a window and attach it to the engine before adding UI. Events sent to the server reach the
 * engine only while the window runs frames, so input is followed by window.Run before its effect
 * is asserted. XTestDriver sends clicks and taps; Keys holds a key down across them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Korvale.Engine.UI;
using Korvale.Testing;
using RL = Raylib_cs.Raylib;

namespace Korvale.Engine.Raylib.Tests;

/// <summary>
/// The desktop's keys in the real window, sent through the X server: Tab and Shift+Tab between fields, Escape as
/// the way back; and a long text drawn inside its field.
/// </summary>
public class DesktopKeysWindowTests
{
    /// <summary>
    /// A third of the 1920 x 1080 canvas, so one window pixel is three canvas units.
    /// </summary>
    private const int Width = 640, Height = 360;
    /// <summary>
    /// X keysyms; for a plain letter the value is its character code.
    /// </summary>
    private const ulong Tab = 0xff09, Escape = 0xff1b, ShiftLeft = 0xffe1, LetterB = 0x62;

    /// <summary>Key presses held across others (Shift), on a connection of its own.</summary>
    private sealed class Keys : IDisposable
    {
        /// <summary>
        /// A zero name makes Xlib use the DISPLAY variable, the same server that the window is on.
        /// </summary>
        private readonly IntPtr m_Display = XOpenDisplay(IntPtr.Zero);

        public void Set(ulong keysym, bool down)
        {
            // XTest takes the keyboard's keycodes, not keysyms, so the symbol is translated first.
            XTestFakeKeyEvent(m_Display, XKeysymToKeycode(m_Display, (nuint)keysym), down, 0);
            // Waits until the server has handled the event. Without it Shift could still sit in
            // this connection's buffer when the other connection sends Tab.
            XSync(m_Display, false);
        }

        public void Dispose() => XCloseDisplay(m_Display);

        /// <summary>
        /// KeySym and Time are C unsigned longs, hence nuint, and Xlib's Bool is a four-byte int,
        /// hence UnmanagedType.Bool.
        /// </summary>
        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
        [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
    }

    [Fact]
    public void TabShiftTabAndEscapeWorkWithRealKeys()
    {
        using var h = new EngineHarness();
        using var window = RaylibWindow.Open(Width, Height, "Korvale desktop keys");
        window.Attach(h.Engine);
        using var x = new XTestDriver();
        using var keys = new Keys();
        var canvas = UIBuilder.CreateCanvas("Canvas");
        var first = UIBuilder.CreateInputField(canvas.SceneObject, "First", "First", new Vector2(900, 140), new Vector2(0, 250));
        var second = UIBuilder.CreateInputField(canvas.SceneObject, "Second", "Second", new Vector2(900, 140), new Vector2(0, 50));
        var back = UIBuilder.CreateButton(canvas.SceneObject, "Back", "Back", new Vector2(400, 140), new Vector2(0, -250));
        back.IsBack = true;
        int backs = 0;
        back.OnClick.AddListener(() => backs++);

        window.Run(2);
        // XTest moves the pointer in screen coordinates, while ScreenCenter is relative to the
        // window, so the window's position is added.
        var origin = RL.GetWindowPosition();
        var at = UIDriver.ScreenCenter(first);
        x.MoveTo((int)(origin.X + at.X), (int)(origin.Y + at.Y));
        window.Run(3);
        x.Click();
        window.Run(2);
        Assert.True(first.IsFocused);

        // a frame between the keys, as typing at a human pace gives
        x.Tap(XTestDriver.LetterA);
        window.Run(1);
        x.Tap(Tab);
        window.Run(1);
        x.Tap(LetterB);
        window.Run(3);
        Assert.Equal(("a", "b"), (first.Text, second.Text));
        Assert.True(second.IsFocused);

        // Shift goes down and up again before the next frame runs, so Tab has to be judged by
        // Shift's state when it was pressed, not at the end of the frame.
        keys.Set(ShiftLeft, true);
        x.Tap(Tab);
        keys.Set(ShiftLeft, false);
        window.Run(3);
        Assert.True(first.IsFocused, "Shift+Tab goes back to the first field");

        // Escape is the way back even from inside a field, and never closes the window
        x.Tap(Escape);
        window.Run(3);
        Assert.Equal(1, backs);
        Assert.False(window.ShouldClose);
        // Escape must also leave the typed text alone, neither clearing nor restoring it.
        Assert.Equal(("a", "b"), (first.Text, second.Text));
    }

    [Fact]
    public void ALongTextIsDrawnInsideItsFieldAndItsEndShows()
    {
        using var h = new EngineHarness();
        using var window = RaylibWindow.Open(Width, Height, "Korvale long text");
        window.Attach(h.Engine);
        var canvas = UIBuilder.CreateCanvas("Canvas");
        // The backdrop's brightest channel is 140, below the threshold of 170 used for light
        // pixels, so it never counts as text.
        UIBuilder.CreatePanel(canvas.SceneObject, "Backdrop", null, default, Rendering.Color.FromBytes(40, 140, 60));
        var field = UIBuilder.CreateInputField(canvas.SceneObject, "Email", "E-mail", new Vector2(800, 120));
        window.Run(2);
        field.ActivateInputField();
        // Far wider than the field, so drawing it unclipped would leave light pixels outside.
        field.Text = new string('W', 80) + "@example.test";
        string shot = Path.Combine(Path.GetTempPath(), $"korvale-long-text-{Guid.NewGuid():N}.png");
        window.Run(2);
        // Only requests the capture; the file is written by the frame that runs next.
        window.Renderer.CaptureNextFrame(shot);
        window.Run(1);
        var image = RL.LoadImage(shot);
        try
        {
            // the field spans the middle 800 of 1920 canvas units; light text pixels may only lie inside it
            float scale = Width / 1920f;
            // The scale is 1/3, so the edges are 560 / 3 = 186 and 1360 / 3 = 453 after
            // truncation. The test below allows one more pixel on either side.
            int left = (int)((1920 - 800) / 2f * scale), right = (int)((1920 + 800) / 2f * scale);
            // The field is 120 units or 40 pixels high, so rows 165 to 195 stay within it.
            int y0 = Height / 2 - 15, y1 = Height / 2 + 15;
            int outside = 0, insideRight = 0;
            for (int y = y0; y <= y1; y++)
            {
                for (int px = 0; px < image.Width; px++)
                {
                    var c = RL.GetImageColor(image, px, y);
                    bool light = c.R > 170 && c.G > 170 && c.B > 170;
                    if (!light) continue;
                    if (px < left - 1 || px > right + 1) outside++;
                    else if (px > (left + right) / 2) insideRight++;
                }
            }
            Assert.Equal(0, outside);
            Assert.True(insideRight > 0, "the end of the text and the caret show in the right half of the field");
        }
        finally
        {
            // The image lies in native memory that the garbage collector does not free.
            RL.UnloadImage(image);
            File.Delete(shot);
        }
    }
}
