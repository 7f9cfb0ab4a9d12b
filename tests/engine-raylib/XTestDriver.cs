using System.Runtime.InteropServices;

namespace Korvale.Engine.Raylib.Tests;

/// <summary>
/// Sends input to the X server as a device would, on a connection of its own: instantaneous presses and
/// releases with no frame in between. Each batch ends with a round trip, so the server has delivered it to
/// every client before the test steps a frame.
/// </summary>
internal sealed class XTestDriver : IDisposable
{
    public const ulong BackSpace = 0xff08;
    public const ulong LetterA = 0x61;
    public const ulong ShiftL = 0xffe1;
    public const ulong ControlL = 0xffe3;

    private readonly IntPtr m_Display;

    public XTestDriver()
    {
        m_Display = XOpenDisplay(IntPtr.Zero);
        if (m_Display == IntPtr.Zero) throw new InvalidOperationException("No X display to send input to.");
        if (!XTestQueryExtension(m_Display, out _, out _, out _, out _))
            throw new InvalidOperationException("The X server has no XTest extension.");
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(m_Display, -1, x, y, 0);
        XSync(m_Display, false);
    }

    /// <summary>Presses and releases the button <paramref name="count"/> times at once (1 left, 3 right).</summary>
    public void Click(int count = 1, uint button = 1)
    {
        for (int i = 0; i < count; i++)
        {
            XTestFakeButtonEvent(m_Display, button, true, 0);
            XTestFakeButtonEvent(m_Display, button, false, 0);
        }
        XSync(m_Display, false);
    }

    /// <summary>
    /// Presses and releases the key of <paramref name="keysym"/> <paramref name="count"/> times, within a few
    /// milliseconds. The server spaces the presses by 2 ms: the window library takes two presses of one key
    /// with the same timestamp for an input method's duplicate, and no hand taps twice in one millisecond.
    /// </summary>
    public void Tap(ulong keysym, int count = 1)
    {
        uint code = XKeysymToKeycode(m_Display, (nuint)keysym);
        for (int i = 0; i < count; i++)
        {
            XTestFakeKeyEvent(m_Display, code, true, i == 0 ? 0u : 2u);
            XTestFakeKeyEvent(m_Display, code, false, 0);
        }
        XSync(m_Display, false);
    }

    /// <summary>
    /// Types lower-case letters and digits, each press and release at once, <paramref name="gap"/> ms apart (the
    /// server waits before the next press). Without <paramref name="wait"/> it only sends them, so frames can run
    /// while the server plays them; <see cref="Sync"/> waits until it has.
    /// </summary>
    public void Type(string letters, uint gap = 0, bool wait = true)
    {
        foreach (char c in letters)
        {
            uint code = XKeysymToKeycode(m_Display, c);
            XTestFakeKeyEvent(m_Display, code, true, gap);
            XTestFakeKeyEvent(m_Display, code, false, 0);
        }
        End(wait);
    }

    /// <summary>Moves the pointer to a screen point and clicks there at once, with no frame in between.</summary>
    public void ClickAt(int x, int y, bool wait = true)
    {
        XTestFakeMotionEvent(m_Display, -1, x, y, 0);
        XTestFakeButtonEvent(m_Display, 1, true, 0);
        XTestFakeButtonEvent(m_Display, 1, false, 0);
        End(wait);
    }

    /// <summary>Taps <paramref name="keysym"/> with <paramref name="modifier"/> held (Shift, Control).</summary>
    public void Chord(ulong modifier, ulong keysym)
    {
        uint mod = XKeysymToKeycode(m_Display, (nuint)modifier), code = XKeysymToKeycode(m_Display, (nuint)keysym);
        XTestFakeKeyEvent(m_Display, mod, true, 0);
        XTestFakeKeyEvent(m_Display, code, true, 0);
        XTestFakeKeyEvent(m_Display, code, false, 0);
        XTestFakeKeyEvent(m_Display, mod, false, 0);
        End(true);
    }

    /// <summary>Presses or releases the left button alone.</summary>
    public void Button(bool press)
    {
        XTestFakeButtonEvent(m_Display, 1, press, 0);
        XSync(m_Display, false);
    }

    /// <summary>Presses or releases the key of <paramref name="keysym"/> alone.</summary>
    public void Key(ulong keysym, bool press)
    {
        XTestFakeKeyEvent(m_Display, XKeysymToKeycode(m_Display, (nuint)keysym), press, 0);
        XSync(m_Display, false);
    }

    /// <summary>Takes the keyboard from every window (focus on none), or gives it to the window under the pointer.</summary>
    public void KeyboardToNoWindow(bool none)
    {
        XSetInputFocus(m_Display, none ? 0u : 1u, none ? 0 : 1, 0); // None or PointerRoot, at the current time
        XSync(m_Display, false);
    }

    public void Sync() => XSync(m_Display, false);

    private void End(bool wait)
    {
        if (wait) XSync(m_Display, false);
        else XFlush(m_Display);
    }

    /// <summary>Sets the server's pointer mapping left-handed (the first and third buttons swapped) or back.</summary>
    public void LeftHanded(bool on)
    {
        var map = new byte[32];
        int n = XGetPointerMapping(m_Display, map, map.Length);
        for (int i = 0; i < n; i++) map[i] = (byte)(i + 1);
        if (on && n >= 3) (map[0], map[2]) = (3, 1);
        if (XSetPointerMapping(m_Display, map, n) != 0) throw new InvalidOperationException("The pointer mapping is busy.");
        XSync(m_Display, false);
    }

    public void Dispose() => XCloseDisplay(m_Display);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, nuint window, int revertTo, nuint time);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport("libX11.so.6")] private static extern int XGetPointerMapping(IntPtr display, byte[] map, int count);
    [DllImport("libX11.so.6")] private static extern int XSetPointerMapping(IntPtr display, byte[] map, int count);

    [DllImport("libXtst.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
