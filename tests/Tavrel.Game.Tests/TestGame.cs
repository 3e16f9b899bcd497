using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>
/// The three scenes as the tests author them: login holds the process-wide mode objects, the game
/// scene the run's singletons and a stand-in for the HUD that starts the run on its creation.
/// </summary>
internal sealed class TestGame
{
    public TestGame(
        bool localGame = true,
        bool startRun = true,
        Action<SceneBuilder>? login = null,
        Action<SceneBuilder>? menu = null,
        Action<SceneBuilder>? game = null,
        int[]? scenes = null)
    {
        scenes ??= [0, 1, 2];
        var loader = Host.Engine.Scenes;
        if (scenes.Contains(0))
        {
            loader.Register(0, "Login", b =>
            {
                b.Create("Game Mode").AddComponent<GameMode>(m => m.IsLocalGame = localGame);
                b.Create("Mode Manager").AddComponent<ModeManager>();
                login?.Invoke(b);
            });
        }
        if (scenes.Contains(1)) loader.Register(1, "Menu", b => menu?.Invoke(b));
        if (scenes.Contains(2))
        {
            loader.Register(2, "Game", b =>
            {
                b.Create("Game Manager").AddComponent<GameManager>();
                b.Create("Player Score").AddComponent<PlayerScore>();
                b.Create("Game Speed").AddComponent<GameSpeed>();
                if (startRun) b.Create("HUD").AddComponent<RunStarter>();
                game?.Invoke(b);
            });
        }
    }

    public HeadlessHost Host { get; } = new();

    public Engine Engine => Host.Engine;

    public PlayerScore Score => PlayerScore.main!;

    public GameSpeed Speed => GameSpeed.main!;

    /// <summary>Login, then straight into the game scene, as a guest or a signed-in player left it.</summary>
    public TestGame InGame()
    {
        Host.LoadScene(0);
        Host.LoadScene(2);
        return this;
    }

    public static void GameOver() => GameActions.onGameOver?.Invoke();
}

/// <summary>Starts the run on creation, the way the game HUD does.</summary>
internal sealed class RunStarter : Component
{
    protected override void OnCreate() => PlayerScore.main?.GameStart();
}
