using System.Runtime.InteropServices;

namespace Korvale.Engine.Raylib;

/// <summary>What <see cref="XWindowInput.Read"/> hands on, one call per event in the order the X server sent them.</summary>
internal interface IXInputSink
{
    /// <summary>A press or release of button 1 (left), 2 (middle) or 3 (right), after the pointer mapping.</summary>
    void Button(int button, bool pressed);

    /// <summary>A key press, release or auto-repeat; <paramref name="keysym"/> is the key's unshifted symbol.</summary>
    void Key(int keycode, nuint keysym, bool pressed, bool repeat);

    /// <summary>Printable text a key press made (control characters left out).</summary>
    void Text(ReadOnlySpan<byte> utf8);

    /// <summary>The pointer moved over the window (window pixels). None come while a button is held: the window library has the pointer then.</summary>
    void Moved(float x, float y);

    /// <summary>The pointer entered or left the window, at that point.</summary>
    void Crossing(bool inside, float x, float y);

    /// <summary>The window lost the keyboard: keys held now will not be seen released.</summary>
    void FocusLost();
}

/// <summary>
/// The window's input as the X server delivers it, on a connection of our own: mouse buttons (raw events,
/// which keep a press released before the next frame), keys and the text they type, and the pointer's moves
/// over the window and across its edge, all in one stream. The window library reads the same events on its own connection at another
/// moment and keeps them per kind (held states, a key queue, a character queue), which loses the order
/// between a key, a character and a click of the same frame, and lags the pointer behind the buttons read
/// here; one stream keeps both. Raw events and event selections take nothing from the window's own events.
/// </summary>
internal sealed unsafe class XWindowInput : IDisposable
{
    private const int KeyPress = 2;
    private const int MappingNotify = 34;
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIKeyPress = 2;
    private const int XIKeyRelease = 3;
    private const int XIMotion = 6;
    private const int XIEnter = 7;
    private const int XILeave = 8;
    private const int XIFocusOut = 10;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIKeyRepeat = 1 << 16;
    private const uint ControlMask = 1 << 2;
    private const uint Mod1Mask = 1 << 3; // Alt
    private const int XLookupChars = 2;
    private const int XLookupBoth = 4;
    private const int EventSize = 192; // sizeof(XEvent)

    private readonly IntPtr m_Display;
    private readonly nuint m_Window;
    private readonly int m_Opcode;
    private readonly IntPtr m_Event;
    private readonly IntPtr m_KeyEvent;
    private readonly IntPtr m_Im;
    private readonly IntPtr m_Ic;
    private readonly byte[] m_ButtonMap = new byte[32];
    private readonly byte[] m_Text = new byte[64];
    private int m_ButtonMapLength;
    private bool m_Disposed;

    private XWindowInput(IntPtr display, nuint window, int opcode)
    {
        m_Display = display;
        m_Window = window;
        m_Opcode = opcode;
        m_Event = Marshal.AllocHGlobal(EventSize);
        m_KeyEvent = Marshal.AllocHGlobal(EventSize);
        new Span<byte>((void*)m_KeyEvent, EventSize).Clear();
        ReadButtonMap();
        // text is looked up through an input method where one opens, as the window library does; without one,
        // from the key's symbol
        m_Im = XOpenIM(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        if (m_Im != IntPtr.Zero)
        {
            m_Ic = XCreateIC(m_Im, "inputStyle", XIMPreeditNothing | XIMStatusNothing, "clientWindow", window,
                "focusWindow", window, IntPtr.Zero);
            if (m_Ic != IntPtr.Zero) XSetICFocus(m_Ic);
        }
    }

    private const nint XIMPreeditNothing = 0x0008;
    private const nint XIMStatusNothing = 0x0400;

    // Raw events carry the physical button; the pointer mapping (a left-handed mouse) says which it means.
    private void ReadButtonMap()
    {
        fixed (byte* map = m_ButtonMap) m_ButtonMapLength = Math.Clamp(XGetPointerMapping(m_Display, map, m_ButtonMap.Length), 0, m_ButtonMap.Length);
    }

    private int Logical(int physical) =>
        physical >= 1 && physical <= m_ButtonMapLength ? m_ButtonMap[physical - 1] : physical;

    /// <summary>
    /// Opens the listener on the default display for this process's window; null where there is no X server
    /// with the input extension or the window is not found.
    /// </summary>
    public static XWindowInput? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            nuint window = 0;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 ||
                (window = FindOwnWindow(display)) == 0 || !Select(display, window))
            {
                XCloseDisplay(display);
                return null;
            }
            return new XWindowInput(display, window, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // The window library names its window with our process id; a window manager may have put it in a frame.
    private static nuint FindOwnWindow(IntPtr display)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        int pid = Environment.ProcessId;
        return Search(display, XDefaultRootWindow(display), pidAtom, pid, 2);
    }

