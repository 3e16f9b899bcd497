using System.Numerics;
using Tavrel.Platform;
using Velmora;

/// <summary>
/// Scene 0. Holds the objects that live for the whole process (mode, mode manager, request
/// manager, waiting cover, message toasts; each keeps itself across loads) and the login screen:
/// a title, a centred panel with the key and password fields and the sign-in and guest buttons, and a quit button below.
/// Positions are from the canvas centre (540, 960) of the 1080 x 1920 reference.
/// </summary>
public static class LoginScene
{
    public const float PanelY = -90f;
    /// <summary>Centres in canvas units (1080 x 1920, origin bottom left, y up).</summary>
    public static readonly Vector2 KeyFieldAt = new(540, 1090);
    public static readonly Vector2 PassFieldAt = new(540, 890);
    public static readonly Vector2 SignInButtonAt = new(540, 720);
    public static readonly Vector2 GuestButtonAt = new(540, 580);
    public static readonly Vector2 QuitButtonAt = new(540, 160);

    /// <summary>The text fields' width: their boxes are a little wider and stay inside the panel's frame.</summary>
    private const float FieldWidth = 620f;

    /// <param name="world">When given, the world behind the screens: a camera, the stored sound
    /// choices, the star field and the interface sound, the last two kept for the whole process.</param>
    public static void Build(SceneBuilder scene, RunState runs, ScreensContent content, SceneContent? world = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(content);
        var kit = new ScreenKit(scene, content);
        Persistent(scene, kit, runs);
        if (world is not null)
        {
            WorldFrame.Camera(scene);
            GameScene.SoundChoices(scene, world.Game);
            GameScene.ScreenMusic(scene, world.Game);
            // Every button of the screen clicks, through the interface sound made at the login.
            scene.Create("Button Sounds").AddComponent<BtnAdder>();
            GameScene.StarField(scene, world.Game);
            Gameplay.InterfaceAudio(scene, world.Gameplay);
        }
        Screen(scene, kit);
    }

