using System.Runtime.InteropServices;

namespace Oche.Engine.Raylib;

/// <summary>
/// Counts presses and releases of the primary mouse button as the X server reports them, on a
/// connection of its own. The window library keeps only the button's state at each poll, so a
/// click whose press and release both fall between two frames never shows there; the counts here
/// still have it. X input 2 raw events are used because they reach every client that asks for them,
/// also while the window library holds the pointer grab a press starts.
/// </summary>
internal sealed unsafe partial class ClickWatch : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    private const int PrimaryButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid; public int detail;
    }

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, void* xevent);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [LibraryImport(X11)]
    private static partial int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [LibraryImport(X11)]
    private static partial int XTranslateCoordinates(IntPtr display, nuint src, nuint dest, int srcX, int srcY, out int destX, out int destY, out nuint child);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    private IntPtr _display;
    private readonly int _opcode;

    private ClickWatch(IntPtr display, int opcode) { _display = display; _opcode = opcode; }

    /// <summary>A watch on the X display, or null where there is none or it lacks X input 2 (then only the library's states count).</summary>
    public static ClickWatch? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new ClickWatch(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Presses (true) and releases (false) of the primary button since the last call, in order, into <paramref name="into"/> (cleared first).</summary>
    public void Drain(List<bool> into)
    {
        into.Clear();
        if (_display == IntPtr.Zero) return;
        // An XEvent is a union of 24 longs.
        byte* xevent = stackalloc byte[24 * sizeof(long)];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, xevent);
            var cookie = (XGenericEventCookie*)xevent;
            if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->data;
                if (raw->detail != PrimaryButton) continue;
                if (cookie->evtype == XI_RawButtonPress) into.Add(true);
                else if (cookie->evtype == XI_RawButtonRelease) into.Add(false);
            }
            finally { XFreeEventData(_display, cookie); }
        }
    }

    /// <summary>
    /// Whether the pointer is now over the window whose drawing area starts at (<paramref name="x"/>, <paramref name="y"/>)
    /// on the screen and is <paramref name="width"/> × <paramref name="height"/>, with nothing on top of it there. Raw
    /// events name no window, so a press on the desktop or on another window is told apart this way.
    /// </summary>
    public bool PointerOver(int x, int y, int width, int height)
    {
        if (_display == IntPtr.Zero) return false;
        nuint root = XDefaultRootWindow(_display), window = root;
        if (XQueryPointer(_display, root, out _, out nuint child, out int px, out int py, out _, out _, out _) == 0) return false;
        if (px < x || py < y || px >= x + width || py >= y + height) return false;
        // Down to the innermost window under the pointer (a window manager's frame holds the game's window).
        for (int depth = 0; child != 0 && depth < 16; depth++)
        {
            window = child;
            if (XQueryPointer(_display, window, out _, out child, out _, out _, out _, out _, out _) == 0) return false;
        }
        if (window == root) return false;
        if (XGetGeometry(_display, window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0) return false;
        XTranslateCoordinates(_display, window, root, 0, 0, out int wx, out int wy, out _);
        return wx == x && wy == y && w == width && h == height;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
