using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tavrel.Platform;

namespace Tavrel.Desktop;

/// <summary>
/// What an X protocol error does to the game. Xlib's default handler ends the process with code 1
/// on any error. Most are harmless and are only logged here. A window destroyed from outside (a
/// killed frame, an ending session) is not: the next buffer swap reports BadDrawable, and the GL
/// driver then goes on with a drawable that is gone and may crash in that same call, so there is
/// no later point at which the loop could stop. The game ends there, with 0: everything it keeps
/// (preferences, credentials, best scores, the server's committed data) is written when it changes.
/// </summary>
internal static partial class X11Errors
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static int s_logged;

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

    /// <summary>Ends the process at once, without running anything more of the driver or the runtime.</summary>
    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int code);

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
        if (error.ErrorCode is BadWindow or BadDrawable)
        {
            DebugLog.Info($"The window was destroyed (X error {error.ErrorCode}, request {error.RequestCode}): the game ends here.");
            Console.Out.Flush();
            Console.Error.Flush();
            ExitNow(0);
        }
        if (Interlocked.Increment(ref s_logged) <= 3)
        {
            DebugLog.Warning($"X error {error.ErrorCode} (request {error.RequestCode}) on resource 0x{error.ResourceId:x}.");
        }
        return 0;
    }
}
