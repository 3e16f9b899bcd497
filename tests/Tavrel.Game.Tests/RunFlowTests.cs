/*
 * Takes runs through game over, restart and scene changes, then reads the outcome from the static
 * singletons, the static events and the debug log. TestGame builds the scenes and its static
 * GameOver ends the run; its optional callbacks add extra objects to the menu or game scene, to
 * show how duplicates behave. Several tests count log entries or look for null events, so they
 * depend on static state and share a collection that xUnit does not run in parallel.
 */
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class RunFlowTests : GameStateTest
{
    [Fact]
    public void Guest_game_over_logs_the_score_and_asks_for_nothing()
    {
        var game = new TestGame(localGame: true).InGame();
        var asks = new List<(int, int)>();
        // Listens before any score is added, so a ticket request at any point of the guest's run
        // would be caught, not only one at game over.
        VelmoraEvents.onAskTickets += (s, d) => asks.Add((s, d));
        game.Score.AddScore(42);
        game.Host.StepFor(2f);

        TestGame.GameOver();

        Assert.True(GameManager.main!.IsGameOver);
        Assert.True(DebugLog.Contains("Local game over: score 42", LogLevel.Info));
        Assert.Empty(asks);
    }

    [Fact]
    public void Second_game_over_in_the_same_run_does_nothing()
    {
        var game = new TestGame(localGame: true).InGame();
        game.Score.AddScore(7);

        TestGame.GameOver();
        game.Score.currentScore = 999; // a second handling would now log a different score
        TestGame.GameOver();

        // One entry, carrying 7 rather than 999, shows that the first call was handled and the
        // second stopped before logging.
        Assert.Equal(1, LogCount("Local game over"));
        Assert.True(DebugLog.Contains("score 7"));
    }

    [Fact]
    public void Online_game_over_does_not_take_the_local_branch()
    {
        new TestGame(localGame: false).InGame();

        TestGame.GameOver();

        // Shows the game over really was handled, so the missing local log entry comes from the
        // branch taken and not from nothing having happened.
        Assert.True(GameManager.main!.IsGameOver);
        Assert.Equal(0, LogCount("Local game over"));
    }

    [Fact]
    public void Leaving_the_game_scene_removes_every_run_handler()
    {
        var game = new TestGame().InGame();
        // These must hold handlers first, or the null checks after the load would pass for events
        // nobody had subscribed to. A delegate field turns null only when its last handler is gone
        // or it is cleared.
        Assert.NotNull(GameActions.onGameOver);
        Assert.NotNull(GameActions.onTicketAddFailed);
        Assert.NotNull(GameActions.onScoreUpdated);

        game.Host.LoadScene(1);

        Assert.Null(GameActions.onGameOver);
        Assert.Null(GameActions.onTicketAddFailed);
        Assert.Null(GameActions.onScoreUpdated);
    }

    [Fact]
    public void Restart_starts_a_fresh_run()
    {
        var game = new TestGame().InGame();
        var firstManager = GameManager.main;
        game.Score.AddScore(150);
        game.Score.AddScore(1);
        TestGame.GameOver();

        SceneController.Game();
        // One step lets the requested scene come in, and a time scale of 0 keeps game time still,
        // so score and level are read as the new run starts with them.
        game.Host.Step(1, timeScale: 0);

        Assert.NotSame(firstManager, GameManager.main);
        Assert.False(GameManager.main!.IsGameOver);
        Assert.Equal(0, game.Score.GetCurrentScore());
        Assert.Equal(0, game.Speed.lvl);
        Assert.True(game.Score.CanUpdateScore);

        game.Score.AddScore(3);
        TestGame.GameOver();
        // The first run had 151 points, so a score carried over would be logged as 154 instead of
        // 3.
        Assert.True(DebugLog.Contains("Local game over: score 3"));
        Assert.Equal(2, LogCount("Local game over"));
    }

    [Fact]
    public void Mode_objects_placed_again_in_a_later_scene_switch_themselves_off()
    {
        // Filled by the menu callback each time that scene is built, so it gathers the copies of
        // both menu loads.
        var copies = new List<SceneObject>();
        var game = new TestGame(localGame: true, menu: b =>
        {
            var mode = b.Create("Game Mode (again)");
            mode.AddComponent<GameMode>();
            var modes = b.Create("Mode Manager (again)");
            modes.AddComponent<ModeManager>();
            copies.AddRange([mode, modes]);
        });
        game.Host.LoadScene(0);
        var mode = GameMode.main!;
        var modes = ModeManager.instance!;
        // EARN differs from the OPEN a new manager starts with, so the last assertion would notice
        // a manager that had been replaced or reset.
        modes.SelectGameMode(ModeManager.GameMode.EARN);

        game.Host.LoadScene(1);
        game.Host.LoadScene(2);
        game.Host.LoadScene(1);

        Assert.Equal(4, copies.Count); // two menu loads, two copies each
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        Assert.Same(mode, GameMode.main);
        Assert.Same(modes, ModeManager.instance);
        Assert.True(mode.IsAlive && modes.IsAlive);
        Assert.True(mode.SceneObject.SurvivesLoads);
        Assert.True(mode.IsLocalGame);
        Assert.Equal(ModeManager.GameMode.EARN, modes.GetMode());
    }

    [Fact]
    public void Second_run_singletons_in_one_scene_switch_off_and_the_run_ends_once()
    {
        var copies = new List<SceneObject>();
        var game = new TestGame(localGame: true, game: b =>
        {
            var manager = b.Create("Game Manager (again)");
            manager.AddComponent<GameManager>();
            var speed = b.Create("Game Speed (again)");
            speed.AddComponent<GameSpeed>();
            copies.AddRange([manager, speed]);
        }).InGame();
        var levelUps = new List<int>();
        GameEvents.onLevelUp += levelUps.Add;

        game.Score.AddScore(11);
        TestGame.GameOver();

        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        // The copies have "(again)" in their names, so the name tells which object holds the
        // singleton.
        Assert.Equal("Game Manager", GameManager.main!.SceneObject.Name);
        Assert.Equal("Game Speed", GameSpeed.main!.SceneObject.Name);
        // Eleven points give a single level-up, to level 1; a second GameSpeed still at work could
        // report it twice.
        Assert.Equal([1], levelUps);
        Assert.Equal(1, LogCount("Local game over"));
    }

    [Fact]
    public void Select_game_mode_logs_the_value_then_stores_it()
    {
        var game = new TestGame();
        game.Host.LoadScene(0);
        var modes = ModeManager.instance!;
        ModeManager.GameMode? modeWhenLogged = null;
        // Keeps the mode seen at the first log entry only, since ??= ignores later ones. Reading
        // OPEN there, and EARN afterwards, proves the log is written before the value is stored.
        void Record(LogEntry _) => modeWhenLogged ??= modes.mode;
        DebugLog.Written += Record;
        try
        {
            modes.SelectGameMode(ModeManager.GameMode.EARN);
        }
        finally
        {
            // The event is static, so a handler left behind would go on running for log entries of
            // later tests.
            DebugLog.Written -= Record;
        }

        Assert.Equal(ModeManager.GameMode.OPEN, modeWhenLogged);
        Assert.True(DebugLog.Contains("EARN (1)", LogLevel.Info));
        Assert.Equal(ModeManager.GameMode.EARN, modes.GetMode());
    }

    [Fact]
    public void Open_mode_screen_enters_the_menu()
    {
        var game = new TestGame();
        game.Host.LoadScene(0);
        // The screen is added by hand to the loaded scene, so EnterGame is called directly,
        // without a button press; the step after it carries out the scene change.
        var screen = game.Engine.CreateObject("Open Mode").AddComponent<OpenModeUI>();

        screen.EnterGame();
        game.Host.Step(1, timeScale: 0);

        Assert.Equal(SceneController.menuSceneId, game.Engine.Scenes.ActiveSceneIndex);
    }
}
