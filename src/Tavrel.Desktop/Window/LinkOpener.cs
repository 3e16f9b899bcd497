using System.Diagnostics;

namespace Tavrel.Desktop;

/// <summary>Opens a link in the system browser. The program is started directly with the URL as one argument: no shell ever sees it.</summary>
internal static class LinkOpener
{
    public static void Open(Uri uri)
    {
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo("rundll32") { ArgumentList = { "url.dll,FileProtocolHandler", uri.AbsoluteUri } }
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open") { ArgumentList = { uri.AbsoluteUri } }
            : new ProcessStartInfo("xdg-open") { ArgumentList = { uri.AbsoluteUri } };
        start.UseShellExecute = false;
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Tavrel.Platform.DebugLog.Warning($"Could not open {uri}: {ex.Message}");
        }
    }
}