    /// <summary>The process-wide objects; a later visit's copies switch themselves off.</summary>
    private static void Persistent(SceneBuilder scene, ScreenKit kit, RunState runs)
    {
        scene.Create("Game Mode").AddComponent<GameMode>();
        scene.Create("Mode Manager").AddComponent<ModeManager>();
        scene.Create("Api Manager").AddComponent<ApiManager>(a =>
        {
            a.runs = runs;
            a.emptyMsg = new Msg { msgTime = 1.5f, size = new Vector2(820, 160) };
            // Two lines: the request's error as the manager words it, and a plain sentence under it;
            // up long enough to read both.
            a.httpError = new Msg { msgTime = 2.5f, size = new Vector2(960, 200) };
            a.loginSuccessMsg = new Msg { msgText = "Signed in. Welcome, pilot!", msgTime = 1.2f, size = new Vector2(760, 140) };
            a.ticketRewardMsg = new Msg { msgText = "Tickets added!", msgTime = 1.5f, size = new Vector2(700, 140) };
        });

        var cover = kit.Canvas("Waiting Screen", sortOrder: 50);
        var panel = kit.Fill("Cover", cover.Transform, new Color(0.01f, 0.01f, 0.04f, 0.82f));
        var line = kit.Text("WaitingText", panel.Transform, 0, 0, 1000, 120, "", 52, kit.Content.AccentColor);
        MotionKit.BlinkingText(line.SceneObject);
        // What is waited for and for how long, a way to stop waiting once it has gone on a while,
        // and QUIT from the start: no request holds the player on a screen.
        var detail = kit.Text("WaitingDetail", panel.Transform, 0, -110, 1000, 70, "", 34, kit.Content.DimTextColor);
        WaitingScreen? waiting = null;
        var stop = kit.Button("StopWaitingButton", panel.Transform, 0, -300, 560, 120, "STOP WAITING", kit.Content.PrimaryButtonColor, () => waiting?.StopWaiting());
        kit.Button("CoverQuitButton", panel.Transform, 0, -460, 360, 90, "QUIT", kit.Content.SecondButtonColor, QuitGame.Quit);
        waiting = cover.AddComponent<WaitingScreen>(w =>
        {
            w.waitingScreen = panel;
            w.waitingText = line;
            w.detailText = detail;
            w.stopButton = stop.SceneObject;
        });

        var toasts = kit.Canvas("Messages", sortOrder: 100);
        toasts.AddComponent<KeepOne>(k => k.key = "Messages");
        var column = kit.Rect("Toasts", toasts.Transform, 0, ToastPlacement.OtherY, 1000, 200);
        toasts.AddComponent<ToastPlacement>(t => t.column = column.Transform);
        var objects = new MsgObject?[4];
        for (int i = 0; i < objects.Length; i++) objects[i] = kit.Toast("Toast " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), column.Transform);
        toasts.AddComponent<Messages>(m => m.allMsgs = objects);
    }

    private static void Screen(SceneBuilder scene, ScreenKit kit)
    {
        var c = kit.Content;
        var canvas = kit.Canvas("Login Canvas", sortOrder: 0);
        kit.Fill("Background", canvas.Transform, c.Background is null ? c.BackgroundColor : Color.White, c.Background);

        if (c.Logo is not null) kit.Image("Logo", canvas.Transform, 0, 600, 760, 300, Color.White, c.Logo);
        else kit.Text("Logo", canvas.Transform, 0, 620, 1000, 220, "TAVREL", 170, c.AccentColor);
        kit.Text("Tagline", canvas.Transform, 0, 440, 1000, 70, "a Velmora arcade shooter", 40, c.DimTextColor);
        var notice = kit.Text("StartupNotice", canvas.Transform, 0, 850, 1000, 150, "", 30, c.SecondColor);
        notice.SceneObject.AddComponent<StartupNotice>(n => n.text = notice);

        // Everything inside stays clear of the frame, which is drawn 72 units wide.
        var panel = kit.Panel("LoginPanel", canvas.Transform, 0, PanelY, 860, 960);
        MotionKit.PopPanel(panel);
        var p = panel.Transform;
        // Panel-local y = canvas y - 960 - PanelY.
        kit.Text("Heading", p, 0, 375, 600, 70, "SIGN IN", 56, c.AccentColor);
        kit.Text("KeyLabel", p, 0, KeyFieldAt.Y - 960 - PanelY + 80, FieldWidth, 46, "Private key (8 characters)", 34, c.DimTextColor, TextAlignment.MiddleLeft);
        var keyField = kit.Input("KeyField", p, 0, KeyFieldAt.Y - 960 - PanelY, FieldWidth, 110, "private key", password: false);
        keyField.CharacterLimit = LoginUI.PrivateKeyLength;
        kit.Text("PassLabel", p, 0, PassFieldAt.Y - 960 - PanelY + 80, FieldWidth, 46, "Password", 34, c.DimTextColor, TextAlignment.MiddleLeft);
        var passField = kit.Input("PassField", p, 0, PassFieldAt.Y - 960 - PanelY, FieldWidth, 110, "password", password: true);

        LoginUI? ui = null;
        kit.Button("SignInButton", p, 0, SignInButtonAt.Y - 960 - PanelY, 600, 120, "SIGN IN", c.PrimaryButtonColor, () => ui?.AskLogin());
        kit.Button("GuestButton", p, 0, GuestButtonAt.Y - 960 - PanelY, 600, 100, "PLAY AS GUEST", c.SecondButtonColor, () => ui?.Guest());

        var demo = kit.Text("DemoAccountText", canvas.Transform, 0, -680, 1000, 140, "", 32, c.DimTextColor);
        kit.Button("QuitButton", canvas.Transform, 0, QuitButtonAt.Y - 960, 360, 90, "QUIT", c.SecondButtonColor, QuitGame.Quit);
        ui = canvas.AddComponent<LoginUI>(l =>
        {
            l.keyField = keyField;
            l.passField = passField;
            l.invalidPKey = new Msg { msgText = "The private key has 8 characters.", msgTime = 1.5f, size = new Vector2(820, 150) };
            l.invalidPWord = new Msg { msgText = "The password needs at least 6 characters.", msgTime = 1.5f, size = new Vector2(900, 150) };
            l.demoAccountText = demo;
        });
        keyField.OnValueChanged.AddListener(_ => ui.UpdateKey());
        passField.OnValueChanged.AddListener(_ => ui.UpdatePass());
        keyField.OnSubmit.AddListener(_ => ui.AskLogin());
        passField.OnSubmit.AddListener(_ => ui.AskLogin());
    }
}
