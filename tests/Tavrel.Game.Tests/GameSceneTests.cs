/*
 * Loads the authored game scene without a window and checks its layout, steering, sound routing,
 * settings panel and restart. Most tests call Load, which registers the scenes with the content
 * from TestContent, loads the game scene and steps one frame. They then feed pointer or axis
 * input, step the host and look objects up by name through Find and Walk. Host and content are new
 * for each test, since xUnit constructs the class anew each time, but SettingsUI.settings and
 * Stars.stars are process-wide, so the class runs in the serial collection.
 */
using System.Numerics;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>The smallest content the game scene accepts: 1 x 1 pictures and a one-second tone, with the plain run's squares and silences.</summary>
internal static class TestContent
{
    public static GameContent Make(int sampleRate = 48000)
    {
        static Sprite Dot(string name) => new(new Texture(name, 1, 1, [255, 255, 255, 255]), 1);
        // One channel of sampleRate samples lasts one second at any rate. The tone fits 440 whole
        // periods into it, so the clip can repeat without a jump at the seam.
        var tone = new float[sampleRate];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(MathF.Tau * 440 * i / sampleRate);
        return GameContent.Plain(sampleRate) with
        {
            Ship = Dot("ship"),
            Shield = Dot("shield"),
            Glow = Dot("glow"),
            Nebula = [new Texture("far", 1, 1), new Texture("near", 1, 1)],
            Check = Dot("check"),
            Music = new AudioClip("tone", tone, 1, sampleRate),
            Mixer = GameContent.CreateMixer(),
        };
    }
}

/// <summary>The authored game scene on the default 540 x 960 screen, loaded the way the game loads it.</summary>
[Collection(GameStateCollection.Name)]
public sealed class GameSceneTests : GameStateTest
{
    private readonly HeadlessHost _host = new();
    private readonly GameContent _content = TestContent.Make();

    private Engine Engine => _host.Engine;

