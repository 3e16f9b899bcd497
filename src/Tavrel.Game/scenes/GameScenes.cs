using Tavrel.Platform;

/// <summary>
/// The authored scenes, registered with the engine by index: what an editor would hold for each
/// scene. Their content grows with the screens and the gameplay.
/// </summary>
public static class GameScenes
{
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(SceneController.loginSceneId, "Login", static _ => { });
        engine.Scenes.Register(SceneController.menuSceneId, "Menu", static _ => { });
        engine.Scenes.Register(SceneController.gameSceneId, "Game", static _ => { });
    }
}
