using Tavrel.Platform;

/// <summary>
/// The settings panel and its sound and music toggles. The toggles follow the two settings signals
/// and raise them when flipped; a toggle set to the state it already has reports nothing, so the
/// exchange ends after one pass. One instance is registered at a time; a second switches itself off.
/// </summary>
public sealed class SettingsUI : Component
{
    public static SettingsUI? settings;

    public SceneObject? settingsPanel;
    public Toggle? musicToggle;
    public Toggle? sfxToggle;

    private bool _registered;

    protected override void OnCreate()
    {
        if (settings is { IsAlive: true } other && other != this)
        {
            SceneObject.SetActive(false);
            return;
        }
        settings = this;
        _registered = true;
        GameEvents.onMusicSettingUpdate += CheckMusicToggle;
        GameEvents.onSfxSetttingsUpdate += CheckSfxToggle;
        settingsPanel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (!_registered) return;
        GameEvents.onMusicSettingUpdate -= CheckMusicToggle;
        GameEvents.onSfxSetttingsUpdate -= CheckSfxToggle;
    }

    public void ShowSettings() => settingsPanel?.SetActive(true);

    /// <summary>What the panel's close control and the back key do.</summary>
    public void HideSettings() => settingsPanel?.SetActive(false);

    public bool IsShown => settingsPanel is { ActiveInHierarchy: true };

    public void CheckSfxToggle(bool on)
    {
        if (sfxToggle is not null) sfxToggle.IsOn = on;
    }

    public void CheckMusicToggle(bool on)
    {
        if (musicToggle is not null) musicToggle.IsOn = on;
    }

    public void ChangeSfxSettings()
    {
        if (sfxToggle is not null) GameEvents.RaiseOnSfxSettingsUpdate(sfxToggle.IsOn);
    }

    public void ChangeMusicSettings()
    {
        if (musicToggle is not null) GameEvents.RaiseOnMusicSettingsUpdate(musicToggle.IsOn);
    }
}
