using System.Runtime.InteropServices;

namespace Korvale.Engine.Raylib;

/// <summary>
/// Mouse button presses and releases as the X server delivers them, read through the X input extension's raw
/// events on a connection of our own. The window library keeps only the button state at each poll, so a
/// press released before the next frame (a touchpad tap) would be lost there; raw events keep each one.
/// Raw events are sent to every client that asks and take nothing from the window's own events.
/// </summary>
internal sealed unsafe class XButtonEvents : IDisposable
{
    private const int MappingNotify = 34;
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int EventSize = 192; // sizeof(XEvent)

    private readonly IntPtr m_Display;
    private readonly int m_Opcode;
    private readonly IntPtr m_Event;
    private readonly byte[] m_ButtonMap = new byte[32];
    private int m_ButtonMapLength;
    private bool m_Disposed;

    private XButtonEvents(IntPtr display, int opcode)
    {
        m_Display = display;
        m_Opcode = opcode;
        m_Event = Marshal.AllocHGlobal(EventSize);
        ReadButtonMap();
    }

    // Raw events carry the physical button; the pointer mapping (a left-handed mouse) says which it means.
    private void ReadButtonMap()
    {
        fixed (byte* map = m_ButtonMap) m_ButtonMapLength = Math.Clamp(XGetPointerMapping(m_Display, map, m_ButtonMap.Length), 0, m_ButtonMap.Length);
    }

    private int Logical(int physical) =>
        physical >= 1 && physical <= m_ButtonMapLength ? m_ButtonMap[physical - 1] : physical;

    /// <summary>Opens the listener on the default display; null where there is no X server with the extension.</summary>
    public static XButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || !Select(display))
            {
                XCloseDisplay(display);
                return null;
            }
            return new XButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool Select(IntPtr display)
    {
        // from 2.1 on raw events come during grabs too; before, the window's own implicit grab on a press
        // would keep the release from us
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return false;
        byte* bits = stackalloc byte[4];
        bits[0] = bits[1] = bits[2] = bits[3] = 0;
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
        XSync(display, 0);
        return true;
    }

    /// <summary>
    /// The next press or release that arrived (button 1 left, 2 middle, 3 right); false when none is waiting.
    /// Wheel steps (buttons 4 to 7) are left out.
    /// </summary>
    public bool TryRead(out int button, out bool pressed)
    {
        button = 0;
        pressed = false;
        if (m_Disposed) return false;
        while (XPending(m_Display) > 0)
        {
            XNextEvent(m_Display, m_Event);
            var cookie = (XGenericEventCookie*)m_Event;
            if (cookie->Type == MappingNotify)
            {
                ReadButtonMap();
                continue;
            }
            if (cookie->Type != GenericEvent || cookie->Extension != m_Opcode) continue;
            if (XGetEventData(m_Display, cookie) == 0) continue;
            bool found = false;
            if (cookie->EvType is XIRawButtonPress or XIRawButtonRelease)
            {
                var raw = (XIRawEvent*)cookie->Data;
                int logical = Logical(raw->Detail);
                if (logical is >= 1 and <= 3)
                {
                    button = logical;
                    pressed = cookie->EvType == XIRawButtonPress;
                    found = true;
                }
            }
            XFreeEventData(m_Display, cookie);
            if (found) return true;
        }
        return false;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        XCloseDisplay(m_Display);
        Marshal.FreeHGlobal(m_Event);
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
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern int XGetPointerMapping(IntPtr display, byte* map, int count);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
