using Tavrel.Platform;

namespace Velmora;

/// <summary>Volume sliders: each writes its mixer level as 20 × log10(slider value) decibels.</summary>
public sealed class AudioSettings : Component
{
    public AudioMixer? mixer;

    public void UpdateMusicVolume(float value) => Set("musicVol", value);

    public void UpdateSfxVolume(float value) => Set("sfxVol", value);

    public void UpdateTheaterVolume(float value) => Set("theaterVol", value);

    /// <summary>Part of the interface the sliders bind to; a master mute is not part of the game.</summary>
    public void MuteMasterVolume(bool mute) { }

    /// <summary>A slider value as a mixer level: 1 is 0 dB, 0.5 about -6 dB, 0.0001 is -80 dB.</summary>
    public static float Decibels(float value) => 20f * MathF.Log10(value);

    // The sliders' range starts above 0, where the level is finite.
    private void Set(string parameter, float value) => mixer?.SetFloat(parameter, Decibels(value));
}
