using Raylib_cs;
using Tavrel.Platform;

namespace Tavrel.Desktop;

internal sealed partial class DesktopHost
{
    /// <summary>
    /// Opens the window hidden, sizes it (see <see cref="WindowFit"/>: the monitor is known only
    /// once a window exists) and centres it on its monitor; it stays hidden until its first frame, so
    /// the player never sees it jump or stand empty. False when no window could be opened.
    /// </summary>
    private bool OpenWindow()
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        var given = settings.WindowSize;
        var (openWidth, openHeight) = given ?? (WindowFit.MinWidth, WindowFit.MinHeight);
        Raylib.InitWindow(openWidth, openHeight, "Tavrel");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(WindowFit.MinWidth, WindowFit.MinHeight);

        int monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            var (width, height) = WindowFit.Choose(given, WindowFit.Remembered(engine.Preferences), monitorWidth, monitorHeight);
            if ((width, height) != (openWidth, openHeight)) Raylib.SetWindowSize(width, height);
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (monitorWidth - width) / 2), (int)origin.Y + Math.Max(0, (monitorHeight - height) / 2));
            DebugLog.Info($"Monitor {monitor}: {monitorWidth}x{monitorHeight}; window {width}x{height}.");
        }
        return true;
    }

    /// <summary>Keeps the size the player leaves a normal window at, for the next start (not a fullscreen or maximised one).</summary>
    private void RememberWindowSize()
    {
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMaximized() || Raylib.IsWindowMinimized()) return;
        WindowFit.Remember(engine.Preferences, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
