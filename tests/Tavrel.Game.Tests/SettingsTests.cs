/*
 * Covers the player's settings from stored preference to visible effect, along with the volume
 * sliders, the device setup and the frame counter. SettingsRig builds a small scene whose toggles
 * call the settings components; those raise GameEvents, and the tests then read the result from
 * the mixer, the store and the toggles. A restart is played by building a second rig on the same
 * preferences file, after the first rig's components are destroyed and the static
 * SettingsUI.settings is cleared. The slider, device and counter tests use a bare HeadlessHost
 * instead.
 */
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>
/// The settings as a scene holds them: the mixer, <see cref="VolumeSettings"/>, the panel with its
/// three toggles wired to <see cref="SettingsUI"/> and <see cref="OtherSettings"/>, and the bloom.
/// The store is a file, so a second rig on the same file is the next start of the game.
/// </summary>
internal sealed class SettingsRig
{
    public SettingsRig(string prefsPath, Action<PreferenceStore>? seed = null)
    {
        // Seeding comes before the host and the components exist, so they meet the stored values
        // the way a later start of the game would.
        var store = new PreferenceStore(prefsPath);
        seed?.Invoke(store);
        Host = new HeadlessHost(new EngineOptions { Preferences = store });
        Mixer = GameContent.CreateMixer();

        var volume = Engine.Author("Volume Settings");
        Volume = volume.AddComponent<VolumeSettings>(v =>
        {
            v.musicMixer = Mixer.FindGroup("Music");
            v.sfxMixer = Mixer.FindGroup("Sfx");
        });
        Bloom = Engine.Author("Bloom");
        Bloom.AddComponent<BloomEffect>();
        Panel = Engine.Author("Settings Panel");
        SfxToggle = Engine.Author("Sound", Panel.Transform).AddComponent<Toggle>();
        MusicToggle = Engine.Author("Music", Panel.Transform).AddComponent<Toggle>();
        BloomToggle = Engine.Author("Bloom Toggle", Panel.Transform).AddComponent<Toggle>();

        var settings = Engine.Author("Settings");
        Ui = settings.AddComponent<SettingsUI>(s =>
        {
            s.settingsPanel = Panel;
            s.musicToggle = MusicToggle;
            s.sfxToggle = SfxToggle;
        });
        Other = settings.AddComponent<OtherSettings>(o => { o.bloom = Bloom; o.bloomToggle = BloomToggle; });
        // The listeners are attached before the commit, so a toggle that the settings components
        // flip while starting already announces itself. That is how a stored 2 ends up rewritten
        // as 0.
        SfxToggle.OnValueChanged.AddListener(_ => Ui.ChangeSfxSettings());
        MusicToggle.OnValueChanged.AddListener(_ => Ui.ChangeMusicSettings());
        BloomToggle.OnValueChanged.AddListener(_ => Other.ToggleVolume());

        // Objects are committed once every reference between them is set, because the components
        // look at each other's toggles, panel and bloom object when they start.
        foreach (var root in new[] { volume, Bloom, Panel, settings }) Engine.Commit(root);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public PreferenceStore Store => Engine.Preferences;
    public AudioMixer Mixer { get; }
    public VolumeSettings Volume { get; }
    public SettingsUI Ui { get; }
    public OtherSettings Other { get; }
    public SceneObject Panel { get; }
    public SceneObject Bloom { get; }
    public Toggle SfxToggle { get; }
    public Toggle MusicToggle { get; }
    public Toggle BloomToggle { get; }

    /// <summary>
    /// Fails with the parameter's name when the mixer lacks it, so a misspelt name can't pass as a
    /// level of 0.
    /// </summary>
    public float Db(string parameter)
    {
        Assert.True(Mixer.GetFloat(parameter, out var db), parameter);
        return db;
    }
}

/// <summary>
/// xUnit doesn't run classes of one collection in parallel with each other. These tests need that,
/// since GameEvents and SettingsUI.settings are static and shared by the whole process.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class SettingsTests : GameStateTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-settings-").FullName;

    private string Prefs => Path.Combine(_dir, "preferences.json");

