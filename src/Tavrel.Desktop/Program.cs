using Tavrel.Desktop;
using Tavrel.Platform;

DebugLog.Written += ConsoleLog.Write;

DesktopSettings settings;
try { settings = DesktopSettings.Load(args); }
catch (InvalidOperationException ex)
{
    Console.Error.WriteLine($"Settings: {ex.Message}");
    return 2;
}
Directory.CreateDirectory(settings.DataDir);
DebugLog.Info($"Tavrel desktop: {settings}.");

var engine = new Engine(new EngineOptions
{
    Preferences = new PreferenceStore(settings.PreferencesPath),
    LinkOpener = LinkOpener.Open,
    ScreenWidth = settings.WindowWidth,
    ScreenHeight = settings.WindowHeight,
});
GameScenes.Register(engine);
TestCard.Register(engine);
int startScene = settings.TestCard ? TestCard.SceneIndex : settings.StartScene;
if (!engine.Scenes.IsRegistered(startScene))
{
    Console.Error.WriteLine($"Settings: there is no scene {startScene}.");
    return 2;
}
engine.Scenes.LoadAsync(startScene);

return new DesktopHost(engine, settings).Run();
