using System.Runtime.InteropServices;

namespace Tavrel.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before the window library tries: on X it goes on
/// after failing to reach the display and then crashes the process, so a start with no display
/// would end in a segmentation fault instead of a sentence.
/// </summary>
internal static partial class DisplayCheck
{
    public const int ExitCode = 4;

    /// <summary>Why no window can open here, or null when one can (or when this platform cannot be asked).</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"), CanOpen);

    internal static string? Problem(string? display, Func<string, bool?> canOpen)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(display))
        {
            return "no display was found: DISPLAY is not set (start the game from a desktop session, or set DISPLAY)";
        }
        return canOpen(display) == false ? $"no display was found: the X display '{display}' cannot be reached" : null;
    }

    /// <summary>Opens and closes the display; null when the X library is not there to ask.</summary>
    private static bool? CanOpen(string display)
    {
        try
        {
            nint handle = XOpenDisplay(display);
            if (handle == 0) return false;
            _ = XCloseDisplay(handle);
            return true;
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
