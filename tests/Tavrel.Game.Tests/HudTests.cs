/*
 * Builds a small game with a health object and the gameplay HUD, then checks what the HUD shows,
 * plays and lets through. Tests get their game from Scene, disturb it through static events,
 * PlayerHealth.main, the manager, button handlers or a fed Jump press, and read the result from
 * the HUD's components. Some results are asserted before the host steps, which requires the HUD to
 * react inside the call; others need steps for time to pass or a scene to load. PlayerHealth.main
 * and the events are static, so Scene has to run before a test uses them.
 */
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class HudTests : GameStateTest
{
    /// <summary>
    /// The HUD is created inside the build callback, so the returned reference is only valid
    /// because the callback has run by the time InGame returns. The one step afterwards happens
    /// before any test looks at the scene.
    /// </summary>
    private static (TestGame Game, GameplayHud Hud) Scene(bool local = true, GameContent? content = null)
    {
        var set = new GameplaySet(content ?? GameContent.Plain());
        GameplayHud? hud = null;
        var game = new TestGame(localGame: local, startRun: false, game: b =>
        {
            b.Create("Health").AddComponent<PlayerHealth>();
            hud = GameplayHud.Build(b, set);
        }).InGame();
        game.Host.Step();
        return (game, hud!);
    }

    /// <summary>
    /// Press and release each get their own step, so the game sees both states and the button is
    /// not left held for a later call.
    /// </summary>
    private static void Jump(TestGame game)
    {
        game.Engine.Input.FeedButton("Jump", true);
        game.Host.Step();
        game.Engine.Input.FeedButton("Jump", false);
        game.Host.Step();
    }

    [Theory]
    [InlineData(-10, true, "90")]
    [InlineData(-150, true, "0")]     // the run's last hit: shown at game over, with time stopped
    [InlineData(0, false, "100")]
    [InlineData(5, false, "100")]     // a heal at full health is no loss
    public void The_health_bar_shows_its_number_and_jolts_on_every_loss(int change, bool jolts, string number)
    {
        var (game, hud) = Scene();
        Assert.Equal("100", hud.HealthText.Value);
        // Colour and position are taken before the change, because the end of the test demands
        // exactly these values back.
        var rest = hud.HealthFill.Color;
        var at = hud.HealthJolt.bar!.LocalPosition;

        // The sign picks the call: -10 becomes ReduceHp(10), while 0 goes through AddHp(0) and
        // must not jolt.
        if (change < 0) PlayerHealth.main!.ReduceHp(-change);
        else PlayerHealth.main!.AddHp(change);
        // No step has run yet, so number and jolt must follow from the health change itself.
        // Starting from 100, a loss of 150 must read 0 and not -50.
        Assert.Equal(number, hud.HealthText.Value);
        Assert.Equal(jolts, hud.HealthJolt.IsPlaying);

        // Three steps take the jolt away from its starting point. The offset may point either way,
        // hence the absolute value.
        game.Host.Step(3);
        Assert.Equal(jolts, hud.HealthFill.Color != rest);
        Assert.Equal(jolts, Math.Abs(hud.HealthJolt.Offset) > 1f);

        // The extra tenth of a second carries the clock past the end of the jolt. In the game-over
        // row time is stopped, so the jolt has to run on unscaled time to finish here.
        game.Host.StepFor(hud.HealthJolt.duration + 0.1f);
        Assert.False(hud.HealthJolt.IsPlaying);
        Assert.Equal(rest, hud.HealthFill.Color);
        Assert.Equal(at, hud.HealthJolt.bar.LocalPosition);
    }

    [Fact]
    public void An_escape_lights_the_bottom_glow_which_fades_even_with_time_stopped()
    {
        var (game, hud) = Scene();
        var glow = hud.EscapeFlash.glow!;
        Assert.Equal(0f, glow.Alpha);

        GameEvents.RaiseOnEnemyEscaped();
        Assert.Equal(hud.EscapeFlash.peak, glow.Alpha);
        game.Engine.Time.TimeScale = 0f;
        // Halfway through, the glow must have lost at least half its peak yet still be visible.
        // With the time scale at zero, a fade driven by scaled time would stay at the peak and
        // fail.
        game.Host.StepFor(hud.EscapeFlash.duration / 2);
        Assert.InRange(glow.Alpha, 0.05f, hud.EscapeFlash.peak * 0.5f);
        game.Host.StepFor(hud.EscapeFlash.duration);
        Assert.Equal(0f, glow.Alpha);
        Assert.False(hud.EscapeFlash.IsLit);
    }

    [Fact]
    public void An_escape_sounds_its_alarm_through_the_effects_group_each_time()
    {
        var content = GameContent.Plain();
        var (game, hud) = Scene(content: content);
        var source = hud.EscapeFlash.source!;
        Assert.Same(content.SfxGroup, source.Output);
        Assert.False(source.IsPlaying);

        GameEvents.RaiseOnEnemyEscaped();
        Assert.True(source.IsPlaying);
        // The alarm must be over within 0.6 seconds, so that the second escape is seen to start it
        // anew.
        game.Host.StepFor(0.6f);
        Assert.False(source.IsPlaying);
        GameEvents.RaiseOnEnemyEscaped();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void The_score_health_bar_and_pause_button_draw_over_their_faint_backing_the_figures_shadowed_and_the_glow_catches_no_pointer()
    {
        var (game, hud) = Scene();
        var items = new List<UiDrawItem>();
        game.Engine.Ui.GetDrawList(items);
        // A later index draws on top, and an element that is not drawn gives -1. The backing is
        // therefore checked first: were it -1, any drawn element would pass as lying above it.
        int At(Graphic g) => items.FindIndex(i => i.Element == g);
        int backing = At(hud.Backing);
        Assert.True(backing >= 0);
        Assert.InRange(hud.Backing.Color.A, 0.2f, 0.7f);
        foreach (var shown in new Graphic[] { hud.ScoreText, hud.HealthFill, hud.HealthText, hud.PauseButton.GetComponent<Image>()! })
            Assert.True(At(shown) > backing, $"{shown.SceneObject.Name} draws under the backing.");
        // White figures on the bright fill and over the world: each over a dark shadow.
        foreach (var figure in new[] { hud.ScoreText, hud.HealthText, hud.TicketsText })
            Assert.True(figure.ShadowColor.A >= 0.5f && figure.ShadowColor.R + figure.ShadowColor.G + figure.ShadowColor.B < 0.5f, $"{figure.SceneObject.Name} has no dark shadow.");
        // The backing spans the canvas's width along its top edge.
        var rect = hud.Backing.GetComponent<RectTransform>()!.GetCanvasRect();
        var canvas = hud.Root.GetComponent<Canvas>()!.Size;
        Assert.Equal((0f, canvas.X, canvas.Y), (rect.X, rect.Width, rect.YMax));

        // The glow is lit first, so the pointer test meets it while it shows. A null hit at its
        // centre means that nothing there takes the pointer.
        GameEvents.RaiseOnEnemyEscaped();
        var glowRect = hud.EscapeFlash.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Null(game.Engine.Ui.Raycast(glowRect.Center));
    }

    [Fact]
    public void The_run_starts_with_the_hud_and_jump_pauses_a_running_game()
    {
        var (game, hud) = Scene();
        Assert.True(game.Score.CanUpdateScore);
        Assert.False(hud.PauseScreen.ActiveSelf);
        Assert.True(hud.PauseButton.ActiveSelf);
        Jump(game);
        Assert.True(hud.Manager.IsPaused);
        Assert.True(hud.PauseScreen.ActiveSelf);
        Assert.False(hud.PauseButton.ActiveSelf);
        Assert.Equal(0f, game.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("over")]
    public void Jump_while_paused_or_after_game_over_changes_nothing(string state)
    {
        var (game, hud) = Scene();
        if (state == "paused") hud.Manager.PauseGame();
        else PlayerHealth.main!.ReduceHp(1000);
        // Pausing and dying may leave different panels up, so the state after entering is recorded
        // and compared instead of fixed values.
        bool screen = hud.PauseScreen.ActiveSelf, button = hud.PauseButton.ActiveSelf;

        Jump(game);

        Assert.True(hud.Manager.IsPaused);
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        Assert.Equal((screen, button), (hud.PauseScreen.ActiveSelf, hud.PauseButton.ActiveSelf));
        Assert.Equal(state == "over", hud.Manager.IsGameOver);
    }

    [Fact]
    public void Resume_restores_time_and_the_panels()
    {
        var (game, hud) = Scene();
        // Going through the buttons' own handlers tests their wiring along with the manager.
        hud.Buttons["Pause"].OnClick.Invoke();
        hud.Buttons["Resume"].OnClick.Invoke();
        Assert.False(hud.Manager.IsPaused);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.True(hud.PauseButton.ActiveSelf);
        Assert.False(hud.PauseScreen.ActiveSelf);
    }

    [Fact]
    public void End_game_ends_the_run_once_and_does_nothing_after_a_death()
    {
        var (game, hud) = Scene();
        int overs = 0;
        GameActions.onGameOver += () => overs++;
        hud.Manager.EndGame();
        hud.Manager.EndGame();
        Assert.Equal(1, overs);
        Assert.True(hud.Manager.IsGameOver && hud.Manager.IsPaused);
        Assert.False(hud.PauseButton.ActiveSelf || hud.PauseScreen.ActiveSelf);
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        Assert.Equal(1, LogCount("Local game over: score 0"));

        var (_, second) = Scene();
        PlayerHealth.main!.ReduceHp(1000);
        // The handler added above may still be subscribed and shares this counter, so the count is
        // cleared after the death. Any later raise by EndGame would then show as non-zero.
        overs = 0;
        GameActions.onGameOver += () => overs++;
        second.Manager.EndGame();
        Assert.Equal(0, overs);
    }

    [Theory]
    [InlineData("Menu", 1)]
    [InlineData("Restart", 2)]
    public void Leaving_from_the_pause_panel_restores_time_before_the_load(string button, int scene)
    {
        var (game, hud) = Scene();
        hud.Manager.PauseGame();
        hud.Buttons[button].OnClick.Invoke();
        // Time must be running again before the step that performs the load.
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        game.Host.Step();
        Assert.Equal(scene, game.Engine.Scenes.ActiveSceneIndex);
    }

    [Theory]
    [InlineData(100, 1f)]
    [InlineData(25, 0.25f)]
    [InlineData(0, 0f)]
    [InlineData(-10, 0f)]
    public void The_health_bar_shows_health_over_the_maximum(int hp, float fill)
    {
        var (_, hud) = Scene();
        // The event is raised directly, past PlayerHealth, so the bar itself must turn -10 into an
        // empty fill. With a maximum of 100, 25 gives 0.25.
        GameEvents.RaiseOnHealthUpdate(hp);
        Assert.Equal(fill, hud.HealthFill.FillAmount);
    }

    [Fact]
    public void A_local_game_hides_the_tickets_and_shows_the_score()
    {
        var (game, hud) = Scene(local: true);
        Assert.False(hud.TicketsText.SceneObject.ActiveSelf);
        game.Score.AddScore(42);
        Assert.Equal("42", hud.ScoreText.Value);
        Assert.Equal("0", hud.TicketsText.Value);
    }

    [Fact]
    public void An_online_game_shows_the_tickets_text_and_the_estimate()
    {
        var (game, hud) = Scene(local: false);
        Assert.True(hud.TicketsText.SceneObject.ActiveSelf);
        // The marker proves that a score change rewrites the tickets text, even when the estimate
        // is still 0.
        hud.TicketsText.Value = "unchanged";
        game.Score.AddScore(42);
        Assert.Equal("42", hud.ScoreText.Value);
        Assert.Equal("0", hud.TicketsText.Value); // 42 points earn nothing yet
    }

    [Fact]
    public void Score_changes_reach_the_hud_as_digits_without_allocating()
    {
        var (game, hud) = Scene(local: true);
        // One change before measuring keeps first-use allocations out of the count. The lowest of
        // three runs is taken, so a stray allocation in one run does not fail the test.
        game.Score.AddScore(10);
        long fewest = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) game.Score.AddScore(30);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        // 10 from the first call plus 3 runs of 200 changes of 30 makes 18010. The text is read
        // after measuring, so reading it cannot add to the count.
        Assert.Equal("18010", hud.ScoreText.Characters.ToString());
        Assert.Equal("18010", hud.ScoreText.Value);
    }
}
