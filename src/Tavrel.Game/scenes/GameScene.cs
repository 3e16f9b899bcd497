using System.Numerics;
using Tavrel.Platform;
using Velmora;

/// <summary>
/// The game scene as authored on the <see cref="WorldFrame"/>: the ship near the bottom, the scrolling backdrop and the star field, the music with its bars,
/// and the settings panel.
/// </summary>
public static class GameScene
{
    /// <summary>World width of one backdrop tile, a little more than the 9:16 view (about 5.6).</summary>
    private const float TileWorldSize = 6f;

    private static readonly Color Cyan = new(0.3f, 0.95f, 1f);
    private static readonly Color Magenta = new(1f, 0.3f, 0.85f);

    public static void Build(SceneBuilder b, SceneContent content, RunState runs)
    {
        var game = content.Game;
        // First of all: the run's seed is set and its steps recorded before any other object is made.
        b.Create("Run Recorder").AddComponent<RunRecorder>(r => r.runs = runs);
        // Reached from the login this copy finds the first one and switches off; started straight
        // in the game scene (a developer's shortcut) it makes the run a guest's.
        b.Create("Game Mode").AddComponent<GameMode>(m => m.IsLocalGame = true);
        // The run's keepers come first: the HUD starts the run as soon as it is made.
        b.Create("Game Manager").AddComponent<GameManager>(g =>
        {
            g.velmoradata = content.Coefficients;
            g.epOverMsg = new Msg { msgText = "Energy limit reached: this run earns no more tickets.", msgTime = 1.5f, size = new Vector2(900, 170) };
        });
        b.Create("Player Score").AddComponent<PlayerScore>();
        b.Create("Game Speed").AddComponent<GameSpeed>(s =>
        {
            s.gameSpeeds = [.. Balance.GameSpeeds];
            s.startGameSpeed = Balance.MinGameSpeed;
            s.maxGameSpeed = Balance.MaxGameSpeed;
        });

        WorldFrame.Camera(b);
        Backdrop(b, game);
        StarField(b, game);
        Music(b, game);
        var levels = SoundChoices(b, game);
        var bloom = b.Create("Bloom Effect");
        bloom.AddComponent<BloomEffect>(e => { e.Intensity = 0.8f; e.Threshold = 0.6f; });

        var (_, _, weapons, hud) = Gameplay.Build(b, content.Gameplay, scene => Ship(scene, game), content.Screens);
        MotionKit.ShieldFlash(weapons.Shield, new Color32(110, 230, 255, 170), new Color32(255, 90, 120, 255));
        MotionKit.PopPanel(hud.PauseScreen);
        hud.Root.AddComponent<PauseOnFocusLoss>(p => p.hud = hud.Manager);

        Interface(b, game, content.Screens, bloom, levels);
        GameOverPanel.Build(b, runs, null, content.Screens, hud.Manager.LoadMenu, hud.Manager.ReStart);
        ReplayBar.Build(b, runs, content.Screens);
        if (content.FrameCounter) b.Create("FPS").AddComponent<FPS>();
        b.Create("Setup").AddComponent<CrossPlatformSetup>();
    }

    /// <summary>
    /// The stored sound and music choices and slider levels applied to the mixer; every scene has
    /// them, so they hold from the first screen. The levels' sliders, where a scene has them, are
    /// set on what this returns.
    /// </summary>
    internal static VolumeLevels SoundChoices(SceneBuilder b, GameContent game)
    {
        var obj = b.Create("Volume Settings");
        obj.AddComponent<VolumeSettings>(v =>
        {
            v.musicMixer = game.MusicGroup;
            v.sfxMixer = game.SfxGroup;
        });
        return obj.AddComponent<VolumeLevels>(l => l.mixer = game.Mixer);
    }

    /// <summary>The screens' quiet music, one source for the login and the menu (see <see cref="ScreenMusic"/>).</summary>
    internal static void ScreenMusic(SceneBuilder b, GameContent game)
    {
        if (game.MenuMusic is null) return;
        var obj = b.Create("Screen Music");
        obj.AddComponent<KeepOne>(k => k.key = "Screen Music");
        var source = obj.AddComponent<AudioSource>(s =>
        {
            s.Clip = game.MenuMusic;
            s.Loop = true;
            s.PlayOnEnable = true;
            s.Volume = Tavrel.Sound.MixLevels.ScreenMusicVolume;
            s.Output = game.MusicGroup;
        });
        obj.AddComponent<ScreenMusic>(m => { m.source = source; m.runSceneIndex = SceneController.gameSceneId; });
    }

