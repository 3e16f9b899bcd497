/*
 * Login, Menu and Game each hand their id to Load, which passes it to the current engine's scenes.
 */
using Tavrel.Platform;

/// <summary>The three scenes by id, and their asynchronous loading.</summary>
public static class SceneController
{
    public static int loginSceneId = 0;
    public static int menuSceneId = 1;
    /// <summary>
    /// RunPlayer also loads this id, directly on its own engine.
    /// </summary>
    public static int gameSceneId = 2;

    public static void Login() => Load(loginSceneId);
    public static void Menu() => Load(menuSceneId);
    public static void Game() => Load(gameSceneId);

    private static void Load(int index)
    {
        // Without a current engine the request is logged and dropped, not thrown or retried.
        if (Engine.Current is { } engine) engine.Scenes.LoadAsync(index);
        else DebugLog.Error($"No engine is running; scene {index} cannot be loaded.");
    }
}
