using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tavrel.Platform;

namespace Tavrel.Desktop;

/// <summary>
/// Keeps an X protocol error from ending the process. Xlib's default handler exits at once on any
/// error, and a window destroyed from outside (a killed frame, a session ending) makes the next
/// swap fail with BadDrawable: the loop would never reach its orderly exit. This handler logs the
/// error and, when the window is gone, says so, so that the loop ends and saves as on a close.
/// </summary>
internal static partial class X11Errors
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static volatile bool s_windowLost;
    private static int s_logged;

    /// <summary>True once the window's drawable was reported missing.</summary>
    public static bool WindowLost => s_windowLost;

    /// <summary>Installs the handler where the window runs on X; elsewhere it does nothing.</summary>
    public static unsafe void Install()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try { XSetErrorHandler(&OnError); }
        catch (DllNotFoundException) { } // no X library: the window runs on something else
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport("libX11.so.6")]
    private static unsafe partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    /// <summary>Layout of the start of XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; unsigned char error_code, request_code.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int OnError(nint display, nint errorEvent)
    {
        var error = *(ErrorEvent*)errorEvent;
        if (error.ErrorCode is BadWindow or BadDrawable) s_windowLost = true;
        // The first few are enough to see what happened; a lost window repeats its error every frame.
        if (Interlocked.Increment(ref s_logged) <= 3)
        {
            DebugLog.Warning($"X error {error.ErrorCode} (request {error.RequestCode}) on resource 0x{error.ResourceId:x}{(s_windowLost ? ": the window is gone" : "")}.");
        }
        return 0;
    }
}
