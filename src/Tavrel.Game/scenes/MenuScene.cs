using System.Numerics;
using Tavrel.Platform;
using Velmora;

/// <summary>
/// Scene 1: the account panel (badge, name, tickets, experience, level, energy with its bar, time
/// to the refill), hidden for a guest, the player's best score, and the play, log-out and quit
/// buttons. Positions are from the canvas centre (540, 960) of the 1080 x 1920 reference.
/// </summary>
public static class MenuScene
{
    /// <summary>Centres in canvas units (1080 x 1920, origin bottom left, y up).</summary>
    public static readonly Vector2 PlayButtonAt = new(540, 500);
    public static readonly Vector2 BestScoreAt = new(540, 630);
    public static readonly Vector2 LogOutButtonAt = new(540, 320);
    public static readonly Vector2 QuitButtonAt = new(540, 160);
    public static readonly Vector2 NameTextAt = new(540, 1280);
    public static readonly Vector2 WatchLastAt = new(180, 160);
    public static readonly Vector2 WatchBestAt = new(900, 160);
    public static readonly Vector2 TopRunsButtonAt = new(160, 320);
    public static readonly Vector2 DailyRunButtonAt = new(920, 320);

    private static void Watch(RunState runs, bool best)
    {
        if (runs.WatchKept(best) is { } problem) MsgEvents.RaiseOnShowMsg(new Msg { msgText = problem, msgTime = 2f, size = new Vector2(900, 170) });
    }

    private const float PanelY = 170f;