    /// <summary>
    /// The scenes have to be registered before the load can find one by its id; the extra step lets
    /// a first frame run before a test looks at the scene.
    /// </summary>
    private GameSceneTests Load()
    {
        GameScenes.Register(Engine, _content);
        _host.LoadScene(SceneController.gameSceneId);
        _host.Step();
        return this;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_counter_is_in_the_game_scene_only_when_asked_for(bool asked)
    {
        GameScenes.Register(Engine, new SceneContent(_content, ScreensContent.Plain) { FrameCounter = asked });
        _host.LoadScene(SceneController.gameSceneId);
        _host.Step();
        Assert.Equal(asked, Engine.FindFirst<FPS>() is not null);
        // Not shown, it cannot read "Pause" over the game-over panel either.
        Engine.FindFirst<GameUIManager>()!.EndGame();
        _host.Step(40);
        // Without a counter the left side is null == "Pause", which is false, so one comparison
        // serves both rows: "Pause" with the counter, nothing without it.
        Assert.Equal(asked, Engine.FindFirst<FPS>()?.label == "Pause");
    }

    /// <summary>
    /// Throws when no object has the name, so a missing object fails the test right here. Inactive
    /// objects are found too, which the tests need for the closed settings panel. Of several equal
    /// names the first in root order wins.
    /// </summary>
    private SceneObject Find(string name) =>
        Engine.GetRoots().Where(r => !r.IsDestroyed).SelectMany(Walk).First(o => o.Name == name);

    private static IEnumerable<SceneObject> Walk(SceneObject o) =>
        new[] { o }.Concat(o.Transform.Children.SelectMany(c => Walk(c.SceneObject)));

    private SceneObject Ship => Find("Player");

    /// <summary>A screen point (pixels, top left) over the world point, via the scene's camera.</summary>
    private Vector2 Screen(float worldX, float worldY) => Engine.Rendering.MainCamera!.WorldToScreen(new Vector3(worldX, worldY, 0));

    /// <summary>
    /// Press and release each get their own step; fed together, the release could replace the press
    /// before a frame had seen it.
    /// </summary>
    private void Click(Vector2 screen)
    {
        Engine.Input.FeedPointer(screen, true);
        _host.Step();
        Engine.Input.FeedPointer(screen, false);
        _host.Step();
    }

    private Vector2 CentreOf(string name) => Find(name).GetComponent<Graphic>()!.GetScreenRect().Center;

    [Fact]
    public void Shot_sounds_play_through_the_effects_group_so_the_sound_switch_mutes_them()
    {
        Load();
        var sources = new List<AudioSource>();
        // Collected over all 30 frames, because a short shot sound may have ended by the last one.
        var playing = new HashSet<AudioSource>();
        for (int frame = 0; frame < 30; frame++) // the guns fire from the first frame
        {
            _host.Step();
            sources.Clear();
            Engine.FindAll(sources);
            playing.UnionWith(sources.Where(s => s.IsPlaying && s.SceneObject.Name == "Sound"));
        }
        // Assert.All passes on an empty set, so this makes sure that something was heard at all.
        Assert.NotEmpty(playing);
        Assert.All(playing, s => Assert.Same(_content.SfxGroup, s.Output));
    }

    [Fact]
    public void Scene_stands_on_the_world_frame()
    {
        Load();
        var cam = Engine.Rendering.MainCamera!;
        Assert.Equal(new Vector2(0, 4), cam.Center);
        // The size is half the view's height: 4 - 5 = -1 and 4 + 5 = 9. Half the width is 5 x 540
        // / 960 = 2.8125.
        Assert.Equal(5f, cam.OrthographicSize);
        var (min, max) = cam.ViewRect;
        Assert.Equal(-1f, min.Y, 4);
        Assert.Equal(9f, max.Y, 4);
        Assert.Equal(2.8125f, max.X, 4);

        Assert.Equal("Player", Ship.Tag);
        Assert.Equal(0.3f, Ship.Transform.Position.Y);
        Assert.Equal(new Vector2(-2.5f, 2.5f), Ship.GetComponent<PlayerMotor>()!.shipBounds);
        var shield = Find("Shield");
        Assert.Equal("Shield", shield.Tag);
        Assert.Same(Ship.Transform, shield.Transform.Parent);
        Assert.True(shield.Transform.Position.Y > Ship.Transform.Position.Y);

        var layers = new List<ParallaxBackground>();
        Engine.FindAll(layers);
        // One parallax layer for each nebula picture.
        Assert.Equal(_content.Nebula.Count, layers.Count);
        Assert.All(layers, l => Assert.Equal(6f, l.textureUnitSizeY));
        Assert.True(Stars.stars!.SceneObject.SurvivesLoads);
        Assert.NotNull(Engine.Rendering.Bloom);
        Assert.NotNull(SettingsUI.settings);
        Assert.False(Find("Settings Panel").ActiveSelf);
    }

    [Fact]
    public void Backdrop_covers_the_view_at_every_point_of_its_scroll()
    {
        Load();
        var layers = new List<ParallaxBackground>();
        Engine.FindAll(layers);
        foreach (var layer in layers)
        {
            var renderer = layer.GetComponent<SpriteRenderer>()!;
            var (min, max) = renderer.GetWorldBounds();
            Assert.True(min.Y <= -1f, $"{layer.SceneObject.Name} starts at {min.Y}");
            // A layer scrolls down by up to one texture unit. With a unit of 6 its top has to
            // start at 15 or higher to still reach the view's upper edge at 9.
            Assert.True(max.Y - layer.textureUnitSizeY >= 9f, $"{layer.SceneObject.Name} ends at {max.Y}");
            Assert.True(min.X <= -2.8125f && max.X >= 2.8125f);
        }
    }

    [Fact]
    public void Held_pointer_steers_the_ship_across_and_the_bounds_hold_it()
    {
        Load();
        float y = Ship.Transform.Position.Y;
        // The pointer is held at the ship's own height, two units to the right; at 5 units a
        // second one second is ample to arrive.
        Engine.Input.FeedPointer(Screen(2f, y), held: true);
        _host.StepFor(1f);
        Assert.InRange(Ship.Transform.Position.X, 1.9f, 2.1f);

        Engine.Input.FeedPointer(Screen(-2f, y), held: true);
        _host.StepFor(0.2f);
        Assert.InRange(Ship.Transform.Position.X, 0.8f, 1.2f); // on its way at 5 units a second
        _host.StepFor(1f);
        Assert.InRange(Ship.Transform.Position.X, -2.1f, -1.9f);

        // Pixel 1 lies at about x = -2.80 in the world, beyond the ship's bound of -2.5, so the
        // ship must stop exactly on the bound.
        Engine.Input.FeedPointer(new Vector2(1, Screen(0, y).Y), held: true); // the left edge, past the bound
        _host.StepFor(1f);
        Assert.Equal(-2.5f, Ship.Transform.Position.X);

        Engine.Input.FeedPointer(new Vector2(1, Screen(0, y).Y), held: false);
        Engine.Input.FeedAxis("Horizontal", 1f);
        _host.StepFor(0.5f); // the keys take over two frames after the release: about 0.47 s of travel
        // From -2.5, about 0.47 s at 5 units a second covers 2.35 units and ends near -0.15.
        Assert.InRange(Ship.Transform.Position.X, -0.3f, -0.1f);
        Assert.Equal(0.3f, Ship.Transform.Position.Y);
    }

    [Fact]
    public void Music_plays_through_the_music_group_and_the_bars_pulse()
    {
        Load();
        var music = Find("Soundtrack").GetComponent<AudioSource>()!;
        // The test tone lasts one second, so a source still playing after two must be looping.
        _host.StepFor(2f);
        Assert.True(music.IsPlaying);
        Assert.Same(_content.MusicGroup, music.Output);
        // Switched on: the group plays at its fixed level, its switch and slider at 0 dB.
        Assert.Equal(AudioMixer.DbToLinear(Tavrel.Sound.MixLevels.MusicDb), _content.MusicGroup.Gain, 4);

        var bars = new List<RandomAudioJump>();
        Engine.FindAll(bars);
        Assert.Equal(8, bars.Count);
        Assert.Equal(Enumerable.Range(0, 8), bars.Select(b => b.randId));
        Assert.True(bars[2].Transform.LocalScale.Y > bars[2].originalScale.Y + 0.2f, $"bar 2 at {bars[2].Transform.LocalScale.Y}");
        // The pulse may change only the height of a bar; the width stays at its resting value.
        Assert.All(bars, b => Assert.Equal(b.originalScale.X, b.Transform.LocalScale.X));
    }

    [Fact]
    public void Settings_panel_opens_from_the_pause_panel_and_its_toggles_store_the_choices()
    {
        Load();
        // The fallback of -1 tells a choice that was stored from one that is missing: loading the
        // scene has to write both switches as 1.
        Assert.Equal(1, Engine.Preferences.GetInt("Music", -1));
        Assert.Equal(1, Engine.Preferences.GetInt("Sound", -1));

        Click(CentreOf("Pause"));
        // Looked up below the pause panel, because Find would return the first "Settings" anywhere
        // in the scene.
        var pauseSettings = Walk(Find("Pause Screen")).First(o => o.Name == "Settings");
        Click(pauseSettings.GetComponent<Graphic>()!.GetScreenRect().Center);
        Assert.True(Find("Settings Panel").ActiveSelf);

        var shipX = Ship.Transform.Position.X;
        Vector2 Row(string name) => Walk(Find("Settings Panel")).First(o => o.Name == name).GetComponent<Graphic>()!.GetScreenRect().Center;
        Click(Row("Music"));
        Click(Row("Sound"));
        Click(Row("Bloom"));
        Assert.Equal(shipX, Ship.Transform.Position.X); // the panel keeps the finger off the ship

        Assert.Equal(0, Engine.Preferences.GetInt("Music", -1));
        Assert.Equal(0, Engine.Preferences.GetInt("Sound", -1));
        Assert.Equal(0, Engine.Preferences.GetInt("Bloom", -1));
        Assert.True(_content.Mixer.GetFloat("MusicVol", out var music) && music == -80f);
        Assert.True(_content.Mixer.GetFloat("SfxVol", out var sfx) && sfx == -80f);
        // -80 dB would still be a gain of 0.0001; a group that is switched off has to be exactly
        // silent.
        Assert.Equal(0f, _content.MusicGroup.Gain);
        Assert.Null(Engine.Rendering.Bloom);

        Click(CentreOf("Close Button"));
        Assert.False(Find("Settings Panel").ActiveSelf);
    }

    [Fact]
    public void Restarting_the_scene_keeps_one_star_field_and_registers_the_new_panel()
    {
        Load();
        // The star field survives scene loads while the settings panel is built with each scene,
        // so after the restart the first reference must be the same and the second a new, living
        // one.
        var stars = Stars.stars;
        var firstPanel = SettingsUI.settings;
        _host.LoadScene(SceneController.gameSceneId);
        _host.StepFor(1f);

        Assert.Same(stars, Stars.stars);
        Assert.NotSame(firstPanel, SettingsUI.settings);
        Assert.True(SettingsUI.settings!.IsAlive);
        var live = Engine.GetRoots().Where(r => r.Name == "Stars").ToList();
        // The second load brings its own "Stars" root. It stays in the scene but inactive, so two
        // roots are found and just one is on.
        Assert.Equal(2, live.Count);
        Assert.Single(live, r => r.ActiveSelf);
        Assert.True(Find("Soundtrack").GetComponent<AudioSource>()!.IsPlaying);
        Assert.DoesNotContain(DebugLog.Entries, e => e.Level == LogLevel.Error);
    }
}
