using Tavrel.Platform;

/// <summary>
/// The authored scenes, registered with the engine by index: what an editor would hold for each
/// scene, built from one <see cref="SceneContent"/>.
/// </summary>
public static class GameScenes
{
    /// <summary>Registers the three scenes; without content they use plain stand-ins.</summary>
    public static void Register(Engine engine, SceneContent? content = null)
    {
        var c = content ?? SceneContent.Plain(engine.Audio.SampleRate);
        engine.Scenes.Register(SceneController.loginSceneId, "Login", b => LoginScene.Build(b, c.Screens, c));
        engine.Scenes.Register(SceneController.menuSceneId, "Menu", b => MenuScene.Build(b, c.Screens, c));
        engine.Scenes.Register(SceneController.gameSceneId, "Game", b => GameScene.Build(b, c));
    }

    /// <summary>The scenes with this game-scene content and the plain look.</summary>
    public static void Register(Engine engine, GameContent game) =>
        Register(engine, new SceneContent(game, new GameplaySet(game), ScreensContent.Plain));
}
