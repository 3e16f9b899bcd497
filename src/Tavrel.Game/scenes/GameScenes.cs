using Tavrel.Platform;

/// <summary>
/// The authored scenes, registered with the engine by index: what an editor would hold for each
/// scene, built from one <see cref="SceneContent"/>.
/// </summary>
public static class GameScenes
{
    /// <summary>The passage of a <see cref="Restart"/>: a scene of no objects.</summary>
    public const int FreshStartSceneId = -2;

    /// <summary>
    /// Registers the three scenes and the restart's passage; without content they use plain
    /// stand-ins. The scenes play the runs of <paramref name="runs"/> (a fresh one when none is
    /// given), which is returned.
    /// </summary>
    public static RunState Register(Engine engine, SceneContent? content = null, RunState? runs = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var c = content ?? SceneContent.Plain(engine.Audio.SampleRate);
        var r = runs ?? new RunState();
        engine.Scenes.Register(SceneController.loginSceneId, "Login", b => LoginScene.Build(b, r, c.Screens, c));
        engine.Scenes.Register(SceneController.menuSceneId, "Menu", b => MenuScene.Build(b, r, c.Screens, c));
        engine.Scenes.Register(SceneController.gameSceneId, "Game", b => GameScene.Build(b, c, r));
        engine.Scenes.Register(FreshStartSceneId, "Fresh Start", b => FreshStart(b, r));
        return r;
    }

    /// <summary>
    /// Starts the game over from its first scene as a fresh process would: every object goes, those
    /// that outlive scenes too (the mode, the session, the interface sound), then the game's
    /// process-wide slots and the runs' state are reset and the login scene loads. What the host
    /// handed over at start-up (server, keys, the replay shelf, the best scores) stays. The login
    /// scene is up two or three frames later.
    /// </summary>
    public static void Restart(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var root in engine.GetRoots()) root.Destroy();
        engine.Scenes.LoadAsync(FreshStartSceneId);
    }

    private static void FreshStart(SceneBuilder b, RunState runs)
    {
        var engine = b.Engine;
        // The survivors go at the end of a frame: reset only once none is left, or a
        // component's last hooks would run against the fresh slots.
        var left = engine.GetRoots().Where(r => !r.IsDestroyed).ToList();
        if (left.Count > 0)
        {
            foreach (var root in left) root.Destroy();
            engine.Scenes.LoadAsync(FreshStartSceneId);
            return;
        }
        ProcessState.ResetGame();
        runs.ResetGame();
        engine.Scenes.LoadAsync(SceneController.loginSceneId);
    }

    /// <summary>The scenes with this game-scene content and the plain look.</summary>
    public static RunState Register(Engine engine, GameContent game) =>
        Register(engine, new SceneContent(game, ScreensContent.Plain));
}
