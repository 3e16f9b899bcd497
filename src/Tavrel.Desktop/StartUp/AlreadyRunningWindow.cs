using Raylib_cs;

namespace Tavrel.Desktop;

/// <summary>
/// What a second copy shows before it leaves, for a player who started it from an icon and would
/// otherwise see nothing happen: a small window saying the game is already running on that data
/// folder, closed by any key, a click, its close button, or after a few seconds. Without a display
/// it shows nothing; the message is on the standard error all the same.
/// </summary>
internal static class AlreadyRunningWindow
{
    public const string Title = "Tavrel is already running";
    private const double ShownSeconds = 6;

    public static void Show(string dataDir)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(620, 170, Title);
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetTargetFPS(30);
        var background = new Color(5, 6, 18, 255);
        var text = new Color(235, 245, 255, 255);
        var dim = new Color(140, 165, 205, 255);
        double until = Raylib.GetTime() + ShownSeconds;
        while (!Raylib.WindowShouldClose() && Raylib.GetTime() < until && Raylib.GetKeyPressed() == 0 && !Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.DrawText("Tavrel is already running with this data folder:", 20, 30, 20, text);
            Raylib.DrawText(Fit(dataDir, 58), 20, 65, 18, dim);
            Raylib.DrawText("Switch to that window. This one closes by itself.", 20, 115, 18, dim);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
    }

    /// <summary>A long path keeps its end, where the folder's name is.</summary>
    private static string Fit(string path, int characters) => path.Length <= characters ? path : "..." + path[^(characters - 3)..];
}
