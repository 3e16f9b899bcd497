using System.Numerics;
using Tavrel.Platform;

/// <summary>What <see cref="Build"/> made of the HUD.</summary>
public sealed record GameplayHud(
    SceneObject Root,
    GameUIManager Manager,
    ScoreUIManager Score,
    HealthUIManager Health,
    Text ScoreText,
    Text TicketsText,
    Image HealthFill,
    SceneObject PauseButton,
    SceneObject PauseScreen,
    IReadOnlyDictionary<string, Button> Buttons)
{
    /// <summary>The health as a number on its bar.</summary>
    public Text HealthText { get; init; } = null!;
    public HealthBarJolt HealthJolt { get; init; } = null!;
    public EscapeFlash EscapeFlash { get; init; } = null!;
    /// <summary>The faint band behind the score, the health bar and the pause button.</summary>
    public Image Backing { get; init; } = null!;
    public LowHealthWarning LowHealth { get; init; } = null!;
    public BossHealthBar BossBar { get; init; } = null!;
    public RunBanner Banner { get; init; } = null!;

    /// <summary>The pause panel's centre in canvas units (1080 x 1920, origin bottom left, y up), and its size.</summary>
    public static readonly Vector2 PausePanelAt = new(540, 940);
    public static readonly Vector2 PausePanelSize = new(760, 1140);
    /// <summary>Every button of the pause panel, top to bottom, by its caption: its distance below the panel's top edge.</summary>
    public static readonly IReadOnlyList<(string Name, string Caption, float Below)> PausePanelButtons =
    [
        ("Resume", "RESUME", 300), ("Restart", "RESTART", 445), ("Menu", "MENU", 590),
        ("Settings", "SETTINGS", 735), ("End Run", "END RUN", 880), ("Quit", "QUIT", 1025),
    ];
    public static readonly Vector2 PausePanelButtonSize = new(520, 120);

    /// <summary>The "End this run?" confirm's centre and size in canvas units, and its two buttons' centres and size.</summary>
    public static readonly Vector2 ConfirmPanelSize = new(760, 560);
    public static readonly Vector2 ConfirmYesAt = new(540 - 180, 940 - 110);
    public static readonly Vector2 ConfirmNoAt = new(540 + 180, 940 - 110);
    public static readonly Vector2 ConfirmButtonSize = new(300, 120);

    /// <summary>A pause panel button's centre in canvas units.</summary>
    public static Vector2 PausePanelButtonAt(string name)
    {
        foreach (var b in PausePanelButtons) if (b.Name == name) return new Vector2(PausePanelAt.X, PausePanelAt.Y + PausePanelSize.Y / 2 - b.Below);
        throw new ArgumentException($"No pause panel button {name}.", nameof(name));
    }

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Color TicketColor = new(1f, 0.85f, 0.3f);
    /// <summary>Under the HUD's figures.</summary>
    public static readonly Color HudShadow = new(0f, 0.02f, 0.06f, 0.85f);

    /// <summary>
    /// The HUD on a portrait canvas over the whole world: a faint band at the top behind the score,
    /// the ticket estimate under it, the health bar with its number at the top left and the pause
    /// button at the top right; the red glow along the bottom edge that an escape lights; and the
    /// pause panel with resume, restart, menu, settings, end-run and quit buttons. Needs the run's
    /// score keeper created before it.
    /// </summary>
    /// <param name="look">The screens' look the pause button and panel are drawn in (sliced frames,
    /// their colours); the plain look when none is given.</param>
    public static GameplayHud Build(SceneBuilder scene, GameplaySet set, ScreensContent? look = null)
    {
        var kit = new ScreenKit(scene, look ?? ScreensContent.Plain);
        var c = kit.Content;
        var root = kit.Canvas("HUD", sortOrder: 10);
        // First, so that everything else draws over them.
        var backing = kit.Band("Backing", root.Transform, 1f, 250, new Color(0f, 0.01f, 0.04f, c.ShadeDown is null ? 0.35f : 0.6f), c.ShadeDown);
        var glow = kit.Band("Escape Glow", root.Transform, 0f, 150, new Color(1f, 0.12f, 0.08f, c.GlowUp is null ? 0.5f : 1f), c.GlowUp);
        var glowGroup = glow.SceneObject.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; g.Interactable = false; });
        var alarm = glow.SceneObject.AddComponent<AudioSource>(a => a.Output = set.Content.SfxGroup);
        var escapeFlash = glow.SceneObject.AddComponent<EscapeFlash>(f => { f.glow = glowGroup; f.source = alarm; f.alarm = set.Content.Escape; });

        var score = kit.Text("Score", root.Transform, 0, -90, 600, 110, "0", 84, Color.White, anchor: Top);
        var tickets = kit.Text("Tickets", root.Transform, 0, -175, 600, 64, "0", 44, TicketColor, anchor: Top);
        // Under the estimate, and hidden with it in a local game.
        kit.Text("Caption", tickets.Transform, 0, -14, 300, 34, "TICKETS", 28, TicketColor.WithAlpha(0.7f), anchor: Bottom);

        // Behind the health bar, dark until the health falls below a quarter.
        var warnGlow = kit.Image("Low Health Glow", root.Transform, 230, -150, 400, 84, new Color(1f, 0.1f, 0.12f, 0f), anchor: TopLeft);
        var warnAlarm = warnGlow.SceneObject.AddComponent<AudioSource>(a => a.Output = set.Content.SfxGroup);
        // Below the frame counter, which has the top-left corner.
        var bar = kit.Image("Health Bar", root.Transform, 230, -150, 360, 44, new Color(0.02f, 0.04f, 0.08f, 0.75f), anchor: TopLeft);
        var fill = kit.Image("Fill", bar.Transform, 0, 0, 360, 44, new Color(0.2f, 0.8f, 0.35f), set.Content.HpBar);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var hpText = kit.Text("Health Text", bar.Transform, 0, 0, 340, 44, "", 34, Color.White);
        // Dark shadows keep the white figures readable on the bright fill and over the world.
        foreach (var figure in new[] { score, tickets, hpText }) figure.ShadowColor = HudShadow;
        var jolt = bar.SceneObject.AddComponent<HealthBarJolt>(j => { j.bar = bar.Transform; j.tint = fill; });
        var lowHealth = bar.SceneObject.AddComponent<LowHealthWarning>(w => { w.bar = bar.Transform; w.glow = warnGlow; w.source = warnAlarm; w.alarm = set.Content.LowHealth; });

        // The boss's own bar along the top edge, above the score and clear of the boss below: shown while a boss lives.
        var bossPanel = kit.Rect("Boss Health", root.Transform, 0, -24, 720, 36, anchor: Top);
        var bossFrame = kit.Image("Boss Bar", bossPanel.Transform, 0, 0, 720, 36, new Color(0.06f, 0.01f, 0.04f, 0.85f));
        var bossFill = kit.Image("Fill", bossFrame.Transform, 0, 0, 712, 28, new Color(1f, 0.2f, 0.45f), set.Content.HpBar);
        bossFill.Type = ImageType.Filled;
        bossFill.FillMethod = FillMethod.Horizontal;
        var bossLabel = kit.Text("Boss Label", bossFrame.Transform, 0, 0, 700, 34, "BOSS", 28, Color.White);
        bossLabel.ShadowColor = HudShadow;
        var bossBar = root.AddComponent<BossHealthBar>(h => { h.panel = bossPanel; h.fill = bossFill; h.label = bossLabel; });

        // A line across the middle for a boss's coming and going and a formation's bonus.
        var bannerText = kit.Text("Banner", root.Transform, 0, 380, 1000, 110, "", 68, new Color(1f, 0.85f, 0.35f));
        bannerText.ShadowColor = HudShadow;
        var bannerGroup = bannerText.SceneObject.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; g.Interactable = false; });
        var bannerSound = bannerText.SceneObject.AddComponent<AudioSource>(a => a.Output = set.Content.SfxGroup);
        var banner = bannerText.SceneObject.AddComponent<RunBanner>(r => { r.text = bannerText; r.group = bannerGroup; r.source = bannerSound; r.bossClip = set.Content.BossAlarm; r.bonusClip = set.Content.Bonus; });

        var buttons = new Dictionary<string, Button>();
        Button MakeButton(string name, Transform parent, float x, float y, float width, float height, string caption, bool primary = false, Vector2? anchor = null) =>
            buttons[name] = kit.Button(name, parent, x, y, width, height, caption, primary ? c.PrimaryButtonColor : c.SecondButtonColor, fontSize: 48, anchor: anchor ?? Top);

        var pauseButton = MakeButton("Pause", root.Transform, -90, -80, 120, 120, "II", anchor: TopRight);
        pauseButton.Navigable = false; // the keys and the gamepad have a pause key of their own; steering never lands here
        var panel = kit.Panel("Pause Screen", root.Transform, PausePanelAt.X - 540, PausePanelAt.Y - 960, PausePanelSize.X, PausePanelSize.Y);
        kit.Text("Title", panel.Transform, 0, -110, 600, 120, "PAUSED", 80, Color.White, anchor: Top);
        foreach (var (name, caption, below) in PausePanelButtons)
        {
            MakeButton(name, panel.Transform, 0, -below, PausePanelButtonSize.X, PausePanelButtonSize.Y, caption, primary: name == "Resume");
        }
        // END RUN and QUIT ask once; the confirm takes the pause panel's place.
        var confirm = kit.Panel("End Confirm", root.Transform, PausePanelAt.X - 540, PausePanelAt.Y - 960, ConfirmPanelSize.X, ConfirmPanelSize.Y);
        kit.Text("Title", confirm.Transform, 0, -110, 680, 110, "End this run?", 72, Color.White, anchor: Top);
        kit.Text("Note", confirm.Transform, 0, -205, 680, 60, "Its score, replay and claim are kept.", 36, Color.White.WithAlpha(0.75f), anchor: Top);
        float buttonsBelow = ConfirmPanelSize.Y / 2 - (ConfirmYesAt.Y - PausePanelAt.Y);
        var yes = MakeButton("Confirm Yes", confirm.Transform, ConfirmYesAt.X - PausePanelAt.X, -buttonsBelow, ConfirmButtonSize.X, ConfirmButtonSize.Y, "YES");
        var no = MakeButton("Confirm No", confirm.Transform, ConfirmNoAt.X - PausePanelAt.X, -buttonsBelow, ConfirmButtonSize.X, ConfirmButtonSize.Y, "NO", primary: true);
        confirm.SetActive(false);

        Button resume = buttons["Resume"], restart = buttons["Restart"], menu = buttons["Menu"], settings = buttons["Settings"], end = buttons["End Run"], quit = buttons["Quit"];

        // The displays listen before the manager starts the run, so they hear its opening score
        // of 0 (and an online run with no energy left warns at once).
        var scoreUi = root.AddComponent<ScoreUIManager>(s => { s.scoreText = score; s.ticketsText = tickets; });
        var healthUi = root.AddComponent<HealthUIManager>(h => { h.hpfillBar = fill; h.hpText = hpText; h.jolt = jolt; });
        var manager = root.AddComponent<GameUIManager>(g => { g.pauseScreen = panel; g.pauseBtn = pauseButton.SceneObject; g.confirmScreen = confirm; });
        root.AddComponent<BtnAdder>();

        pauseButton.OnClick.AddListener(manager.PauseGame);
        resume.OnClick.AddListener(manager.ResumeGame);
        restart.OnClick.AddListener(manager.ReStart);
        menu.OnClick.AddListener(manager.LoadMenu);
        settings.OnClick.AddListener(manager.Settings);
        end.OnClick.AddListener(manager.AskEndRun);
        quit.OnClick.AddListener(manager.AskQuit);
        yes.OnClick.AddListener(manager.ConfirmEnd);
        no.OnClick.AddListener(manager.CancelEnd);

        return new GameplayHud(root, manager, scoreUi, healthUi, score, tickets, fill, pauseButton.SceneObject, panel, buttons)
        {
            HealthText = hpText,
            HealthJolt = jolt,
            EscapeFlash = escapeFlash,
            Backing = backing,
            LowHealth = lowHealth,
            BossBar = bossBar,
            Banner = banner,
        };
    }
}
