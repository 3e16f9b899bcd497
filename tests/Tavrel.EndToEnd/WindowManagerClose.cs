using System.Runtime.InteropServices;

namespace Tavrel.EndToEnd;

/// <summary>
/// What a window manager does when the player clicks a window's close button: it sends the window
/// a WM_DELETE_WINDOW client message. The private X server runs no window manager, so the tests
/// send it themselves.
/// </summary>
internal static class WindowManagerClose
{
    private const int ClientMessage = 33;
    private const int XEventSize = 192; // the XEvent union on 64-bit Xlib

    public static void Send(string display, string windowId)
    {
        nint dpy = XOpenDisplay(display);
        if (dpy == 0) throw new InvalidOperationException($"Cannot open display {display}.");
        nint ev = Marshal.AllocHGlobal(XEventSize);
        try
        {
            ulong window = ulong.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < XEventSize; i += 8) Marshal.WriteInt64(ev, i, 0);
            // XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data.l[5]
            Marshal.WriteInt32(ev, 0, ClientMessage);
            Marshal.WriteInt32(ev, 16, 1);
            Marshal.WriteIntPtr(ev, 24, dpy);
            Marshal.WriteInt64(ev, 32, (long)window);
            Marshal.WriteInt64(ev, 40, (long)XInternAtom(dpy, "WM_PROTOCOLS", false));
            Marshal.WriteInt32(ev, 48, 32);
            Marshal.WriteInt64(ev, 56, (long)XInternAtom(dpy, "WM_DELETE_WINDOW", false));
            if (XSendEvent(dpy, (nuint)window, false, 0, ev) == 0) throw new InvalidOperationException("XSendEvent failed.");
            XFlush(dpy);
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            XCloseDisplay(dpy);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nuint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, nint ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
