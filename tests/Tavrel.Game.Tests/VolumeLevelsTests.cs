/*
 * Checks that the slider levels kept in the preferences as whole percentages reach the mixer as
 * decibels, and that one music source carries on from the login into the menu. The constructor
 * registers the game's scenes on a headless host with a quiet test clip as the menu music. A test
 * then writes its preferences, loads a scene and steps the host, in that order, because the levels
 * are read from the store as a screen starts. Results are read back from the mixer, the store and
 * the live scene objects.
 */
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>The level sliders' stored values on every screen, and the screens' own music.</summary>
[Collection(GameStateCollection.Name)]
public sealed class VolumeLevelsTests : GameStateTest
{
    private readonly HeadlessHost _host = new();
    private readonly GameContent _content;

    public VolumeLevelsTests()
    {
        // 48000 values for each of two channels, 96000 in all, make the clip one second long.
        var quiet = new float[48000 * 2];
        for (int i = 0; i < quiet.Length; i++) quiet[i] = 0.2f * MathF.Sin(MathF.Tau * 220 * i / 48000f);
        _content = TestContent.Make() with { MenuMusic = new AudioClip("menu", quiet, 2, 48000) };
        GameScenes.Register(Engine, _content);
    }

    private Engine Engine => _host.Engine;

    /// <summary>
    /// Fails the test when the mixer does not know the parameter, so a misspelt name cannot pass as
    /// a level of 0 dB.
    /// </summary>
    private float Level(string parameter)
    {
        Assert.True(_content.Mixer.GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>
    /// Takes the first match from the roots down, inactive objects included, and throws when there
    /// is none.
    /// </summary>
    private SceneObject Find(string name) =>
        Engine.GetRoots().SelectMany(Walk).First(o => o.Name == name);

    /// <summary>
    /// The children are copied into a list as an object is reached, so the lazy walk does not run
    /// over the live collection.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject o) =>
        new[] { o }.Concat(o.Transform.Children.ToList().SelectMany(c => Walk(c.SceneObject)));

    /// <summary>
    /// A percentage p is heard at 20 * log10(p / 100) dB: 50 gives -6.0206. Zero has no logarithm,
    /// so it stands at the floor of -80. 250 is clamped to 100 and -7 to 0, which gives the levels
    /// of the two ends.
    /// </summary>
    [Theory]
    [InlineData(null, 0f)]      // never moved: full
    [InlineData(50, -6.0206f)]
    [InlineData(0, -80f)]        // the lowest slider value
    [InlineData(250, 0f)]        // out of range in the store: clamped, not trusted
    [InlineData(-7, -80f)]
    public void Stored_levels_are_set_on_the_mixer_when_the_first_screen_starts(int? stored, float expectedDb)
    {
        // With null neither key is written, so the screen starts on an empty store.
        if (stored is { } percent)
        {
            Engine.Preferences.SetInt(VolumeLevels.MusicKey, percent);
            Engine.Preferences.SetInt(VolumeLevels.SfxKey, percent);
        }
        _host.LoadScene(SceneController.loginSceneId);
        _host.Step();

        Assert.Equal(expectedDb, Level("musicVol"), 3);
        Assert.Equal(expectedDb, Level("sfxVol"), 3);
        Assert.Equal(0f, Level("MusicVol")); // the switches are another pair of parameters
    }

    [Fact]
    public void The_settings_sliders_start_at_the_stored_levels_and_store_where_they_are_moved()
    {
        // Only the music key is stored: 30 must show as 0.3 on its slider, while the sound slider
        // falls back to full.
        Engine.Preferences.SetInt(VolumeLevels.MusicKey, 30);
        _host.LoadScene(SceneController.gameSceneId);
        _host.Step();
        var music = Find("Music Level").GetComponent<Slider>()!;
        var sound = Find("Sound Level").GetComponent<Slider>()!;
        Assert.Equal(0.3f, music.Value, 4);
        Assert.Equal(1f, sound.Value);

        // Setting the value is enough to store and apply it: 0.8 becomes 80 in the store and about
        // -1.94 dB on the mixer, 0.25 becomes 25 and about -12.04 dB.
        music.Value = 0.8f;
        sound.Value = 0.25f;

        Assert.Equal(80, Engine.Preferences.GetInt(VolumeLevels.MusicKey));
        Assert.Equal(25, Engine.Preferences.GetInt(VolumeLevels.SfxKey));
        Assert.Equal(20 * MathF.Log10(0.8f), Level("musicVol"), 3);
        Assert.Equal(20 * MathF.Log10(0.25f), Level("sfxVol"), 3);
        // The next visit to any screen hears the same levels.
        _host.LoadScene(SceneController.menuSceneId);
        _host.Step();
        Assert.Equal(20 * MathF.Log10(0.8f), Level("musicVol"), 3);
    }

    [Fact]
    public void The_screens_music_plays_on_from_the_login_into_the_menu_and_fades_out_when_a_run_starts()
    {
        _host.LoadScene(SceneController.loginSceneId);
        _host.StepFor(1f);
        // Held across the next load, so that the menu's source can be compared by identity and its
        // position with the one reached here.
        var source = Find("Screen Music").GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Same(_content.MusicGroup, source.Output);
        int playedAtLogin = source.TimeSamples;

        _host.LoadScene(SceneController.menuSceneId);
        _host.StepFor(0.5f);
        var inMenu = Engine.GetRoots().SelectMany(Walk).Where(o => o.Name == "Screen Music" && o.ActiveInHierarchy).ToList();
        Assert.Same(source.SceneObject, Assert.Single(inMenu)); // the menu's own copy stood down
        Assert.True(source.IsPlaying && source.TimeSamples > playedAtLogin, "the menu restarted the music");

        _host.LoadScene(SceneController.gameSceneId);
        // Half a second beyond the fade, so the old music must be inactive by now and not merely
        // quieter.
        _host.StepFor(ScreenMusic.FadeSeconds + 0.5f);
        Assert.DoesNotContain(Engine.GetRoots().SelectMany(Walk), o => o.Name == "Screen Music" && o.ActiveInHierarchy);
        Assert.True(Find("Soundtrack").GetComponent<AudioSource>()!.IsPlaying);
    }
}
