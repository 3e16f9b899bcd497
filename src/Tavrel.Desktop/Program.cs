using System.Diagnostics;
using Raylib_cs;
using Tavrel.Desktop;
using Tavrel.Platform;

var settings = DesktopSettings.Load(args);
Directory.CreateDirectory(settings.DataDir);
DebugLog.Written += entry => Console.WriteLine($"[{entry.Level}] {entry.Message}");

var engine = new Engine(new EngineOptions
{
    Preferences = new PreferenceStore(Path.Combine(settings.DataDir, "preferences.json")),
    ScreenWidth = settings.WindowWidth,
    ScreenHeight = settings.WindowHeight,
});
GameScenes.Register(engine);
engine.Scenes.LoadAsync(settings.StartScene);

Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, "Tavrel");
Raylib.SetTargetFPS(60);
DebugLog.Info("Window open.");

var clock = Stopwatch.StartNew();
double last = clock.Elapsed.TotalSeconds;
while (!Raylib.WindowShouldClose())
{
    double now = clock.Elapsed.TotalSeconds;
    engine.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    engine.Tick((float)(now - last));
    last = now;

    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Raylib_cs.Color(6, 8, 20, 255));
    var name = engine.Scenes.ActiveSceneName;
    int width = Raylib.MeasureText(name, 32);
    Raylib.DrawText(name, (Raylib.GetScreenWidth() - width) / 2, Raylib.GetScreenHeight() / 2 - 16, 32, new Raylib_cs.Color(120, 220, 255, 255));
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
