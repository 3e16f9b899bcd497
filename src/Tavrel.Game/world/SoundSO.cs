using Tavrel.Platform;

/// <summary>A sound as authored: only the clip is played; the loop flag and group travel with it.</summary>
public sealed class SoundSO
{
    public AudioClip? clip;
    public bool IsLooped;
    public AudioMixerGroup? mixer;
}
