using Tavrel.Platform;

/// <summary>
/// Owns the stored "Sound" and "Music" choices and the mixer levels that follow them. When first
/// active it reads both (storing 1 where a choice is absent) and announces them, so the mixer, the
/// store and the settings toggles agree from the first frame.
/// </summary>
public sealed class VolumeSettings : Component
{
    internal const float OnDb = 0f;
    internal const float OffDb = -80f;

    public bool IsSoundOn;
    public bool IsMusicOn;
    public AudioMixerGroup? musicMixer;
    public AudioMixerGroup? sfxMixer;

    protected override void OnCreate()
    {
        GameEvents.onMusicSettingUpdate += UpdateMusicMixer;
        GameEvents.onSfxSetttingsUpdate += UpdateSfxMixer;
    }

    protected override void OnDestroy()
    {
        GameEvents.onMusicSettingUpdate -= UpdateMusicMixer;
        GameEvents.onSfxSetttingsUpdate -= UpdateSfxMixer;
    }

    protected override void OnStart()
    {
        IsSoundOn = ReadOrStoreOn("Sound");
        GameEvents.RaiseOnSfxSettingsUpdate(IsSoundOn);
        IsMusicOn = ReadOrStoreOn("Music");
        GameEvents.RaiseOnMusicSettingsUpdate(IsMusicOn);
    }

    // The effects level is reached through the music group and the music level through the
    // effects group: both groups belong to one mixer that exposes both parameters.
    public void UpdateSfxMixer(bool on)
    {
        musicMixer?.Mixer.SetFloat("SfxVol", on ? OnDb : OffDb);
        Engine.Preferences.SetInt("Sound", on ? 1 : 0);
    }

    public void UpdateMusicMixer(bool on)
    {
        sfxMixer?.Mixer.SetFloat("MusicVol", on ? OnDb : OffDb);
        Engine.Preferences.SetInt("Music", on ? 1 : 0);
    }

    /// <summary>Only a stored 1 means on; an absent choice is stored as 1.</summary>
    private bool ReadOrStoreOn(string key)
    {
        var store = Engine.Preferences;
        if (store.HasKey(key)) return store.GetInt(key) == 1;
        store.SetInt(key, 1);
        return true;
    }
}
