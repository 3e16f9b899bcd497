using Tavrel.Platform;
using Velmora;

/// <summary>
/// The game scene's end-of-run canvas: a guest's result panel, a signed-in player's result panel
/// with the estimate (both with the best score, or "New best!"), the claim waiter, the ticket panel and the options, and the two claim
/// message panels. All start hidden; <see cref="GameOverUI"/> shows them at game over.
/// Positions are from the canvas centre (540, 960) of the 1080 x 1920 reference.
/// </summary>
public static class GameOverPanel
{
    /// <summary>What the game scene binds or looks at.</summary>
    public sealed record Parts(GameOverUI Screen, TicketErrorUI Errors, Button MenuButton, Button RestartButton, Button LocalMenuButton, Button LocalRestartButton);

    /// <param name="loadMenu">The options' menu button (the HUD's <c>LoadMenu</c>); by default time runs again and the menu loads.</param>
    /// <param name="restart">The options' restart button (the HUD's <c>ReStart</c>); by default time runs again and the game loads anew.</param>
    public static Parts Build(SceneBuilder scene, RunState runs, Transform? parent, ScreensContent content, Action? loadMenu = null, Action? restart = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(content);
        loadMenu ??= () => RunTime(SceneController.Menu);
        restart ??= () => RunTime(SceneController.Game);
        var kit = new ScreenKit(scene, content);
        var c = content;
        var canvas = kit.Canvas("GameOver Canvas", sortOrder: 20, parent);
        var dim = new Color(0f, 0f, 0.02f, 0.7f);

        // A guest's result.
        var local = kit.Rect("LocalOverUI", canvas.Transform, 0, 0, 0, 0);
        local.GetComponent<RectTransform>()!.Stretch();
        kit.Fill("Dim", local.Transform, dim).GetComponent<Image>()!.RaycastTarget = true;
        var localPanel = kit.Panel("LocalPanel", local.Transform, 0, 40, 880, 1240);
        MotionKit.PopPanel(localPanel);
        var lp = localPanel.Transform;
        // Inside the frames (drawn 72 units wide): titles below the top rim, options clear of the sides.
        kit.Text("Title", lp, 0, 485, 700, 110, "GAME OVER", 96, c.SecondColor);
        kit.Text("ScoreLabel", lp, 0, 375, 760, 60, "Score", 40, c.DimTextColor);
        var localScore = kit.Text("LocalScoreText", lp, 0, 290, 760, 120, "0", 100, c.TextColor);
        kit.Text("TimeLabel", lp, 0, 180, 760, 60, "Time", 40, c.DimTextColor);
        var localTime = kit.Text("LocalTimeText", lp, 0, 115, 760, 80, "0s", 56, c.AccentColor);
        var localStats = StatsRow(kit, lp, 0, c);
        var localBest = kit.Text("LocalBestText", lp, 0, -150, 760, 70, "", 48, c.SecondColor);
        var localOptions = kit.Rect("LocalOptions", lp, 0, -450, 760, 130);
        var localMenu = kit.Button("LocalMenuButton", localOptions.Transform, -190, 0, 340, 120, "MENU", c.SecondButtonColor, () => loadMenu());
        var localRestart = kit.Button("LocalRestartButton", localOptions.Transform, 190, 0, 340, 120, "AGAIN", c.PrimaryButtonColor, () => restart());
        localRestart.SceneObject.AddComponent<FirstFocus>(f => f.target = localRestart);
        // With the options, above them: the run just played, watched again.
        kit.Button("LocalWatchButton", localOptions.Transform, 0, 120, 420, 66, "WATCH REPLAY", c.SecondButtonColor, () => WatchLast(runs), fontSize: 30);

        // A signed-in player's result.
        var online = kit.Rect("P2wOverUI", canvas.Transform, 0, 0, 0, 0);
        online.GetComponent<RectTransform>()!.Stretch();
        kit.Fill("Dim", online.Transform, dim).GetComponent<Image>()!.RaycastTarget = true;
        var onlinePanel = kit.Panel("P2wPanel", online.Transform, 0, 0, 900, 1600);
        MotionKit.PopPanel(onlinePanel);
        var op = onlinePanel.Transform;
        kit.Text("Title", op, 0, 660, 700, 110, "GAME OVER", 96, c.SecondColor);
        kit.Text("ScoreLabel", op, 0, 580, 820, 60, "Score", 40, c.DimTextColor);
        var onlineScore = kit.Text("P2wScoreText", op, 0, 500, 820, 110, "0", 100, c.TextColor);
        // Side by side, each clear of the frame (drawn 38 units in from the panel's edge).
        kit.Text("TimeLabel", op, -220, 400, 380, 60, "Time", 38, c.DimTextColor);
        var onlineTime = kit.Text("P2wTimeText", op, -220, 335, 380, 80, "0s", 54, c.AccentColor);
        kit.Text("EstimateLabel", op, 220, 400, 380, 60, "Tickets", 38, c.DimTextColor);
        var estimate = kit.Text("P2wTicketsText", op, 220, 335, 380, 80, "0", 54, c.AccentColor);
        var onlineStats = StatsRow(kit, op, 215, c);
        // Above the ticket panel, never under it.
        var onlineBest = kit.Text("P2wBestText", op, 0, 115, 820, 60, "", 44, c.SecondColor);

        var waiter = kit.Rect("Waiter", op, 0, -110, 800, 320);
        var waiterIcon = kit.Image("TicketIcon", waiter.Transform, 0, 60, 200, 120, c.TicketFrames.Count > 0 ? Color.White : c.AccentColor, FirstFrame(c));
        Animate(waiterIcon, c);
        var waiterText = kit.Text("WaiterText", waiter.Transform, 0, -90, 800, 70, "Claiming your tickets...", 44, c.TextColor);
        MotionKit.BlinkingText(waiterText.SceneObject);

        // Its top edge stays below the best line above it.
        var winning = kit.Panel("TicketWinningScreen", op, 0, -185, 860, 500);
        MotionKit.PopPanel(winning);
        var wp = winning.Transform;
        var winIcon = kit.Image("TicketIcon", wp, 0, 150, 180, 108, c.TicketFrames.Count > 0 ? Color.White : c.AccentColor, FirstFrame(c));
        Animate(winIcon, c);
        var note = kit.Text("NoteText", wp, 0, 55, 780, 70, "", 42, c.TextColor);
        // Captions, values and bars share one inset from the frame.
        kit.Text("TicketsLabel", wp, -170, -15, 340, 56, "Tickets", 38, c.DimTextColor, TextAlignment.MiddleLeft);
        var ticketText = kit.Text("TicketText", wp, 170, -15, 340, 56, "", 42, c.AccentColor, TextAlignment.MiddleRight);
        var ticketBar = kit.Bar("TicketBar", wp, 0, -70, 680, 34, c.AccentColor);
        kit.Text("EpLabel", wp, -170, -130, 340, 56, "Energy", 38, c.DimTextColor, TextAlignment.MiddleLeft);
        var epText = kit.Text("EpText", wp, 170, -130, 340, 56, "", 42, c.SecondColor, TextAlignment.MiddleRight);
        var epBar = kit.Bar("EpBar", wp, 0, -185, 680, 34, c.SecondColor);
        // Where the run placed ("3rd today"), beside the icon once the standings answer (the icon moves aside for it).
        var placement = kit.Text("PlacementText", wp, 95, 150, 560, 70, "", 48, c.SecondColor);
        canvas.AddComponent<RunPlacementUI>(r => { r.placementText = placement; r.icon = winIcon.Transform; r.runs = runs; });

        var options = kit.Rect("Options", op, 0, -640, 820, 130);
        var menu = kit.Button("MenuButton", options.Transform, -190, 0, 340, 120, "MENU", c.SecondButtonColor, () => loadMenu());
        var again = kit.Button("RestartButton", options.Transform, 190, 0, 340, 120, "AGAIN", c.PrimaryButtonColor, () => restart());
        again.SceneObject.AddComponent<FirstFocus>(f => f.target = again);
        // Shown with the options, once the claim is settled: leaving earlier would drop its retries.
        kit.Button("WatchButton", options.Transform, 0, 160, 460, 90, "WATCH REPLAY", c.SecondButtonColor, () => WatchLast(runs), fontSize: 36);

        var screen = canvas.AddComponent<GameOverUI>(g =>
        {
            g.localOverUI = local;
            g.p2wOverUI = online;
            g.localScoreText = localScore;
            g.localTimeText = localTime;
            g.p2wScoreText = onlineScore;
            g.p2wTicketsText = estimate;
            g.p2wTimeText = onlineTime;
            g.waiter = waiter;
            g.waiterText = waiterText;
            g.options = options;
            g.ticketWinningScreen = winning;
            g.ticketDisplay = ticketBar;
            g.epDisplay = epBar;
            g.noteText = note;
            g.ticketText = ticketText;
            g.epText = epText;
        });

        canvas.AddComponent<BestScoreUI>(b => { b.runs = runs; b.localBestText = localBest; b.p2wBestText = onlineBest; });
        canvas.AddComponent<RunStatsUI>(u =>
        {
            u.killsTexts = [localStats.Kills, onlineStats.Kills];
            u.accuracyTexts = [localStats.Accuracy, onlineStats.Accuracy];
            u.levelTexts = [localStats.Level, onlineStats.Level];
            u.bossesTexts = [localStats.Bosses, onlineStats.Bosses];
        });

        // The claim's message panels: no code shows them, so they start hidden.
        TicketErrorUI? errors = null;
        var retryPanel = kit.Panel("RetryPanel", canvas.Transform, 0, 0, 820, 520);
        var retryMessage = kit.Text("RetryMessage", retryPanel.Transform, 0, 90, 740, 200, "The tickets could not be claimed yet.\nThe game keeps trying.", 42, c.TextColor);
        kit.Button("RetryButton", retryPanel.Transform, -190, -160, 340, 110, "OK", c.PrimaryButtonColor, () => errors?.Retry());
        kit.Button("HomeButton", retryPanel.Transform, 190, -160, 340, 110, "MENU", c.SecondButtonColor, () => errors?.Home());
        retryPanel.SetActive(false);
        var deniedPanel = kit.Panel("DeniedPanel", canvas.Transform, 0, 0, 820, 520);
        var deniedMessage = kit.Text("DeniedMessage", deniedPanel.Transform, 0, 90, 740, 200, "The server refused the claim.", 42, c.TextColor);
        kit.Button("HomeButton", deniedPanel.Transform, 0, -160, 400, 110, "MENU", c.SecondButtonColor, () => errors?.Home());
        deniedPanel.SetActive(false);
        errors = canvas.AddComponent<TicketErrorUI>(t =>
        {
            t.retryMessage = retryMessage;
            t.deniedMessage = deniedMessage;
            t.retryPanel = retryPanel;
            t.deniedPanel = deniedPanel;
        });

        return new Parts(screen, errors, menu, again, localMenu, localRestart);
    }

