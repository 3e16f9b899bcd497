/*
 * Ends runs in the game scene and checks which panels, texts and fill bars the game-over screen
 * then shows. Most tests start from EndedRun, which signs in, loads the scene, sets score and
 * duration and raises GameActions.onGameOver. A test then raises the claim events (onAddedTickets,
 * onTicketAddFailed) or presses a button, and reads the GameOverUI fields. The ticket animation is
 * tested apart, in a small scene on its own HeadlessHost. The events and singletons are
 * process-wide, so the class belongs to the serial collection and takes its reset from
 * GameStateTest.
 */
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class GameOverScreenTests : GameStateTest
{
    /// <summary>A run in the game scene, ended with a score and a duration, the way the HUD ends it.</summary>
    private static (ScreensGame Game, GameOverUI Screen) EndedRun(bool guest, int score, int seconds = 125, int ep = 30)
    {
        // The order matters: the energy is written into the signed-in user's player, so SignedIn
        // comes first, and both the energy and the guest flag are in place before scene 2 loads.
        var game = new ScreensGame().Open(0);
        game.SignedIn();
        game.Api.currentUser!.player!.currentEP = ep;
        GameMode.main!.IsLocalGame = guest;
        game.Open(2);
        var screen = game.GameOver!.Screen;
        // All three panels must be off before the event, or a panel found on afterwards could have
        // been on since the load.
        Assert.False(screen.localOverUI!.ActiveSelf || screen.p2wOverUI!.ActiveSelf || screen.ticketWinningScreen!.ActiveSelf);
        PlayerScore.main!.AddScore(score);
        // Written directly, so the time text does not depend on how many frames have run.
        PlayerScore.main.gameDuration = seconds;
        // The run ends with time stopped, so what the tests expect of the screen afterwards has to
        // work at a time scale of 0.
        game.Engine.Time.TimeScale = 0f;
        GameActions.onGameOver?.Invoke();
        return (game, screen);
    }

    [Fact]
    public void A_guests_run_shows_only_the_local_result()
    {
        // The default 125 seconds are 2 x 60 + 5, hence "2m 5s".
        var (_, screen) = EndedRun(guest: true, score: 90000);
        Assert.True(screen.localOverUI!.ActiveSelf);
        Assert.False(screen.p2wOverUI!.ActiveSelf);
        Assert.False(screen.ticketWinningScreen!.ActiveSelf);
        Assert.Equal(("90000", "2m 5s"), (screen.localScoreText!.Value, screen.localTimeText!.Value));
    }

    /// <summary>
    /// The energy caps the estimate: 60000 points are worth 32 with 40 energy, but only 30 with 30
    /// and 5 with 5. The estimate is 0 at 4999 points even with energy left, and at 60000 points
    /// without energy.
    /// </summary>
    [Theory]
    [InlineData(4999, 30, "0")]
    [InlineData(60000, 0, "0")]
    [InlineData(60000, 40, "32")]
    [InlineData(60000, 30, "30")]
    [InlineData(60000, 5, "5")]
    public void An_online_run_shows_the_estimate_and_waits_only_when_there_is_a_claim(int score, int ep, string estimate)
    {
        // 3605 seconds are one hour, no minutes and 5 seconds; the empty minutes are left out of
        // the text.
        var (_, screen) = EndedRun(guest: false, score: score, seconds: 3605, ep: ep);
        Assert.True(screen.p2wOverUI!.ActiveSelf);
        Assert.False(screen.localOverUI!.ActiveSelf);
        Assert.Equal((score.ToString(System.Globalization.CultureInfo.InvariantCulture), "1h 5s", estimate),
            (screen.p2wScoreText!.Value, screen.p2wTimeText!.Value, screen.p2wTicketsText!.Value));
        // With an estimate of 0 there is no answer to wait for, so the options show at once;
        // otherwise the waiter stands in their place.
        bool claim = estimate != "0";
        Assert.Equal(claim, screen.waiter!.ActiveSelf);
        Assert.Equal(!claim, screen.options!.ActiveSelf);
    }

    [Fact]
    public void A_second_game_over_in_the_scene_changes_nothing()
    {
        var (_, screen) = EndedRun(guest: false, score: 60000);
        // The score is changed between the two events: a screen that filled itself in again would
        // now read "1".
        PlayerScore.main!.currentScore = 1;
        GameActions.onGameOver?.Invoke();
        Assert.Equal("60000", screen.p2wScoreText!.Value);
        Assert.True(screen.waiter!.ActiveSelf);
    }

    /// <summary>
    /// The balance is shown modulo 1000, so 12345 reads 345 and a full 2000 reads 0 with an empty
    /// bar. A maximum energy of 0 must give a fill of 0, not the result of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(12345, 3, 10, 7, "345/1000", 0.345f, "3/10", 0.3f)]
    [InlineData(2000, 10, 10, 0, "0/1000", 0f, "10/10", 1f)]
    [InlineData(999, 5, 0, 2, "999/1000", 0.999f, "5/0", 0f)]
    [InlineData(1001, 9, 10, 1, "1/1000", 0.001f, "9/10", 0.9f)]
    public void Granted_tickets_show_the_note_the_balance_within_its_thousand_and_the_energy(
        int tickets, int ep, int maxEP, int amount, string ticketText, float ticketFill, string epText, float epFill)
    {
        var (game, screen) = EndedRun(guest: false, score: 60000);
        // The player changes after the run has ended, so the panel has to read these values when
        // the grant arrives.
        var player = game.Api.currentUser!.player!;
        (player.tickets, player.currentEP, player.maxEP) = (tickets, ep, maxEP);
        GameActions.onAddedTickets?.Invoke(amount);

        Assert.True(screen.ticketWinningScreen!.ActiveSelf);
        Assert.False(screen.waiter!.ActiveSelf);
        Assert.True(screen.options!.ActiveSelf);
        // Only an amount of 1 takes the singular; the row with 0 reads "0 tickets".
        Assert.Equal(amount == 1 ? "You earned 1 ticket in this round!" : $"You earned {amount} tickets in this round!", screen.noteText!.Value);
        Assert.Equal((ticketText, epText), (screen.ticketText!.Value, screen.epText!.Value));
        Assert.Equal(ticketFill, screen.ticketDisplay!.FillAmount, 4);
        Assert.Equal(epFill, screen.epDisplay!.FillAmount, 4);
    }

    [Fact]
    public void A_failed_claim_lets_the_player_leave_and_a_later_grant_keeps_the_options_on()
    {
        var (game, screen) = EndedRun(guest: false, score: 60000);
        GameActions.onTicketAddFailed?.Invoke();
        Assert.False(screen.waiter!.ActiveSelf);
        Assert.True(screen.options!.ActiveSelf);
        // A repeated failure must not bring the waiter back.
        GameActions.onTicketAddFailed?.Invoke();
        Assert.False(screen.waiter.ActiveSelf);

        GameActions.onAddedTickets?.Invoke(21);
        Assert.True(screen.options.ActiveSelf);
        Assert.True(screen.ticketWinningScreen!.ActiveSelf);
        // ActiveInHierarchy also depends on the parents, so this catches a parent that is switched
        // off within the next second.
        game.Host.StepFor(1f);
        Assert.True(screen.options.ActiveInHierarchy);
    }

    [Fact]
    public void The_options_lead_to_the_menu_with_time_running_again()
    {
        var (game, _) = EndedRun(guest: true, score: 10);
        game.Host.StepFor(0.6f);
        game.Click("LocalMenuButton");
        // The scene is read one step after the click, which gives the requested load a frame to
        // happen in.
        game.Host.Step();
        Assert.Equal(1, game.Scene);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_claim_panels_start_hidden_retry_closes_its_panel_and_home_goes_to_the_menu()
    {
        var (game, _) = EndedRun(guest: false, score: 60000);
        var errors = game.GameOver!.Errors;
        Assert.False(errors.retryPanel!.ActiveSelf);
        Assert.False(errors.deniedPanel!.ActiveSelf);
        // No claim error occurs in this run, so the panel is switched on by hand to give Retry
        // something to close.
        errors.retryPanel.SetActive(true);
        errors.Retry();
        Assert.False(errors.retryPanel.ActiveSelf);
        errors.Home();
        game.Host.Step();
        Assert.Equal(1, game.Scene);
    }

    [Fact]
    public void The_ticket_animation_holds_each_sprite_six_frames_and_runs_while_paused()
    {
        var host = new HeadlessHost();
        host.Engine.Time.TimeScale = 0f;
        var first = new Sprite(new Texture("resting", 8, 8));
        Image image = null!;
        host.Engine.Scenes.Register(0, "Anim", b =>
        {
            var obj = b.Create("Ticket");
            image = obj.AddComponent<Image>(i => i.Sprite = first);
            obj.AddComponent<TicketAnimation>(a => { a.ticketImage = image; a.sprites = [.. ScreensGame.Frames]; });
        });
        host.LoadScene(0);

        // The load frame is the first sample and the 30 steps add one each: 31 in all, matching 5
        // + 4 x 6 + 2 expected sprites.
        var seen = new List<Sprite?> { image.Sprite };
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            seen.Add(image.Sprite);
        }
        // The cycle enters at f[1], not f[0], and wraps from f[2] back to f[0].
        var f = ScreensGame.Frames;
        // The first activity and the first count share the load frame, so the resting sprite shows
        // for five frames; every sprite after it for six.
        Sprite?[] expected = [.. Enumerable.Repeat(first, 5), .. Enumerable.Repeat(f[1], 6), .. Enumerable.Repeat(f[2], 6), .. Enumerable.Repeat(f[0], 6), .. Enumerable.Repeat(f[1], 6), f[2], f[2]];
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_best_score_line_and_the_statistics_stay_clear_of_the_ticket_panel()
    {
        var (game, screen) = EndedRun(guest: false, score: 60000);
        GameActions.onAddedTickets?.Invoke(3);
        game.Host.Step();
        // Y grows upwards here: each text's lower edge (Y) must be at or above the panel's upper
        // edge (YMax).
        var panel = screen.ticketWinningScreen!.GetComponent<RectTransform>()!.GetCanvasRect();
        var online = screen.p2wOverUI!.Transform;
        var above = new[] { "P2wBestText", "KillsText", "AccuracyText", "LevelText", "BossesText", "KillsLabel" }
            .Select(name => Find(online, name)!.GetComponent<RectTransform>()!.GetCanvasRect());
        Assert.True(screen.ticketWinningScreen.ActiveSelf);
        Assert.All(above, r => Assert.True(r.Y >= panel.YMax, $"{r} reaches into the ticket panel {panel}"));
    }

    /// <summary>
    /// Searches depth first, the object itself before its children, so the first of several equal
    /// names wins; null when the subtree has none.
    /// </summary>
    private static SceneObject? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t.SceneObject;
        foreach (var child in t.Children)
        {
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }
}