    [Fact]
    public void First_start_stores_sound_and_music_on_and_leaves_bloom_unstored_but_showing()
    {
        var rig = new SettingsRig(Prefs);

        // The fallback of -1 differs from both stored choices, so a missing key can't be mistaken
        // for on or off.
        Assert.Equal(1, rig.Store.GetInt("Sound", -1));
        Assert.Equal(1, rig.Store.GetInt("Music", -1));
        Assert.False(rig.Store.HasKey("Bloom"));
        Assert.Equal(0f, rig.Db("SfxVol"));
        Assert.Equal(0f, rig.Db("MusicVol"));
        Assert.True(rig.Volume.IsSoundOn);
        Assert.True(rig.Volume.IsMusicOn);
        Assert.True(rig.SfxToggle.IsOn);
        Assert.True(rig.MusicToggle.IsOn);
        Assert.True(rig.BloomToggle.IsOn);
        Assert.True(rig.Bloom.ActiveSelf);
        Assert.NotNull(rig.Engine.Rendering.Bloom);
        Assert.False(rig.Panel.ActiveSelf);
        // Reads the file itself rather than the store: the choice has reached the disk without the
        // test asking for a save.
        Assert.Contains("\"Sound\":1", File.ReadAllText(Prefs), StringComparison.Ordinal);
    }

    // Only a stored 1 means on; anything else reads as off and is rewritten as 0 by the announcement.
    [Theory]
    [InlineData(1, true, 0f, 1)]
    [InlineData(0, false, -80f, 0)]
    [InlineData(2, false, -80f, 0)]
    [InlineData(-1, false, -80f, 0)]
    public void Stored_sound_and_music_choices_set_the_mixer_and_the_toggles(int stored, bool on, float db, int storedAfter)
    {
        // Sound and music get the same stored number, so one row checks both paths. With 2, for
        // example, both switches read off, both mixer parameters go to -80 and both keys end as 0.
        var rig = new SettingsRig(Prefs, s => { s.SetInt("Sound", stored); s.SetInt("Music", stored); });

        Assert.Equal(on, rig.Volume.IsSoundOn);
        Assert.Equal(on, rig.Volume.IsMusicOn);
        Assert.Equal(db, rig.Db("SfxVol"));
        Assert.Equal(db, rig.Db("MusicVol"));
        Assert.Equal(on, rig.SfxToggle.IsOn);
        Assert.Equal(on, rig.MusicToggle.IsOn);
        Assert.Equal(storedAfter, rig.Store.GetInt("Sound"));
        Assert.Equal(storedAfter, rig.Store.GetInt("Music"));
    }

    [Fact]
    public void Turning_music_off_ends_after_one_pass_and_the_next_start_restores_it()
    {
        var rig = new SettingsRig(Prefs);
        int raises = 0;
        GameEvents.onMusicSettingUpdate += _ => raises++;

        rig.MusicToggle.IsOn = false;

        // The toggle's listener raises the event once; the handler then finds the toggle already
        // off, so nothing is announced again. A second raise here would mean the toggle and the
        // event are feeding each other.
        Assert.Equal(1, raises);
        Assert.Equal(-80f, rig.Db("MusicVol"));
        Assert.Equal(0f, rig.Db("SfxVol"));
        Assert.Equal(0, rig.Store.GetInt("Music", -1));
        Assert.Equal(1, rig.Store.GetInt("Sound", -1));
        Assert.False(rig.MusicToggle.IsOn);
        Assert.True(rig.Volume.IsMusicOn); // the start's reading, not updated by later changes

        // The first rig has to be gone before the next one starts. The step lets the destruction
        // take effect, and clearing the static keeps the new SettingsUI from taking itself for a
        // second panel and switching off.
        rig.Volume.SceneObject.Destroy();
        rig.Ui.SceneObject.Destroy();
        rig.Host.Step();
        SettingsUI.settings = null;

        var next = new SettingsRig(Prefs);
        Assert.False(next.Volume.IsMusicOn);
        Assert.False(next.MusicToggle.IsOn);
        Assert.Equal(-80f, next.Db("MusicVol"));
        Assert.True(next.SfxToggle.IsOn);
    }

    [Fact]
    public void Signal_to_the_state_a_toggles_already_has_raises_nothing_further()
    {
        var rig = new SettingsRig(Prefs);
        int raises = 0;
        GameEvents.onSfxSetttingsUpdate += _ => raises++;

        GameEvents.RaiseOnSfxSettingsUpdate(true);
        Assert.Equal(1, raises);

        GameEvents.RaiseOnSfxSettingsUpdate(false); // the toggle flips and announces itself once more
        // One raise came from the first signal. The second signal adds its own, and the flipped
        // toggle adds another through its listener: 1 + 1 + 1 = 3. The repeat ends there because
        // the toggle then already matches.
        Assert.Equal(3, raises);
        Assert.False(rig.SfxToggle.IsOn);
        Assert.Equal(0, rig.Store.GetInt("Sound", -1));
    }

