using System.Runtime.InteropServices;

namespace Tavrel.EndToEnd;

/// <summary>
/// Reads a window's pixels straight from the X server over a connection of its own: a few
/// milliseconds a frame, where starting a program to do it takes hundreds on a loaded machine, so
/// that back-to-back reads see the frames the game draws one by one. One thread at a time.
/// </summary>
internal sealed class WindowImage : IDisposable
{
    private const int ZPixmap = 2;
    private static readonly nuint s_allPlanes = nuint.MaxValue;
    private readonly nint _display;

    public WindowImage(string display)
    {
        // Xlib's own handler ends the process on an error (a window already gone): the read fails instead.
        XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(s_ignoreError));
        _display = XOpenDisplay(display);
        if (_display == 0) throw new InvalidOperationException($"Cannot open display {display}.");
    }

    /// <summary>The window's pixels now, as a frame that will be kept (if it is) at <paramref name="path"/>.</summary>
    public Frame Read(string windowId, string path)
    {
        nuint window = nuint.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
        if (XGetGeometry(_display, window, out _, out _, out _, out uint width, out uint height, out _, out _) == 0)
            throw new InvalidOperationException($"No window {windowId}.");
        nint image = XGetImage(_display, window, 0, 0, width, height, s_allPlanes, ZPixmap);
        if (image == 0) throw new InvalidOperationException($"The pixels of window {windowId} could not be read.");
        try
        {
            // XImage on 64-bit Xlib: width, height at 0 and 4; data at 16; bytes_per_line at 44,
            // bits_per_pixel at 48; red, green and blue masks at 56, 64 and 72.
            int w = Marshal.ReadInt32(image, 0), h = Marshal.ReadInt32(image, 4);
            nint data = Marshal.ReadIntPtr(image, 16);
            int stride = Marshal.ReadInt32(image, 44), bits = Marshal.ReadInt32(image, 48);
            long red = Marshal.ReadInt64(image, 56), green = Marshal.ReadInt64(image, 64), blue = Marshal.ReadInt64(image, 72);
            if (bits != 32 || red != 0xff0000 || green != 0xff00 || blue != 0xff)
                throw new InvalidOperationException($"Unexpected pixel format: {bits} bits, masks {red:x} {green:x} {blue:x}.");
            var row = new byte[stride];
            var rgb = new byte[w * h * 3];
            for (int y = 0; y < h; y++)
            {
                Marshal.Copy(data + (nint)y * stride, row, 0, stride);
                for (int x = 0, o = y * w * 3; x < w; x++, o += 3)
                {
                    // Little-endian 0x00RRGGBB: blue first.
                    rgb[o] = row[x * 4 + 2];
                    rgb[o + 1] = row[x * 4 + 1];
                    rgb[o + 2] = row[x * 4];
                }
            }
            return new Frame(w, h, rgb, path);
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(nint display, nint error);

    private static readonly ErrorHandler s_ignoreError = (_, _) => 0; // held here: Xlib keeps the pointer

    [DllImport("libX11.so.6")]
    private static extern nint XSetErrorHandler(nint handler);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [DllImport("libX11.so.6")]
    private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(nint image);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
