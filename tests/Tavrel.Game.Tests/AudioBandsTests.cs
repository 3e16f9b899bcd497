/*
 * Checks how AudioBands turns a 512-bin spectrum into eight band values and how RandomAudioJump
 * stretches a bar by one of them. Two tests call MakeBands directly with hand-made spectra; the
 * others build a music object and a bar through Rig and step a headless host. The components meet
 * in the static AudioBands.bands array, which a new analyser replaces, so tests fetch it after
 * stepping.
 */
using System.Numerics;
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters because
/// AudioBands.bands is static.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class AudioBandsTests : GameStateTest
{
    // Band i sums 2^(i+1) bins and divides by every bin consumed so far.
    private static readonly float[] s_allOnes =
        [50f * 2 / 2, 50f * 4 / 6, 50f * 8 / 14, 50f * 16 / 30, 50f * 32 / 62, 50f * 64 / 126, 50f * 128 / 254, 50f * 256 / 510];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Spectrum_of_all_ones_gives_the_band_table(bool unreal)
    {
        var spectrum = Enumerable.Repeat(1f, 512).ToArray();
        var bands = new float[8];
        AudioBands.MakeBands(spectrum, bands, unreal);
        // The unreal flag multiplies band i by i + 1, so band 7 goes from about 25.1 to about
        // 200.8.
        for (int i = 0; i < 8; i++) Assert.Equal(s_allOnes[i] * (unreal ? i + 1 : 1), bands[i], 1e-3);
    }

    [Fact]
    public void Bands_follow_their_own_bins_and_the_last_two_bins_enter_none()
    {
        // The eight bands take 2 + 4 + ... + 256 = 510 bins, so indexes 510 and 511 lie past the
        // last band.
        var spectrum = new float[512];
        spectrum[510] = spectrum[511] = 9f;
        var bands = new float[8];
        AudioBands.MakeBands(spectrum, bands, unreal: true);
        Assert.All(bands, b => Assert.Equal(0f, b));

        spectrum[13] = 1.4f;  // the last bin of band 2
        spectrum[14] = 3f;    // the first of band 3
        AudioBands.MakeBands(spectrum, bands, unreal: false);
        // Band 2 divides by 14 and band 3 by 30, so both come to 5; a boundary one bin off would
        // move a value into the neighbouring band.
        Assert.Equal(new[] { 0f, 0f, 50f * 1.4f / 14, 50f * 3f / 30, 0f, 0f, 0f, 0f }, bands);
    }

    /// <summary>
    /// Everything is configured before Commit. The starting scale differs on each axis so a test
    /// can tell which one moved, and analyse: false disables the analyser so that a test can write
    /// the bands itself.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source, AudioBands Bands, RandomAudioJump Bar) Rig(AudioClip? clip, int randId = 0, bool analyse = true)
    {
        var host = new HeadlessHost();
        var music = host.Engine.Author("Music");
        var source = music.AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = true; s.PlayOnEnable = true; });
        var bands = music.AddComponent<AudioBands>(a => a.source = source);
        bands.Enabled = analyse;
        var barObj = host.Engine.Author("Bar");
        barObj.Transform.LocalScale = new Vector3(2, 3, 4);
        var bar = barObj.AddComponent<RandomAudioJump>(j => j.randId = randId);
        host.Engine.Commit(music);
        host.Engine.Commit(barObj);
        return (host, source, bands, bar);
    }

    [Fact]
    public void Silence_gives_zero_bands_and_leaves_bars_at_their_starting_scale()
    {
        var silence = new AudioClip("silence", new float[48000], 1, 48000);
        var (host, source, _, bar) = Rig(silence, randId: 3);
        host.Step(30);
        Assert.True(source.IsPlaying);
        Assert.All(AudioBands.bands, b => Assert.Equal(0f, b));
        Assert.Equal(new Vector3(2, 3, 4), bar.Transform.LocalScale);
    }

    [Fact]
    public void Playing_tone_lifts_its_band_and_the_bar_stretches_only_vertically()
    {
        // 440 Hz at 48 kHz lands in bin 9 of 512 (46.9 Hz a bin): band 2.
        var tone = Enumerable.Range(0, 48000).Select(i => 0.5f * MathF.Sin(MathF.Tau * 440 * i / 48000f)).ToArray();
        var (host, _, _, bar) = Rig(new AudioClip("tone", tone, 1, 48000), randId: 2);
        host.Step(30);

        var bands = AudioBands.bands;
        Assert.True(bands[2] > 0.5f, $"band 2 reads {bands[2]}");
        Assert.True(bands[2] > 10 * bands[6], $"band 2 {bands[2]}, band 6 {bands[6]}");
        var scale = bar.Transform.LocalScale;
        Assert.Equal(2f, scale.X);
        Assert.Equal(4f, scale.Z);
        // The height is the starting 3 plus 0.4 times the band value.
        Assert.Equal(3f + 0.4f * bands[2], scale.Y, 4);
    }

    [Fact]
    public void Bar_follows_its_band_directly_each_frame()
    {
        var (host, _, _, bar) = Rig(null, randId: 5, analyse: false);
        host.Step();
        AudioBands.bands[5] = 2.5f;
        host.Step();
        // 3 + 0.4 * 2.5 = 4. The next frame is back at 3, so the height is worked out from the
        // starting scale and neither smoothed nor accumulated.
        Assert.Equal(4f, bar.Transform.LocalScale.Y, 5);
        AudioBands.bands[5] = 0f;
        host.Step();
        Assert.Equal(3f, bar.Transform.LocalScale.Y);
    }

    [Fact]
    public void Each_new_analyser_starts_a_fresh_shared_band_array()
    {
        var before = AudioBands.bands;
        // Marks the old array, so a reused one would fail the zero check as well as NotSame.
        before[0] = 7f;
        var (host, _, bands, _) = Rig(null);
        host.Step();
        Assert.NotSame(before, AudioBands.bands);
        Assert.All(AudioBands.bands, b => Assert.Equal(0f, b));
        Assert.Equal(512, bands.spectrum.Length);
    }

    [Fact]
    public void Random_bar_picks_one_of_the_first_seven_bands_once_for_its_life()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            CosmeticRandom.Seed(seed); // a bar's band is a look, drawn from the cosmetic stream
            var (host, _, _, bar) = Rig(null, randId: -1);
            host.Step();
            // The -1 passed to Rig asks for a random band, and the pick replaces it in randId.
            int picked = bar.randId;
            Assert.InRange(picked, 0, 6);
            host.Step(5);
            Assert.Equal(picked, bar.randId);
            seen.Add(picked);
        }
        // Forty seeds must give at least four different bands, which rules out a fixed choice.
        Assert.True(seen.Count > 3, $"only bands {string.Join(", ", seen)} were picked");
    }
}