    [Theory]
    [InlineData(null, true, null)]  // absent: on, and still not stored
    [InlineData(1, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(5, false, 5)]       // unknown: off, and left as it was until the player changes it
    public void Stored_bloom_sets_the_effect_and_the_toggle_without_storing(int? stored, bool on, int? storedAfter)
    {
        // A null row leaves the store without the key, which is a different state from a stored 0:
        // absent shows bloom, 0 hides it.
        var rig = new SettingsRig(Prefs, s => { if (stored is int v) s.SetInt("Bloom", v); });

        Assert.Equal(on, rig.Bloom.ActiveSelf);
        Assert.Equal(on, rig.BloomToggle.IsOn);
        Assert.Equal(on, rig.Engine.Rendering.Bloom is not null);
        Assert.Equal(storedAfter is not null, rig.Store.HasKey("Bloom"));
        if (storedAfter is int after) Assert.Equal(after, rig.Store.GetInt("Bloom"));
    }

    [Fact]
    public void Flipping_bloom_stores_the_choice_and_switches_the_effect()
    {
        // An unknown 5 starts the toggle off, so setting it on is a real change that fires the
        // listener. Starting from an absent key the toggle would already be on.
        var rig = new SettingsRig(Prefs, s => s.SetInt("Bloom", 5));

        rig.BloomToggle.IsOn = true;
        Assert.Equal(1, rig.Store.GetInt("Bloom"));
        Assert.True(rig.Bloom.ActiveSelf);

        rig.BloomToggle.IsOn = false;
        Assert.Equal(0, rig.Store.GetInt("Bloom"));
        Assert.False(rig.Bloom.ActiveSelf);
        Assert.Null(rig.Engine.Rendering.Bloom);
    }

    [Fact]
    public void Show_settings_opens_the_panel_hidden_on_creation()
    {
        var rig = new SettingsRig(Prefs);
        Assert.Same(rig.Ui, SettingsUI.settings);
        Assert.False(rig.Panel.ActiveSelf);
        SettingsUI.settings!.ShowSettings();
        Assert.True(rig.Panel.ActiveSelf);
    }

    [Fact]
    public void Second_settings_panel_switches_itself_off_and_reacts_to_nothing()
    {
        var rig = new SettingsRig(Prefs);
        var obj = rig.Engine.Author("Settings 2");
        var toggle = rig.Engine.Author("Music 2").AddComponent<Toggle>();
        // This panel gets a toggle without a listener, so its state can change only if the second
        // SettingsUI reacts to the event.
        var second = obj.AddComponent<SettingsUI>(s => s.musicToggle = toggle);
        rig.Engine.Commit(obj);
        rig.Engine.Commit(toggle.SceneObject);

        Assert.False(obj.ActiveSelf);
        Assert.Same(rig.Ui, SettingsUI.settings);
        GameEvents.RaiseOnMusicSettingsUpdate(false);
        Assert.True(toggle.IsOn);
        Assert.False(rig.MusicToggle.IsOn);

        // Removing the duplicate must not take the first panel's subscriptions or the static
        // reference with it. The next signal, back to true, proves the first is still listening,
        // because its toggle was off.
        obj.Destroy();
        rig.Host.Step();
        GameEvents.RaiseOnMusicSettingsUpdate(true);
        Assert.True(rig.MusicToggle.IsOn); // the first one's handlers are still in place
        Assert.NotSame(second, SettingsUI.settings);
    }

    /// <summary>
    /// The expected levels follow 20 * log10(value): 0.5 gives 20 * -0.30103 = -6.0206, and 0.0001
    /// gives 20 * -4 = -80, the same level the switches use for off.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.0001f, -80f)]
    public void Sliders_write_their_level_in_decibels(float value, float db)
    {
        var mixer = GameContent.CreateMixer();
        var host = new HeadlessHost();
        var sliders = host.Engine.CreateObject("Audio").AddComponent<AudioSettings>(a => a.mixer = mixer);

        sliders.UpdateMusicVolume(value);
        sliders.UpdateSfxVolume(value);
        sliders.UpdateTheaterVolume(value);
        // Called after the sliders so the checks below also show that muting the master leaves the
        // three levels and both switches as they were.
        sliders.MuteMasterVolume(true);

        foreach (var name in new[] { "musicVol", "sfxVol", "theaterVol" })
        {
            Assert.True(mixer.GetFloat(name, out var actual));
            Assert.Equal(db, actual, 3);
        }
        // Case matters: the on/off switches are other parameters.
        Assert.True(mixer.GetFloat("MusicVol", out var musicSwitch));
        Assert.True(mixer.GetFloat("SfxVol", out var sfxSwitch));
        Assert.Equal(0f, musicSwitch);
        Assert.Equal(0f, sfxSwitch);
    }

    [Theory]
    [InlineData(0, 0, 15f)]
    [InlineData(5, 2, 70f)]
    [InlineData(3, 4, 33f)] // other levels keep their shadows
    public void Device_setup_applies_once_with_shadows_by_quality_level(int quality, int cascades, float distance)
    {
        var host = new HeadlessHost();
        var device = host.Engine.Device;
        device.QualityLevel = quality;
        // Starting values of 4 and 33 match neither the pair for level 0 (0 and 15) nor that for
        // level 5 (2 and 70), so the row for level 3 shows that they were left untouched.
        device.ShadowCascades = 4;
        device.ShadowDistance = 33f;
        host.Engine.CreateObject("Setup").AddComponent<CrossPlatformSetup>();
        host.Step();

        Assert.Equal(60, device.TargetFrameRate);
        Assert.Equal(0, device.VSyncCount);
        Assert.Equal(0, device.AntiAliasing);
        Assert.Equal(-1, device.SleepTimeout);
        Assert.Equal(cascades, device.ShadowCascades);
        Assert.Equal(distance, device.ShadowDistance);
    }

    [Theory]
    [InlineData(1f, "50")]
    [InlineData(0f, "Pause")]
    [InlineData(0.5f, "Pause")]
    public void Frame_counter_measures_only_at_full_speed(float timeScale, string expected)
    {
        // The counter's rect is in pixels of the portrait reference screen (it scales with smaller ones).
        var host = new HeadlessHost(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        host.Engine.Time.TimeScale = timeScale;
        var fps = host.Engine.CreateObject("FPS").AddComponent<FPS>();
        // Fifty frames of 0.02 s make one second, which reads as 50. At half speed the label says
        // "Pause" just as at zero, since a slowed clock would give a false rate.
        host.DisplayFrames(50, 0.02f);

        Assert.Equal(expected, fps.label);
        var label = Assert.Single(host.Engine.Ui.Labels);
        Assert.Equal(expected, label.Text);
        Assert.Equal(new UiRect(0, 0, 100, 50), label.ScreenRect);
        Assert.Equal(50f, label.FontSize);
        Assert.Equal(TextAlignment.MiddleCenter, label.Alignment);
    }

    [Theory]
    [InlineData(1f / 30f, "30")]
    [InlineData(1f / 144f, "144")]
    public void Frame_counter_counts_displayed_frames_not_the_steps_under_them(float frame, string expected)
    {
        var host = new HeadlessHost();
        var fps = host.Engine.CreateObject("FPS").AddComponent<FPS>();
        // Feeds about one second of frames at the given rate. The engine's steps stay 1/60 s long
        // whatever the display does, as the last check shows, so a counter built on them would not
        // read 30 or 144.
        host.DisplayFrames((int)(1f / frame), frame);
        Assert.Equal(expected, fps.label);
        Assert.Equal(EngineTime.StepLength, host.Engine.Time.RealDeltaTime);
    }

    [Fact]
    public void Pause_during_a_measurement_reads_pause_and_the_count_resumes_afterwards()
    {
        var host = new HeadlessHost();
        var fps = host.Engine.CreateObject("FPS").AddComponent<FPS>();
        // Forty frames are 0.8 s, and the label already shows a rate by then. The pause that
        // follows therefore has an earlier reading to replace.
        host.DisplayFrames(40, 0.02f);
        Assert.Equal("50", fps.label);

        host.Engine.Time.TimeScale = 0;
        host.DisplayFrames(60, 0.02f);
        Assert.Equal("Pause", fps.label);
        // The frame length changes while paused, so frames at the old rate counted into the next
        // measurement would pull the result away from 1 / 0.025 = 40.
        host.DisplayFrames(60, 0.025f);
        Assert.Equal("Pause", fps.label);

        host.Engine.Time.TimeScale = 1;
        host.DisplayFrames(60, 0.025f);
        Assert.Equal("40", fps.label);
    }

    /// <summary>
    /// Implementing the interface again makes xUnit's cleanup come here. The plain Dispose call
    /// reaches the inherited method, not this one, so the base class still restores its state
    /// before the folder is deleted.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
