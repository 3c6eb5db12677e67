using System.Runtime.InteropServices;

namespace Broadside.Engine.Raylib;

/// <summary>
/// The primary button's presses and releases as the X server sends them, in order, read on a
/// connection of our own. raylib keeps one button state per frame, so a press and release that both
/// arrive between two of its polls (a touchpad tap, a quick click) never show; the server's raw button
/// events still carry them. Raw events come from the device, whichever window is under the pointer, so
/// the caller only takes them while the pointer is over the game's window.
/// Linux with an X server only (XWayland included); elsewhere <see cref="TryOpen"/> gives null.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int PrimaryButton = 1;
    // An XEvent is a union padded to 24 longs.
    private const int XEventSize = 24 * 8;

    private IntPtr m_Display;
    private readonly int m_Opcode;
    private readonly IntPtr m_Event;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        m_Display = display;
        m_Opcode = opcode;
        m_Event = Marshal.AllocHGlobal(XEventSize);
    }

    /// <summary>A reader on the display named by DISPLAY, or null when there is none or it lacks XInput 2.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _))
            {
                XCloseDisplay(display);
                return null;
            }
            // 2.1 or later: from then on the server sends raw events also while the game's window holds
            // the pointer's implicit grab (between a press and its release), not to the grabber alone.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X libraries on this machine: the window's polled state is all there is.
            return null;
        }
    }

    /// <summary>
    /// Hands every primary-button event that arrived since the last call to <paramref name="onButton"/>
    /// (true for a press), oldest first.
    /// </summary>
    public void Drain(Action<bool> onButton)
    {
        if (m_Display == IntPtr.Zero) return;
        while (XPending(m_Display) > 0)
        {
            XNextEvent(m_Display, m_Event);
            var cookie = (XGenericEventCookie*)m_Event;
            if (cookie->type != GenericEvent || cookie->extension != m_Opcode) continue;
            if (!XGetEventData(m_Display, cookie)) continue;
            var evtype = cookie->evtype;
            if (evtype is XI_RawButtonPress or XI_RawButtonRelease && ((XIRawEvent*)cookie->data)->detail == PrimaryButton)
                onButton(evtype == XI_RawButtonPress);
            XFreeEventData(m_Display, cookie);
        }
    }

    public void Dispose()
    {
        if (m_Display == IntPtr.Zero) return;
        XCloseDisplay(m_Display);
        m_Display = IntPtr.Zero;
        Marshal.FreeHGlobal(m_Event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
