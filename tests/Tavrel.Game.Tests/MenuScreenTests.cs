/*
 * Checks what the menu scene shows for a signed-in player and for a guest, and where its buttons
 * lead. Tests open scene 0 first, because the persistent objects come from there, then put an
 * account or the guest flag in place and open scene 1. Server answers are imitated by changing
 * fields on game.Api and raising VelmoraEvents.RaiseOnRefresh, while game.Refreshes counts how
 * often the menu asked for one. Time moves only when a test steps the host, so timer checks are
 * exact. GameMode.main and the event classes are static, and the shared collection keeps these
 * tests from running in parallel with others that use them.
 */
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class MenuScreenTests : GameStateTest
{
    /// <summary>
    /// Both screens have their own GetTimeString and must agree. 3605 is 1 h, 0 min, 5 s, so the
    /// minutes vanish and "1h 5s" is left; 60 keeps its "0s"; 86400 stays at 24 hours, as there is
    /// no unit for days.
    /// </summary>
    [Theory]
    [InlineData(3725, "1h 2m 5s")]
    [InlineData(3605, "1h 5s")]
    [InlineData(125, "2m 5s")]
    [InlineData(60, "1m 0s")]
    [InlineData(59, "59s")]
    [InlineData(0, "0s")]
    [InlineData(86400, "24h 0s")]
    public void Durations_drop_zero_hours_and_minutes_and_always_end_in_seconds(int seconds, string text)
    {
        Assert.Equal(text, new MenuUI().GetTimeString(seconds));
        Assert.Equal(text, new GameOverUI().GetTimeString(seconds));
    }

    /// <summary>
    /// The account and the time scale are set between the two scenes, so the menu already finds
    /// them when it opens. A timeScale of 0 imitates arriving from a paused game.
    /// </summary>
    private static ScreensGame SignedInMenu(int refillTime, int rankId = 2, float timeScale = 1f)
    {
        var game = new ScreensGame().Open(0);
        game.SignedIn(refillTime, rankId: rankId);
        game.Engine.Time.TimeScale = timeScale;
        return game.Open(1);
    }

    [Fact]
    public void A_signed_in_player_sees_the_account_badge_energy_and_the_refill_timer()
    {
        var game = SignedInMenu(refillTime: 3725, timeScale: 0f);
        var menu = game.Menu;
        // The helper left the scale at 0, so a value of 1 shows that opening the menu set time
        // running again; the refill timer checked below depends on that.
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.Equal("Ada", menu.nameText!.Value);
        Assert.Equal(("1234", "560", "7", "30"), (menu.ticketsText!.Value, menu.xpText!.Value, menu.levelText!.Value, menu.epText!.Value));
        Assert.Same(ScreensGame.Badges[2], menu.rankImage!.Sprite);
        // 30 energy out of a maximum of 120 fills a quarter of the bar.
        Assert.Equal(0.25f, menu.epBar!.FillAmount, 3);
        Assert.True(menu.dataBtn!.ActiveInHierarchy);
        Assert.False(menu.guestInfo!.ActiveInHierarchy);
        Assert.Equal("1h 2m 5s", menu.refillText!.Value);

        // The request manager's countdown lowers the time; the timer shows it within a second.
        game.Api.refillTime = 61;
        game.Host.StepFor(1.1f);
        Assert.Equal("1m 1s", menu.refillText.Value);
        Assert.Equal(0, game.Refreshes);
    }

    /// <summary>
    /// At zero the menu asks once and then waits for the answer, however long it takes; asking
    /// again while waiting would flood the server with requests.
    /// </summary>
    [Fact]
    public void A_refill_time_already_zero_asks_for_exactly_one_refresh_and_its_answer_restarts_the_timer()
    {
        var game = SignedInMenu(refillTime: 0);
        var menu = game.Menu;
        Assert.Equal(1, game.Refreshes);
        // The bare "0" is not GetTimeString's form, which would be "0s".
        Assert.Equal("0", menu.refillText!.Value);
        game.Host.StepFor(3f);
        Assert.Equal(1, game.Refreshes);
        Assert.Equal("0", menu.refillText.Value);

        // The new values must be in place before the event is raised, because the menu reads them
        // while handling it: the asserts follow with no step between.
        game.Api.refillTime = 90;
        game.Api.currentUser!.player!.tickets = 1300;
        VelmoraEvents.RaiseOnRefresh();
        Assert.Equal("1m 30s", menu.refillText.Value);
        Assert.Equal("1300", menu.ticketsText!.Value);

        // A second answer while a timer runs leaves one timer: one refresh when time runs out.
        VelmoraEvents.RaiseOnRefresh();
        // One refresh was asked for on opening and one falls due now, making 2. A second timer
        // left running by the repeated answer would ask as well and make it 3.
        game.Api.refillTime = 0;
        game.Host.StepFor(2.5f);
        Assert.Equal(2, game.Refreshes);
    }

    /// <summary>
    /// The limit itself counts as full: at 119 the countdown is visible, at 120 it is gone, and 130
    /// shows that energy above the maximum is treated the same way.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(119, true)]
    [InlineData(120, false)] // full: nothing to wait for
    [InlineData(130, false)]
    public void The_refill_countdown_shows_only_while_the_energy_is_below_its_maximum(int energy, bool shown)
    {
        var game = SignedInMenu(refillTime: 600);
        game.Api.currentUser!.player!.currentEP = energy;
        game.Host.Step();
        Assert.Equal(shown, game.Named("RefillText").ActiveInHierarchy);
        Assert.Equal(shown, game.Named("RefillLabel").ActiveInHierarchy);

        // Spending energy brings it back with the next refresh's values.
        game.Api.currentUser.player.currentEP = 10;
        VelmoraEvents.RaiseOnRefresh();
        game.Host.Step();
        Assert.True(game.Named("RefillText").ActiveInHierarchy);
    }

    /// <summary>The sign-in's toasts rose through the account's figures on every sign-in.</summary>
    [Fact]
    public void A_toast_on_the_menu_hides_none_of_the_accounts_figures()
    {
        var game = SignedInMenu(refillTime: 600);
        MsgEvents.RaiseOnShowMsg(new Msg { msgText = "Signed in. Welcome, pilot!", msgTime = 1.2f, size = new System.Numerics.Vector2(760, 140) });
        // The other toasts have no text yet, so the first one with any is the one just raised.
        var toast = game.Find<Messages>().allMsgs!.First(m => m!.msgText!.Value.Length > 0)!;
        var figures = new[] { "NameText", "TicketsText", "ExperienceText", "LevelText", "EnergyText", "EpBar", "RefillText", "BestScoreText", "PlayButton" }
            .Select(n => (n, game.Named(n).GetComponent<RectTransform>()!.GetScreenRect())).ToList();

        // From a quarter of its time on, while it is readable, until it has faded out.
        game.Host.StepFor(0.3f);
        for (int step = 0; step < 120; step++)
        {
            var at = toast.msgRect!.GetScreenRect();
            foreach (var (name, rect) in figures)
            {
                // Two rectangles overlap when they do so on both axes. The comparisons are strict,
                // so touching edges pass: a toast ending at x = 100 does not cover a figure
                // starting at 100.
                bool overlaps = at.X < rect.XMax && rect.X < at.XMax && at.Y < rect.YMax && rect.Y < at.YMax;
                Assert.False(overlaps, $"step {step}: the toast covers {name}");
            }
            game.Host.Step();
        }
    }

    [Fact]
    public void Tab_walks_the_menus_buttons_in_reading_order()
    {
        var dir = Directory.CreateTempSubdirectory("tavrel-menu-tab-").FullName;
        var shelf = new ReplayShelf(dir);
        var bytes = ReplayCheck.Write(new RunRecord(7, [new StepInput()], 100, 1));
        // The kept run's score equals the best score, 100, so the shelf has a best run to offer
        // and WatchBestButton appears as the seventh stop.
        shelf.Keep(ReplayShelf.Guest, bytes, 100, bestScore: 100);
        var game = new ScreensGame(runs: new RunState(shelf)).Open(0);
        GameMode.main!.IsLocalGame = true;
        game.Open(1);
        Assert.True(game.Named("WatchBestButton").ActiveSelf);

        var walked = new List<string?>();
        for (int i = 0; i < 7; i++)
        {
            game.Key(EditKey.Tab);
            // With nothing selected this adds null, so a Tab that goes nowhere shows up as a gap
            // in the compared list instead of throwing.
            walked.Add(game.Engine.Ui.Selected?.SceneObject.Name);
        }
        Assert.Equal(["PlayButton", "TopRunsButton", "LogOutButton", "DailyRunButton", "WatchLastButton", "QuitButton", "WatchBestButton"], walked);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The ids lie just below and just above the valid ranks 0 to 3. Such an id must leave the
    /// image without a sprite and must not stop the name and timer from being filled in afterwards.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_rank_outside_the_table_keeps_the_badge_and_fills_the_rest(int rankId)
    {
        var game = SignedInMenu(refillTime: 100, rankId: rankId);
        Assert.Null(game.Menu.rankImage!.Sprite);
        Assert.Equal("Ada", game.Menu.nameText!.Value);
        Assert.Equal("1m 40s", game.Menu.refillText!.Value);
    }

    [Fact]
    public void A_guest_sees_no_account_values_and_no_timer_runs()
    {
        var game = new ScreensGame().Open(0);
        game.Click("GuestButton");
        game.Host.StepFor(0.5f);
        Assert.Equal(1, game.Scene);
        var menu = game.Menu;
        Assert.False(menu.dataBtn!.ActiveInHierarchy);
        Assert.True(menu.guestInfo!.ActiveInHierarchy);
        Assert.Equal("SIGN IN", menu.logOutCaption!.Value);
        // Three seconds would be enough for a running timer to reach zero and ask for a refresh,
        // as the refill time was never set for a guest.
        game.Host.StepFor(3f);
        Assert.Equal(0, game.Refreshes);
        Assert.Equal("", menu.refillText!.Value);
        Assert.Equal("", menu.nameText!.Value);
    }

    /// <summary>
    /// The credentials are saved through the login screen itself, so the key seen after logging out
    /// has come back from the store. The guest flag is set on purpose, to make its clearing
    /// visible.
    /// </summary>
    [Fact]
    public void Log_out_returns_to_login_signed_out_with_the_guest_flag_clear_and_credentials_kept()
    {
        var game = new ScreensGame().Open(0);
        game.Login.privateKey = "PK7XQ2MB";
        game.Login.password = "hunter22";
        game.Login.SaveCredentials();
        game.SignedIn(loggedIn: true);
        GameMode.main!.IsLocalGame = true;
        game.Open(1);

        game.Click("LogOutButton");
        game.Host.StepFor(0.5f);
        Assert.Equal(0, game.Scene);
        Assert.False(GameMode.main.IsLocalGame);
        Assert.False(game.Api.IsLoggedIn);
        Assert.Null(game.Api.currentUser!.account);
        Assert.Equal("PK7XQ2MB", game.Login.keyField!.Text);
    }

    [Fact]
    public void Play_loads_the_game_scene_and_a_second_login_visit_keeps_one_of_each_persistent_object()
    {
        var game = new ScreensGame().Open(0);
        game.SignedIn();
        game.Open(1);
        game.Click("PlayButton");
        game.Host.Step();
        Assert.Equal(2, game.Scene);

        // Opening scene 0 again builds its persistent objects a second time. Inactive duplicates
        // are tolerated, but two active ones would both react to the same static events.
        game.Open(0);
        var roots = game.Engine.GetRoots();
        foreach (var name in new[] { "Game Mode", "Mode Manager", "Api Manager", "Waiting Screen", "Messages" })
            Assert.Single(roots, r => r.Name == name && r.ActiveInHierarchy);
        MsgEvents.RaiseOnShowMsg(new Msg { msgText = "once", msgTime = 1f });
        // The toasts are grandchildren of the Messages root, hence the two levels of children. A
        // second live queue would show "once" twice.
        int showing = roots.Where(r => r.Name == "Messages").SelectMany(r => r.Transform.Children)
            .SelectMany(c => c.Children).Count(t => t.SceneObject.GetComponent<MsgObject>()?.msgText?.Value == "once");
        Assert.Equal(1, showing);
    }

    [Fact]
    public void With_the_painted_interface_the_menu_shows_the_ranks_own_badge()
    {
        var art = Tavrel.Art.GameArt.Create();
        var game = new ScreensGame(content: ScreensContent.From(art)).Open(0);
        game.SignedIn(rankId: 3);
        game.Open(1);
        Assert.Same(art.RankBadges[3], game.Menu.rankImage!.Sprite);
        Assert.Equal(Tavrel.Art.GameArt.RankNames[3], game.Menu.ranks[3]!.rankName);
        Assert.Same(art.ButtonNormal, game.Named("PlayButton").GetComponent<Image>()!.Sprite);
    }
}
