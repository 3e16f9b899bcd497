using Tavrel.Platform;

/// <summary>
/// The authored scenes, registered with the engine by index: what an editor would hold for each
/// scene, built from one <see cref="SceneContent"/>.
/// </summary>
public static class GameScenes
{
    /// <summary>The passage of a <see cref="Restart"/>: a scene of no objects.</summary>
    public const int FreshStartSceneId = -2;

    /// <summary>Registers the three scenes and the restart's passage; without content they use plain stand-ins.</summary>
    public static void Register(Engine engine, SceneContent? content = null)
    {
        var c = content ?? SceneContent.Plain(engine.Audio.SampleRate);
        engine.Scenes.Register(SceneController.loginSceneId, "Login", b => LoginScene.Build(b, c.Screens, c));
        engine.Scenes.Register(SceneController.menuSceneId, "Menu", b => MenuScene.Build(b, c.Screens, c));
        engine.Scenes.Register(SceneController.gameSceneId, "Game", b => GameScene.Build(b, c));
        engine.Scenes.Register(FreshStartSceneId, "Fresh Start", FreshStart);
    }

    /// <summary>
    /// Starts the game over from its first scene as a fresh process would: every object goes, those
    /// that outlive scenes too (the mode, the session, the interface sound), then the game's
    /// process-wide slots are reset and the login scene loads. What the host handed over at
    /// start-up (server, keys) stays. The login scene is up two or three frames later.
    /// </summary>
    public static void Restart(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var root in engine.GetRoots()) root.Destroy();
        engine.Scenes.LoadAsync(FreshStartSceneId);
    }

    private static void FreshStart(SceneBuilder b)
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
        engine.Scenes.LoadAsync(SceneController.loginSceneId);
    }

    /// <summary>The scenes with this game-scene content and the plain look.</summary>
    public static void Register(Engine engine, GameContent game) =>
        Register(engine, new SceneContent(game, ScreensContent.Plain));
}
