using System.Runtime.InteropServices;

namespace Tavrel.Desktop;

/// <summary>
/// The left button's presses as the X server reports them, on a connection of our own. The window
/// library keeps only the button's state as it stands when it polls once a frame, so a press and
/// its release that arrive between two polls (a tap on a touchpad, a quick click) leave no trace
/// there. The server's raw button events (X Input 2) are counted here instead, each one, whatever
/// client owns the window; a press counts while the window has focus and the pointer is over it.
/// Where there is no X server or no X Input 2, <see cref="Open"/> gives null and the library's
/// state is all there is.
/// </summary>
internal sealed partial class X11Presses : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private nint _display;
    private readonly int _opcode;

    private X11Presses(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Connects to the display the window is on and asks for its raw button events; null when it cannot.</summary>
    public static unsafe X11Presses? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display = 0;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) return Close(display);
            // 2.1 or later: only then do raw events reach the root window while another client (the
            // window's own connection) holds the implicit grab of a press.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || major == 2 && minor < 1) return Close(display);

            byte* mask = stackalloc byte[2];
            new Span<byte>(mask, 2).Clear();
            mask[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            var select = new EventMask { DeviceId = AllMasterDevices, MaskLength = 2, Mask = mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), &select, 1) != 0) return Close(display);
            XFlush(display);
            return new X11Presses(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return display != 0 ? Close(display) : null;
        }
    }

    private static X11Presses? Close(nint display)
    {
        XCloseDisplay(display);
        return null;
    }

    /// <summary>
    /// Reads what the server sent since the last call: how many left presses counted.
    /// <paramref name="counts"/> says whether a press now belongs to the window (it has focus and
    /// the pointer is over it).
    /// </summary>
    public unsafe int Read(bool counts)
    {
        int presses = 0;
        var e = stackalloc byte[EventSize];
        while (_display != 0 && XPending(_display) > 0)
        {
            XNextEvent(_display, e);
            var cookie = (EventCookie*)e;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var raw = (RawEvent*)cookie->Data;
                if (raw->Detail == LeftButton && cookie->EventType == RawButtonPress && counts) presses++;
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
        return presses;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    // XEvent is a union of 24 longs.
    private const int EventSize = 24 * 8;

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>XGenericEventCookie: int type; unsigned long serial; Bool send_event; Display*; int extension, evtype; unsigned int cookie; void* data.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct EventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public nint Data;
    }

    /// <summary>The start of XIRawEvent: the cookie's first six fields, then Time time; int deviceid, sourceid, detail, flags.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static unsafe partial int XNextEvent(nint display, byte* e);

    [LibraryImport(X11)]
    private static unsafe partial int XGetEventData(nint display, EventCookie* cookie);

    [LibraryImport(X11)]
    private static unsafe partial void XFreeEventData(nint display, EventCookie* cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static unsafe partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