    /// <summary>The four figures of a run's statistics on a result panel.</summary>
    public sealed record StatTexts(Text Kills, Text Accuracy, Text Level, Text Bosses);

    /// <summary>Four captioned figures side by side, centred at <paramref name="y"/>: kills, accuracy, the highest level, bosses beaten.</summary>
    private static StatTexts StatsRow(ScreenKit kit, Transform panel, float y, ScreensContent c)
    {
        var row = kit.Rect("Stats", panel, 0, y, 760, 130);
        Text Cell(string name, string caption, float x)
        {
            kit.Text(name + "Label", row.Transform, x, 30, 190, 50, caption, 32, c.DimTextColor);
            return kit.Text(name + "Text", row.Transform, x, -28, 190, 66, "0", 50, c.TextColor);
        }
        return new StatTexts(Cell("Kills", "Kills", -285), Cell("Accuracy", "Accuracy", -95), Cell("Level", "Level", 95), Cell("Bosses", "Bosses", 285));
    }

    private static void WatchLast(RunState runs)
    {
        if (runs.WatchLast() is { } problem) MsgEvents.RaiseOnShowMsg(new Msg { msgText = problem, msgTime = 2f, size = new System.Numerics.Vector2(900, 170) });
    }

    private static Sprite? FirstFrame(ScreensContent c) => c.TicketFrames.Count > 0 ? c.TicketFrames[0] : null;

    private static void Animate(Image image, ScreensContent c)
    {
        if (c.TicketFrames.Count == 0) return;
        image.SceneObject.AddComponent<TicketAnimation>(a =>
        {
            a.ticketImage = image;
            a.sprites = [.. c.TicketFrames];
        });
    }

    private static void RunTime(Action load)
    {
        if (Engine.Current is { } engine) engine.Time.TimeScale = 1f;
        load();
    }
}