    /// <param name="world">When given, the world behind the menu: its camera and the stored sound
    /// choices (the star field carries on from the login), and the coefficient download.</param>
    public static void Build(SceneBuilder scene, RunState runs, ScreensContent content, SceneContent? world = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(content);
        if (world is not null)
        {
            WorldFrame.Camera(scene);
            GameScene.SoundChoices(scene, world.Game);
            GameScene.ScreenMusic(scene, world.Game);
            // Every button of the screen clicks, through the interface sound made at the login.
            scene.Create("Button Sounds").AddComponent<BtnAdder>();
            // The coefficients come down here, under the cover that holds the play button back:
            // a run starts with them in force and never plays on under a download.
            scene.Create("Data Retriever").AddComponent<DataRetriever>(d =>
            {
                d.VelmoraData = world.Coefficients;
                d.httpError = new Msg { msgTime = 1.5f, size = new Vector2(900, 170) };
            });
        }
        var kit = new ScreenKit(scene, content);
        var c = content;
        var canvas = kit.Canvas("Menu Canvas", sortOrder: 0);
        kit.Fill("Background", canvas.Transform, c.Background is null ? c.BackgroundColor : Color.White, c.Background);
        if (c.Logo is not null) kit.Image("Logo", canvas.Transform, 0, 740, 560, 220, Color.White, c.Logo);
        else kit.Text("Logo", canvas.Transform, 0, 750, 1000, 160, "TAVREL", 120, c.AccentColor);

        var guest = kit.Text("GuestInfo", canvas.Transform, 0, PanelY, 900, 200, "Playing as a guest.\nRuns earn no tickets.", 48, c.DimTextColor);

        // Everything inside stays clear of the frame, which is drawn 72 units wide.
        var panel = kit.Panel("AccountPanel", canvas.Transform, 0, PanelY, 900, 940);
        MotionKit.PopPanel(panel);
        var p = panel.Transform;
        var badge = kit.Image("RankBadge", p, 0, 295, 180, 180, Color.White);
        var name = kit.Text("NameText", p, 0, NameTextAt.Y - 960 - PanelY, 820, 90, "", 64, c.AccentColor);
        var tickets = Row(kit, p, 40, "Tickets");
        var xp = Row(kit, p, -40, "Experience");
        var level = Row(kit, p, -120, "Level");
        var ep = Row(kit, p, -200, "Energy");
        var bar = kit.Bar("EpBar", p, 0, -265, 720, 34, c.AccentColor);
        var refillLabel = kit.Text("RefillLabel", p, -180, -345, 360, 60, "Refill in", 38, c.DimTextColor, TextAlignment.MiddleLeft);
        var refill = kit.Text("RefillText", p, 180, -345, 360, 60, "", 40, c.SecondColor, TextAlignment.MiddleRight);
        panel.AddComponent<RefillRow>(r => { r.label = refillLabel.SceneObject; r.value = refill.SceneObject; });

        var best = kit.Text("BestScoreText", canvas.Transform, 0, BestScoreAt.Y - 960, 800, 60, "", 42, c.SecondColor);
        best.SceneObject.AddComponent<BestScoreLabel>(l => { l.runs = runs; l.text = best; });

        MenuUI? ui = null;
        kit.Button("PlayButton", canvas.Transform, 0, PlayButtonAt.Y - 960, 640, 150, "PLAY", c.PrimaryButtonColor, () => ui?.Play());
        // Left of LOG OUT, in the row's reading order: the boards, for guests too.
        TopRunsUI? topRuns = null;
        var topRunsButton = kit.Button("TopRunsButton", canvas.Transform, TopRunsButtonAt.X - 540, TopRunsButtonAt.Y - 960, 250, 100, "TOP RUNS", c.SecondButtonColor, () => topRuns?.Open(), fontSize: 34);
        var logOut = kit.Button("LogOutButton", canvas.Transform, 0, LogOutButtonAt.Y - 960, 480, 100, "LOG OUT", c.SecondButtonColor, () => ui?.LogOut());
        // Right of LOG OUT: today's shared seed, for guests too (as practice, unscored).
        DailyRunUI? daily = null;
        var dailyButton = kit.Button("DailyRunButton", canvas.Transform, DailyRunButtonAt.X - 540, DailyRunButtonAt.Y - 960, 250, 100, "DAILY RUN", c.SecondButtonColor, () => daily?.Play(), fontSize: 34);
        daily = dailyButton.SceneObject.AddComponent<DailyRunUI>(d => d.runs = runs);
        // Either side of QUIT: the player's kept runs, shown only when there is one to watch. Made in
        // the row's reading order, which is the order Tab walks.
        var watchLast = kit.Button("WatchLastButton", canvas.Transform, WatchLastAt.X - 540, WatchLastAt.Y - 960, 300, 90, "WATCH LAST", c.SecondButtonColor, () => Watch(runs, best: false), fontSize: 34);
        kit.Button("QuitButton", canvas.Transform, 0, QuitButtonAt.Y - 960, 360, 90, "QUIT", c.SecondButtonColor, QuitGame.Quit);
        var watchBest = kit.Button("WatchBestButton", canvas.Transform, WatchBestAt.X - 540, WatchBestAt.Y - 960, 300, 90, "WATCH BEST", c.SecondButtonColor, () => Watch(runs, best: true), fontSize: 34);
        // Under each: what the kept run scored, how long it lasted and when it was played.
        var lastLine = kit.Text("WatchLastInfo", canvas.Transform, WatchLastAt.X - 540, WatchLastAt.Y - 960 - 78, 360, 56, "", 31, c.DimTextColor);
        var bestLine = kit.Text("WatchBestInfo", canvas.Transform, WatchBestAt.X - 540, WatchBestAt.Y - 960 - 78, 360, 56, "", 31, c.DimTextColor);
        canvas.AddComponent<KeptReplayButtons>(k =>
        {
            k.runs = runs;
            k.last = watchLast.SceneObject;
            k.best = watchBest.SceneObject;
            k.lastLine = lastLine;
            k.bestLine = bestLine;
        });

        topRuns = TopRunsPanel.Build(kit, runs, topRunsButton);

        ui = canvas.AddComponent<MenuUI>(m =>
        {
            m.dataBtn = panel;
            m.rankImage = badge;
            m.nameText = name;
            m.ticketsText = tickets;
            m.xpText = xp;
            m.levelText = level;
            m.epText = ep;
            m.refillText = refill;
            m.ranks = c.Ranks();
            m.epBar = bar;
            m.guestInfo = guest.SceneObject;
            m.logOutCaption = logOut.SceneObject.GetComponentInChildren<Text>();
        });
    }

    private static Text Row(ScreenKit kit, Transform panel, float y, string label)
    {
        kit.Text(label.Replace(" ", "", StringComparison.Ordinal) + "Label", panel, -180, y, 360, 70, label, 40, kit.Content.DimTextColor, TextAlignment.MiddleLeft);
        return kit.Text(label.Replace(" ", "", StringComparison.Ordinal) + "Text", panel, 180, y, 360, 70, "", 44, kit.Content.TextColor, TextAlignment.MiddleRight);
    }
}
