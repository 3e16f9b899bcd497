using Tavrel.Platform;
using Velmora;

/// <summary>
/// The music and effects slider levels, kept in the preference store as whole percents beside the
/// on/off choices and set on the mixer's slider parameters ("musicVol", "sfxVol") whenever a scene
/// starts, so they hold on every screen. The settings panel's sliders start at the stored levels;
/// moving one sets its level through <see cref="AudioSettings"/> and stores it.
/// </summary>
public sealed class VolumeLevels : Component
{
    public const string MusicKey = "MusicLevel";
    public const string SfxKey = "SfxLevel";

    /// <summary>The lowest slider value: -80 dB, silence, where 20 × log10 is still finite.</summary>
    public const float Lowest = 0.0001f;

    public AudioMixer? mixer;
    public Slider? musicSlider;
    public Slider? sfxSlider;
    /// <summary>What the sliders drive; without it a moved slider only sets the mixer.</summary>
    public AudioSettings? audioSettings;

    protected override void OnStart()
    {
        Bind(MusicKey, "musicVol", musicSlider, audioSettings is { } a ? a.UpdateMusicVolume : null);
        Bind(SfxKey, "sfxVol", sfxSlider, audioSettings is { } b ? b.UpdateSfxVolume : null);
    }

    private void Bind(string key, string parameter, Slider? slider, Action<float>? drive)
    {
        float level = Read(Engine.Preferences, key);
        Action<float> apply = drive ?? (v => mixer?.SetFloat(parameter, AudioSettings.Decibels(v)));
        mixer?.SetFloat(parameter, AudioSettings.Decibels(level));
        if (slider is null) return;
        slider.MinValue = Lowest;
        slider.MaxValue = 1f;
        slider.SetValueWithoutNotify(level);
        slider.OnValueChanged.AddListener(v =>
        {
            apply(v);
            Engine.Preferences.SetInt(key, (int)MathF.Round(v * 100f));
        });
    }

    /// <summary>The stored level as a slider value: full when absent; a stored value out of 0..100 is clamped.</summary>
    public static float Read(PreferenceStore store, string key)
    {
        int percent = Math.Clamp(store.GetInt(key, 100), 0, 100);
        return Math.Max(Lowest, percent / 100f);
    }
}
