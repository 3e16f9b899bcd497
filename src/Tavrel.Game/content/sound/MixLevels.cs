namespace Tavrel.Sound;

/// <summary>
/// The mixer's fixed group levels, set below the players' switches and sliders. Every sound is
/// made at full level (effects peak at -3 dBFS, the music at -1 dBFS); these leave the master bus
/// headroom and put the shots clearly over the music. `bench/Tavrel.Bench -- --mix` measures a run.
/// </summary>
public static class MixLevels
{
    /// <summary>The in-game music: a bed under the action; in a measured run the effects sit about 3 dB over it on average and 5 dB in the median 50 ms.</summary>
    public const float MusicDb = -9f;

    /// <summary>Every effect: shots, hits, deaths, pickups and the interface clicks.</summary>
    public const float SfxDb = -2f;

    /// <summary>The screens' music, through the music group: quiet company, well under a click.</summary>
    public const float ScreenMusicVolume = 0.45f;
}
