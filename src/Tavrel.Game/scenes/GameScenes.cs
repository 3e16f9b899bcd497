using Tavrel.Platform;

/// <summary>
/// The authored scenes, registered with the engine by index: what an editor would hold for each
/// scene. Their content grows with the screens and the gameplay.
/// </summary>
public static class GameScenes
{
    /// <summary>Registers the three scenes; the game scene uses <paramref name="content"/>, or plain content when none is given.</summary>
    public static void Register(Engine engine, GameContent? content = null)
    {
        var game = content ?? GameContent.Plain(engine.Audio.SampleRate);
        engine.Scenes.Register(SceneController.loginSceneId, "Login", static _ => { });
        engine.Scenes.Register(SceneController.menuSceneId, "Menu", static _ => { });
        engine.Scenes.Register(SceneController.gameSceneId, "Game", b => GameScene.Build(b, game));
    }
}