    private static nuint Search(IntPtr display, nuint parent, nuint pidAtom, int pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            var list = (nuint*)children;
            for (int i = (int)count - 1; i >= 0; i--) // top of the stack first
                if (HasPid(display, list[i], pidAtom, pid)) return list[i];
            if (depth > 1)
                for (int i = (int)count - 1; i >= 0; i--)
                    if (Search(display, list[i], pidAtom, pid, depth - 1) is var w and not 0) return w;
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private static bool HasPid(IntPtr display, nuint window, nuint pidAtom, int pid)
    {
        const nuint cardinal = 6; // XA_CARDINAL
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, out _, out int format, out var items,
                out _, out var data) != 0 || data == IntPtr.Zero) return false;
        bool match = format == 32 && items == 1 && *(nint*)data == pid;
        XFree(data);
        return match;
    }

    private static bool Select(IntPtr display, nuint window)
    {
        // from 2.1 on raw events come during grabs too; before, the window's own implicit grab on a press
        // would keep the release from us
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return false;
        byte* raw = stackalloc byte[4];
        new Span<byte>(raw, 4).Clear();
        Set(raw, XIRawButtonPress);
        Set(raw, XIRawButtonRelease);
        var rootMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = raw };
        XISelectEvents(display, XDefaultRootWindow(display), &rootMask, 1);
        // key, motion and crossing events are shared by every client that selects them (a button press is not:
        // the window library keeps those, and with them the pointer's events while a button is held)
        byte* own = stackalloc byte[4];
        new Span<byte>(own, 4).Clear();
        Set(own, XIKeyPress);
        Set(own, XIKeyRelease);
        Set(own, XIMotion);
        Set(own, XIEnter);
        Set(own, XILeave);
        Set(own, XIFocusOut);
        var windowMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = own };
        XISelectEvents(display, window, &windowMask, 1);
        XSync(display, 0);
        return true;
    }

    private static void Set(byte* bits, int type) => bits[type >> 3] |= (byte)(1 << (type & 7));

    /// <summary>Hands on every event that arrived since the last call, in the order the server sent them.</summary>
    public void Read(IXInputSink sink)
    {
        if (m_Disposed) return;
        while (XPending(m_Display) > 0)
        {
            XNextEvent(m_Display, m_Event);
            if (m_Ic != IntPtr.Zero && XFilterEvent(m_Event, 0) != 0) continue; // the input method's own traffic
            var cookie = (XGenericEventCookie*)m_Event;
            if (cookie->Type == MappingNotify)
            {
                XRefreshKeyboardMapping(m_Event);
                ReadButtonMap();
                continue;
            }
            if (cookie->Type == KeyPress)
            {
                LookUpText(m_Event, sink); // the text the input method composed from a dead key and the next
                continue;
            }
            if (cookie->Type != GenericEvent || cookie->Extension != m_Opcode) continue;
            if (XGetEventData(m_Display, cookie) == 0) continue;
            try
            {
                Dispatch(cookie, sink);
            }
            finally
            {
                XFreeEventData(m_Display, cookie);
            }
        }
    }

    private void Dispatch(XGenericEventCookie* cookie, IXInputSink sink)
    {
        switch (cookie->EvType)
        {
            case XIRawButtonPress or XIRawButtonRelease:
            {
                var raw = (XIRawEvent*)cookie->Data;
                int logical = Logical(raw->Detail);
                if (logical is >= 1 and <= 3) sink.Button(logical, cookie->EvType == XIRawButtonPress); // wheel steps left out
                break;
            }
            case XIKeyPress or XIKeyRelease:
            {
                var e = (XIDeviceEvent*)cookie->Data;
                if (e->Event != m_Window) break;
                bool pressed = cookie->EvType == XIKeyPress;
                nuint keysym = XkbKeycodeToKeysym(m_Display, (byte)e->Detail, 0, 0);
                sink.Key(e->Detail, keysym, pressed, (e->Flags & XIKeyRepeat) != 0);
                if (!pressed) break;
                // the core form of the press, for the input method and the text lookup
                var k = (XKeyEvent*)m_KeyEvent;
                k->Type = KeyPress;
                k->Serial = cookie->Serial;
                k->Display = m_Display;
                k->Window = m_Window;
                k->Root = e->Root;
                k->Subwindow = e->Child;
                k->Time = e->Time;
                k->X = (int)e->EventX;
                k->Y = (int)e->EventY;
                k->XRoot = (int)e->RootX;
                k->YRoot = (int)e->RootY;
                k->State = (uint)e->Mods.Effective | ((uint)e->Group.Effective & 3) << 13;
                k->Keycode = (uint)e->Detail;
                k->SameScreen = 1;
                if (m_Ic != IntPtr.Zero && XFilterEvent(m_KeyEvent, 0) != 0) break;
                LookUpText(m_KeyEvent, sink);
                break;
            }
            case XIMotion or XIEnter or XILeave:
            {
                var e = (XIDeviceEvent*)cookie->Data;
                if (e->Event != m_Window) break;
                if (cookie->EvType == XIMotion) sink.Moved((float)e->EventX, (float)e->EventY);
                else sink.Crossing(cookie->EvType == XIEnter, (float)e->EventX, (float)e->EventY);
                break;
            }
            case XIFocusOut:
                if (((XIDeviceEvent*)cookie->Data)->Event == m_Window) sink.FocusLost();
                break;
        }
    }

    private void LookUpText(IntPtr keyEvent, IXInputSink sink)
    {
        var k = (XKeyEvent*)keyEvent;
        // a key with Control or Alt is a shortcut, not text
        if ((k->State & (ControlMask | Mod1Mask)) != 0) return;
        int n;
        nuint keysym;
        fixed (byte* buf = m_Text)
        {
            if (m_Ic != IntPtr.Zero)
            {
                n = Xutf8LookupString(m_Ic, keyEvent, buf, m_Text.Length, out keysym, out int status);
                if (status != XLookupChars && status != XLookupBoth) return;
            }
            else
            {
                n = XLookupString(keyEvent, buf, m_Text.Length, out keysym, IntPtr.Zero);
                n = Latin1ToUtf8(buf, n, keysym);
            }
        }
        if (n <= 0) return;
        sink.Text(m_Text.AsSpan(0, Math.Min(n, m_Text.Length)));
    }

    // Without an input method the lookup gives Latin-1; symbols of the Unicode range carry their code point.
    private int Latin1ToUtf8(byte* buf, int n, nuint keysym)
    {
        System.Text.Rune rune;
        if (keysym is >= 0x0100_0100 and <= 0x0110_FFFF && System.Text.Rune.IsValid((int)(keysym - 0x0100_0000)))
            rune = new System.Text.Rune((int)(keysym - 0x0100_0000));
        else if (n == 1) rune = new System.Text.Rune(buf[0]);
        else return 0;
        return rune.EncodeToUtf8(m_Text);
    }

    /// <summary>The pointer in window pixels, as it is when the server answers (after every event read so far).</summary>
    public bool QueryPointer(out int x, out int y)
    {
        x = y = 0;
        if (m_Disposed) return false;
        bool sameScreen = XQueryPointer(m_Display, m_Window, out _, out _, out _, out _, out x, out y, out _) != 0;
        return sameScreen;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        if (m_Ic != IntPtr.Zero) XDestroyIC(m_Ic);
        if (m_Im != IntPtr.Zero) XCloseIM(m_Im);
        XCloseDisplay(m_Display);
        Marshal.FreeHGlobal(m_Event);
        Marshal.FreeHGlobal(m_KeyEvent);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIState
    {
        public int Base;
        public int Latched;
        public int Locked;
        public int Effective;
    }

    // Device, crossing and focus events share this head up to the event position (crossing events go on with
    // mode and focus where flags is).
    [StructLayout(LayoutKind.Sequential)]
    private struct XIDeviceEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public nuint Root;
        public nuint Event;
        public nuint Child;
        public double RootX;
        public double RootY;
        public double EventX;
        public double EventY;
        public int Flags;
        public XIMask Buttons;
        public XIValuators Valuators;
        public XIState Mods;
        public XIState Group;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIMask
    {
        public int Length;
        public IntPtr Bits;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIValuators
    {
        public int Length;
        public IntPtr Bits;
        public IntPtr Values;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XKeyEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint Root;
        public nuint Subwindow;
        public nuint Time;
        public int X;
        public int Y;
        public int XRoot;
        public int YRoot;
        public uint State;
        public uint Keycode;
        public int SameScreen;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(X11)] private static extern int XRefreshKeyboardMapping(IntPtr mappingEvent);
    [DllImport(X11)] private static extern nuint XkbKeycodeToKeysym(IntPtr display, byte keycode, int group, int level);
    [DllImport(X11)] private static extern int XFilterEvent(IntPtr ev, nuint window);
    [DllImport(X11)] private static extern int XLookupString(IntPtr keyEvent, byte* buffer, int length, out nuint keysym, IntPtr status);
    [DllImport(X11)] private static extern int Xutf8LookupString(IntPtr ic, IntPtr keyEvent, byte* buffer, int length, out nuint keysym, out int status);
    [DllImport(X11)] private static extern IntPtr XOpenIM(IntPtr display, IntPtr db, IntPtr resName, IntPtr resClass);
    [DllImport(X11)] private static extern int XCloseIM(IntPtr im);
    [DllImport(X11)] private static extern void XSetICFocus(IntPtr ic);
    [DllImport(X11)] private static extern void XDestroyIC(IntPtr ic);

    // variadic in C: name and value pairs, ended by a null name; every argument is a word, as on a plain call
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XCreateIC(IntPtr im, string n1, nint v1, string n2, nuint v2, string n3, nuint v3, IntPtr end);

    [DllImport(X11)]
    private static extern int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