    /// <summary>
    /// Layers of square tiles drawn three tiles tall (18 units) around y = 7: at home they span
    /// -2..16 and one tile (6 units) further down -8..10, so the view (-1..9) is always covered.
    /// </summary>
    private static void Backdrop(SceneBuilder b, GameContent content)
    {
        var backdrop = b.Create("Backdrop");
        float[] speeds = [0.25f, 0.5f, 0.9f];
        float[] alphas = [0.9f, 0.6f, 0.45f];
        for (int i = 0; i < content.Nebula.Count; i++)
        {
            var texture = content.Nebula[i];
            var layer = b.Create($"Nebula {i + 1}", backdrop.Transform);
            layer.Transform.LocalPosition = new Vector3(0, 7, 0);
            layer.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = new Sprite(texture, texture.Width / TileWorldSize);
                r.DrawMode = SpriteDrawMode.Tiled;
                r.Size = new Vector2(TileWorldSize, 3 * TileWorldSize);
                r.SortingOrder = -30 + i;
                r.Color = Color.White.WithAlpha(alphas[Math.Min(i, alphas.Length - 1)]);
                if (i > 0) r.Additive = true;
            });
            layer.AddComponent<ParallaxBackground>(p =>
            {
                p.speed = speeds[Math.Min(i, speeds.Length - 1)];
                // The farthest layer keeps drifting while paused; the nearer ones stop with the game.
                p.IsPausable = i > 0;
            });
        }
    }

    /// <summary>Three depths of stars over the whole view, drifting down with the game speed.</summary>
    internal static void StarField(SceneBuilder b, GameContent content)
    {
        var stars = b.Create("Stars");
        stars.Transform.LocalPosition = new Vector3(0, 4, 0);
        stars.AddComponent<Stars>();
        (float size, float rate, float modifier, float alpha)[] layers =
        [
            (0.04f, 14f, -1f, 0.5f),
            (0.07f, 7f, -2f, 0.75f),
            (0.11f, 3f, -3.5f, 1f),
        ];
        for (int i = 0; i < layers.Length; i++)
        {
            var (size, rate, modifier, alpha) = layers[i];
            var layer = b.Create($"Star Layer {i + 1}", stars.Transform);
            var system = layer.AddComponent<ParticleSystem>(p =>
            {
                p.Sprite = content.Glow;
                p.Shape = ParticleShape.Box;
                p.BoxSize = new Vector2(6.4f, 11f);
                p.StartSpeed = 0f;
                p.StartLifetime = new FloatRange(2.5f, 4.5f);
                p.StartSize = new FloatRange(size * 0.7f, size * 1.3f);
                p.StartColor = Color.White.WithAlpha(alpha);
                p.EmissionRate = rate;
                p.ColorOverLifetime.Enabled = true;
                p.ColorOverLifetime.Start = Color.White;
                p.ColorOverLifetime.End = Color.White.WithAlpha(0);
                // The first speed level's drift, until a game speed says otherwise.
                p.VelocityOverLifetime.Y = 1.5f * modifier;
                p.Additive = true;
                p.SortingOrder = -5;
            });
            layer.AddComponent<StarController>(s =>
            {
                s.starSystem = system;
                s.starSpeedModifier = modifier;
            });
        }
    }

    /// <summary>The ship's body and steering; the gameplay arms it with its shield, guns and health.</summary>
    private static SceneObject Ship(SceneBuilder b, GameContent content)
    {
        var ship = b.Create("Player");
        ship.Transform.LocalPosition = WorldFrame.ShipPosition;
        ship.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = content.Ship;
            r.Size = new Vector2(0.9f, 0.9f);
            r.SortingOrder = 10;
        });
        Steering(ship);
        return ship;
    }

    /// <summary>What makes an object the steered ship: its tag, body, collider, motor and input.</summary>
    public static void Steering(SceneObject ship)
    {
        ArgumentNullException.ThrowIfNull(ship);
        ship.Tag = "Player";
        ship.AddComponent<Rigidbody2D>();
        ship.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.7f, 0.6f));
        ship.AddComponent<PlayerMotor>(m =>
        {
            m.shipBounds = WorldFrame.ShipBounds;
            m.sideSpeed = Balance.ShipSideSpeed;
        });
        ship.AddComponent<PlayerInput>();
    }

    private static void Music(SceneBuilder b, GameContent content)
    {
        var obj = b.Create("Soundtrack");
        var source = obj.AddComponent<AudioSource>(s =>
        {
            s.Clip = content.Music;
            s.Loop = true;
            s.PlayOnEnable = true;
            s.Volume = 0.8f;
            s.Output = content.MusicGroup;
        });
        obj.AddComponent<AudioBands>(a => a.source = source);
    }

    // ---- interface ------------------------------------------------------------------------------

    private static void Interface(SceneBuilder b, GameContent content, ScreensContent screens, SceneObject bloom, VolumeLevels levels)
    {
        var kit = new ScreenKit(b, screens);
        var c = screens;
        // Above the HUD (10) and the result screens (20): the settings open from the pause panel.
        var canvas = kit.Canvas("Canvas", sortOrder: 30).Transform;

        AudioBars(b, kit, canvas);

        // A dark cover that catches the pointer, so the ship does not steer behind it, and a window
        // large enough to hide the pause panel under it.
        var panel = kit.Fill("Settings Panel", canvas, new Color(0f, 0f, 0.02f, 0.8f));
        panel.GetComponent<Image>()!.RaycastTarget = true;
        var window = kit.Panel("Window", panel.Transform, 0, 0, 880, 1180).Transform;
        kit.Text("Title", window, 0, 450, 760, 120, "SETTINGS", 80, c.AccentColor);

        // Each sound switch has its level slider right under it.
        var sound = ToggleRow(kit, content, "Sound", "Sound effects", window, 290);
        var sfxLevel = SliderRow(kit, "Sound Level", window, 185);
        var musicToggle = ToggleRow(kit, content, "Music", "Music", window, 60);
        var musicLevel = SliderRow(kit, "Music Level", window, -45);
        var bloomToggle = ToggleRow(kit, content, "Bloom", "Bloom", window, -205);

        kit.Button("Close Button", window, 0, -420, 440, 130, "CLOSE", c.PrimaryButtonColor, () => panel.SetActive(false));

        var settingsObj = b.Create("Settings");
        var settings = settingsObj.AddComponent<SettingsUI>(s =>
        {
            s.settingsPanel = panel;
            s.musicToggle = musicToggle;
            s.sfxToggle = sound;
        });
        var other = settingsObj.AddComponent<OtherSettings>(o =>
        {
            o.bloom = bloom;
            o.bloomToggle = bloomToggle;
        });
        sound.OnValueChanged.AddListener(_ => settings.ChangeSfxSettings());
        musicToggle.OnValueChanged.AddListener(_ => settings.ChangeMusicSettings());
        bloomToggle.OnValueChanged.AddListener(_ => other.ToggleVolume());
        var audio = settingsObj.AddComponent<AudioSettings>(a => a.mixer = content.Mixer);
        levels.musicSlider = musicLevel;
        levels.sfxSlider = sfxLevel;
        levels.audioSettings = audio;
    }

    /// <summary>A level slider: a bar filled to its value, with a knob at the value, that the pointer sets and drags.</summary>
    private static Slider SliderRow(ScreenKit kit, string name, Transform parent, float y)
    {
        var fill = kit.Bar(name, parent, 0, y, 620, 44, kit.Content.AccentColor);
        var track = fill.Transform.Parent!.SceneObject;
        track.GetComponent<Image>()!.RaycastTarget = true;
        // Drawn after the fill, so it sits on it; the disc is half the image, its glow around it.
        var knob = kit.Image("Knob", track.Transform, 0, 0, 80, 80, kit.Content.Knob is null ? kit.Content.TextColor : Color.White, kit.Content.Knob);
        var handle = knob.GetComponent<RectTransform>()!;
        return track.AddComponent<Slider>(s => { s.Handle = handle; s.Fill = fill; s.MinValue = VolumeLevels.Lowest; s.MaxValue = 1f; s.Value = 1f; });
    }

    /// <summary>Eight bars along the bottom edge, bands 0 to 7 left to right, growing upward; they never catch the pointer.</summary>
    private static void AudioBars(SceneBuilder b, ScreenKit kit, Transform canvas)
    {
        var row = b.Create("Audio Bars", canvas);
        row.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(1, 0);
            r.Pivot = new Vector2(0.5f, 0);
            r.SizeDelta = new Vector2(-80, 160);
        });
        for (int i = 0; i < AudioBands.BandCount; i++)
        {
            float anchor = (i + 0.5f) / AudioBands.BandCount;
            var bar = kit.Rect($"Bar {i}", row.Transform, 0, 12, 70, 40, anchor: new Vector2(anchor, 0), pivot: new Vector2(0.5f, 0));
            var tint = Color.Lerp(Cyan, Magenta, i / (AudioBands.BandCount - 1f));
            bar.AddComponent<Image>(img =>
            {
                img.Sprite = kit.Content.BarFill;
                img.Color = tint.WithAlpha(0.55f);
                img.RaycastTarget = false;
            });
            bar.AddComponent<RandomAudioJump>(j => j.randId = i);
        }
    }

    /// <summary>A row that toggles when touched anywhere: its caption on the left, a framed box on the right lit when on.</summary>
    private static Toggle ToggleRow(ScreenKit kit, GameContent content, string name, string text, Transform parent, float y)
    {
        var c = kit.Content;
        var row = kit.Image(name, parent, 0, y, 720, 130, c.FieldBoxColor, c.InputField, sliced: true);
        row.RaycastTarget = true;
        kit.Text("Label", row.Transform, -90, 0, 480, 130, text, 52, alignment: TextAlignment.MiddleLeft);
        var frame = kit.Image("Box", row.Transform, 270, 0, 96, 96, c.FieldFrameColor);
        kit.Image("Inside", frame.Transform, 0, 0, 84, 84, c.FieldColor);
        var mark = kit.Image("Checkmark", frame.Transform, 0, 0, 64, 64, content.Check is null ? c.AccentColor : Color.White, content.Check);
        return row.SceneObject.AddComponent<Toggle>(t => t.Checkmark = mark);
    }
}
