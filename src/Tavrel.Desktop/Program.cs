using Tavrel.Desktop;
using Tavrel.Platform;
using Velmora;

// Commands that need no window come first.
if (args is [VerifyCommand.Name, .. var verifyArgs]) return VerifyCommand.Run(verifyArgs);

DebugLog.Written += ConsoleLog.Write;
StartUpTrace.Mark("main entered");

// `Tavrel icons FOLDER`: the release's icon files, drawn by the art generator.
if (args is ["icons", var iconFolder])
{
    IconFiles.Write(iconFolder);
    Console.WriteLine($"Icons written to {Path.GetFullPath(iconFolder)}.");
    return 0;
}

if (DesktopSettings.AsksForHelp(args))
{
    Console.WriteLine(DesktopSettings.Usage);
    return 0;
}

// Whether a window can open takes a round trip to the X server: asked now, beside the settings and
// the data folder, and answered only after everything that needs no window has had its say. It is
// waited for before any window opens, so that no two threads talk to the X library at once.
var displayAsked = Task.Run(DisplayCheck.Problem);

DesktopSettings settings;
try { settings = DesktopSettings.Load(args); }
catch (InvalidOperationException ex)
{
    Console.Error.WriteLine($"Settings: {ex.Message}");
    return 2;
}
StartUpTrace.Mark("settings read");
Directory.CreateDirectory(settings.DataDir);
using var folderLock = DataFolderLock.TryAcquire(settings.DataDir);
if (folderLock is null)
{
    Console.Error.WriteLine($"Tavrel is already running with the data folder {settings.DataDir}; this copy leaves it to that one.");
    displayAsked.Wait();
    AlreadyRunningWindow.Show(settings.DataDir);
    return 3;
}
// The player's runs on this machine: the kept replays and the best scores in the data folder.
var runs = new RunState(new ReplayShelf(settings.ReplaysDir),
    new BestScores(new PreferenceStore(Path.Combine(settings.DataDir, "best-scores.json"), "Best scores")),
    new Velmora.ClaimOutbox(Path.Combine(settings.DataDir, "claims")));
// A board run is played before it is watched, in a worker copy of this executable: the scenes keep
// process-wide state, so no headless play may run beside the window's.
using var boardChecker = new Tavrel.Server.TavrelRunVerifier(Tavrel.Server.WorkerCommand.Self(VerifyCommand.Name, "--worker"));
runs.Player = boardChecker.BoardPlayer();
if (settings.ReplayFile is { } replayFile)
{
    // --replay FILE: straight into the game scene, watching the file; a file this build cannot play is said and nothing opens.
    string? problem;
    try
    {
        problem = runs.Prepare(File.ReadAllBytes(replayFile));
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        problem = $"the file cannot be read ({ex.Message})";
    }
    if (problem is not null)
    {
        Console.Error.WriteLine($"refused: {problem}");
        return 1;
    }
}
// Asked after everything that needs no window has had its say.
if (displayAsked.GetAwaiter().GetResult() is { } noDisplay)
{
    Console.Error.WriteLine($"Tavrel cannot open its window: {noDisplay}.");
    return DisplayCheck.ExitCode;
}
DebugLog.Info($"Tavrel desktop: {settings}.");
StartUpTrace.Mark("runs read, display checked");

// The platform before the first scene: its components read the URL and sign with the keys.
// The call blocks so that the window stays on the main thread.
// The server comes up on the thread pool, first of all, while the engine, the art and sound and
// the window are made: its start-up work (database, demo account's password hash) is the longest.
var opening = Task.Run(() => PlatformConnection.OpenAsync(settings.ServerUrl?.ToString(), settings.SigningKey, settings.SecondKey, settings.DataDir, settings.Coefficients));
var engine = new Engine(new EngineOptions
{
    Preferences = new PreferenceStore(settings.PreferencesPath),
    Credentials = new CredentialStore(settings.CredentialsPath),
    LinkOpener = LinkOpener.Open,
});
StartUpTrace.Mark("engine made");
// The run's music is first heard when a run starts: it renders after the first frame, so that it
// does not take the processor from the start.
using var host = new DesktopHost(engine, settings, runs);
var making = Task.Run(() =>
{
    var made = GeneratedContent.Create(engine.Audio.SampleRate, host.FirstFrameShown);
    StartUpTrace.Mark("content made");
    return made;
});
// Meanwhile the window opens hidden and loads its renderers (the window belongs to the main thread);
// it shows with its first frame.
host.Open();
StartUpTrace.Mark("window open");
var content = making.GetAwaiter().GetResult();
StartUpScratch.ReturnWhenDone(content, opening);
PlatformConnection? platform = null;
try
{
    platform = opening.GetAwaiter().GetResult();
    StartUpTrace.Mark("platform ready");
    Velmora.Hash.Configure(platform.SigningKey);
    global::Hash.Configure(platform.SecondKey);
    PlatformSettings.serverURL = platform.ServerUrl;
    PlatformSettings.requestTimeout = settings.RequestTimeout;
    PlatformSettings.demoAccountFile = platform.DemoAccountFile ?? "";
    PlatformSettings.startupNotice = platform.Notice ?? "";
    DebugLog.Info(platform.IsEmbedded ? $"Platform: built-in server at {platform.ServerUrl}." : $"Platform: {platform.ServerUrl}.");
}
catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException or System.Data.Common.DbException)
{
    // Guests still play; a sign-in then fails with the no-connection message instead of a crash.
    DebugLog.Error($"Online play is unavailable: {ex.Message}");
    PlatformSettings.startupNotice = "Online play is unavailable:\n" + ex.Message + "\nGuests can still play.";
    Velmora.Hash.Configure(System.Security.Cryptography.RandomNumberGenerator.GetHexString(16));
    global::Hash.Configure(System.Security.Cryptography.RandomNumberGenerator.GetHexString(60));
}

var scenes = content.ForScenes();
scenes.FrameCounter = settings.FrameCounter;
GameScenes.Register(engine, scenes, runs);
TestCard.Register(engine);
int startScene = settings.TestCard ? TestCard.SceneIndex : settings.StartScene;
if (settings.ReplayFile is not null) startScene = SceneController.gameSceneId;
if (!engine.Scenes.IsRegistered(startScene))
{
    Console.Error.WriteLine($"Settings: there is no scene {startScene}.");
    return 2;
}
engine.Scenes.LoadAsync(startScene);
StartUpTrace.Mark("scenes registered");

int exitCode = host.Run();
if (platform is not null) platform.DisposeAsync().AsTask().GetAwaiter().GetResult();
return exitCode;
