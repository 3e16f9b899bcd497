/*
 * Measures the synthesised music loops and effects as plain sample arrays: length, level, seams,
 * spectrum, similarity and repeatability. Most checks read one 48000 Hz set from the class fixture
 * through small helpers that pick a clip, split off a channel and compute a figure from it. The
 * later tests create their own sets at 22050 Hz, because they look at how a set is rendered,
 * stored as 16-bit or held back by a task. Limits given as sample counts assume the 48000 Hz set.
 */
using Tavrel.Platform;
using Tavrel.Sound;

namespace Tavrel.Game.Tests;

/// <summary>Made once for the class: synthesis takes a moment and the result is deterministic.</summary>
public sealed class SoundFixture
{
    /// <summary>
    /// Shared by the cases of the class, so its clips are to be read only: a test that changed a
    /// sample array would change the input of the others.
    /// </summary>
    public GameSound Sound { get; } = GameSound.Create(48000);
}

public sealed class SoundTests(SoundFixture fx) : IClassFixture<SoundFixture>
{
    private readonly GameSound _sound = fx.Sound;

    /// <summary>
    /// Static theory data cannot reach the fixture, so the names come from a separate set at a low
    /// rate, which has fewer samples to make. Both sets must hold the same names, each once, or
    /// Effect throws.
    /// </summary>
    public static TheoryData<string> EffectNames => new(GameSound.Create(8000).Effects.Select(c => c.Name));

    private SynthClip Effect(string name) => _sound.Effects.Single(c => c.Name == name);

    /// <summary>
    /// Samples are interleaved by frame: in a stereo clip, frame 3 of channel 1 is at index 3 x 2 +
    /// 1 = 7.
    /// </summary>
    private static float[] Channel(SynthClip c, int ch)
    {
        var x = new float[c.Frames];
        for (var i = 0; i < x.Length; i++) x[i] = c.Samples[i * c.Channels + ch];
        return x;
    }

    /// <summary>
    /// Root mean square, summed in double so that long clips lose no small terms. An empty span
    /// gives 0 instead of dividing by zero.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += (double)v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(s / x.Length);
    }

    /// <summary>True when the step from the last sample back to the first is larger than the <paramref name="percentile"/> of all steps.</summary>
    internal static bool ClicksAtSeam(float[] x, double percentile = 0.95)
    {
        // Needs at least two samples. The seam is judged against the signal's own steps, so the
        // test works at any loudness.
        var steps = new float[x.Length - 1];
        for (var i = 1; i < x.Length; i++) steps[i - 1] = MathF.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        // For 48000 samples there are 47999 sorted steps, and 0.95 picks index 45598.
        var typical = steps[(int)(percentile * (steps.Length - 1))];
        return MathF.Abs(x[0] - x[^1]) > typical;
    }

    private SynthClip Loop(string name) => name == "Music" ? _sound.Music : _sound.MenuMusic;

    /// <summary>
    /// A bar is four beats: 2 s or 96000 frames at 120 bpm, 3 s or 144000 frames at 80. The frame
    /// count must be a whole multiple, or the beat would stumble where the loop restarts.
    /// </summary>
    [Theory]
    [InlineData("Music", 120, 60)]
    [InlineData("MenuMusic", 80, 20)]
    public void Music_is_a_stereo_loop_of_whole_bars(string loop, double bpm, double atLeastSeconds)
    {
        var m = Loop(loop);
        Assert.Equal(2, m.Channels);
        Assert.Equal(48000, m.SampleRate);
        Assert.True(m.DurationSeconds >= atLeastSeconds, $"{m.DurationSeconds} s");
        var bar = 4 * 60.0 / bpm * m.SampleRate;
        var bars = m.Frames / bar;
        Assert.Equal(Math.Round(bars), bars, 6);
    }

    [Fact]
    public void The_runs_music_does_not_repeat_itself_within_its_loop()
    {
        // The two halves share a shape but not their notes: sample for sample they hardly correlate.
        var x = Channel(_sound.Music, 0);
        var half = x.Length / 2;
        double dot = 0, na = 0, nb = 0;
        // Dividing by both energies below makes the result independent of loudness: 1 would mean
        // that the second half is a scaled copy of the first.
        for (var i = 0; i < half; i++) { dot += x[i] * x[half + i]; na += x[i] * x[i]; nb += x[half + i] * x[half + i]; }
        var correlation = dot / Math.Sqrt(na * nb);
        Assert.True(correlation < 0.5, $"halves correlate at {correlation:F2}");
    }

    [Theory]
    [InlineData("Music")]
    [InlineData("MenuMusic")]
    public void Music_is_finite_below_full_scale_and_clearly_audible(string loop)
    {
        var s = Loop(loop).Samples;
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        var peak = s.Max(MathF.Abs);
        // -1 dBFS is 10^(-1/20), about 0.8913; the small addition allows for float rounding.
        Assert.InRange(peak, 0.85f, 0.8913f + 1e-4f); // normalised to -1 dBFS
        Assert.InRange(Rms(s), 0.08, 0.6);
    }

    [Theory]
    [InlineData("Music", 0)]
    [InlineData("Music", 1)]
    [InlineData("MenuMusic", 0)]
    [InlineData("MenuMusic", 1)]
    public void Music_seam_is_no_bigger_than_a_typical_step(string loop, int channel)
    {
        var x = Channel(Loop(loop), channel);
        Assert.False(ClicksAtSeam(x), $"seam step {MathF.Abs(x[0] - x[^1])}");
        // The mean level at the seam matches: no DC step between the end and the start.
        var tail = x.AsSpan(x.Length - 4800).ToArray().Average();
        // 4800 samples are 0.1 s, long enough to average out much of the waveform and leave its
        // offset.
        var head = x.AsSpan(0, 4800).ToArray().Average();
        Assert.InRange(Math.Abs(tail - head), 0, 0.02);
    }

    /// <summary>
    /// Guards the seam test above: a detector that never fired would let any loop pass.
    /// </summary>
    [Fact]
    public void The_click_detector_finds_a_cut_loop()
    {
        // A loop cut three quarters of a beat short: its seam lands in the middle of notes.
        var x = Channel(_sound.Music, 0);
        // A beat is 24000 frames at 120 bpm, so 18000 is three quarters of one.
        var cut = x.AsSpan(0, x.Length - 18000).ToArray();
        // The sine ends near -0.23 and restarts at 0, while its own steps never exceed about
        // 0.0123.
        var sine = Enumerable.Range(0, 48000).Select(i => MathF.Sin(i * 0.0123f)).ToArray();
        Assert.True(ClicksAtSeam(sine));
        Assert.True(ClicksAtSeam(cut), $"cut seam {MathF.Abs(cut[0] - cut[^1])}");
    }

    /// <summary>Energy below about 150 Hz and above about 6 kHz of channel 0 (what the spectrum bars read), per window.</summary>
    private static (double[] Low, double[] High) BandEnergy(SynthClip c, int window)
    {
        var x = Channel(c, 0);
        var sr = c.SampleRate;
        // Coefficients of one-pole filters from cutoff and sample rate; at 48000 Hz aLow is about
        // 0.019 and aHigh about 0.456.
        var aLow = 1 - Math.Exp(-2 * Math.PI * 150 / sr);
        var aHigh = Math.Exp(-2 * Math.PI * 6000 / sr);
        double l1 = 0, l2 = 0, hp = 0, prev = 0, hp2 = 0, prev2 = 0;
        // An incomplete window at the end is dropped.
        var windows = x.Length / window;
        var low = new double[windows];
        var high = new double[windows];
        for (var i = 0; i < windows * window; i++)
        {
            // Each band runs through two equal filters in a row for a steeper slope. Their state
            // carries over from window to window, so a window's start adds no artificial jump.
            l1 += aLow * (x[i] - l1);
            l2 += aLow * (l1 - l2);
            // prev must still hold the previous input while hp is computed, so it is updated
            // afterwards; the same goes for prev2 below.
            hp = aHigh * (hp + x[i] - prev); prev = x[i];
            hp2 = aHigh * (hp2 + hp - prev2); prev2 = hp;
            // Energies are sums, not means, so only results of the same window size can be
            // compared.
            low[i / window] += l2 * l2;
            high[i / window] += hp2 * hp2;
        }
        return (low, high);
    }

    /// <summary>
    /// Standard deviation divided by the mean, so loudness cancels out: energies 1 and 3 have mean
    /// 2 and deviation 1, giving 0.5.
    /// </summary>
    private static double Variation(double[] e)
    {
        var mean = e.Average();
        return Math.Sqrt(e.Select(v => (v - mean) * (v - mean)).Average()) / mean;
    }

    [Fact]
    public void Music_low_and_high_energy_move_with_the_beat_and_the_sections()
    {
        var m = _sound.Music;
        var sixteenth = m.SampleRate / 8; // 120 beats a minute
        var (low, high) = BandEnergy(m, sixteenth);
        Assert.True(Variation(low) > 0.5, $"low variation {Variation(low):F2}");
        Assert.True(Variation(high) > 0.5, $"high variation {Variation(high):F2}");

        // Per bar: the groove has far more low and high energy than the intro's first bars.
        var bar = 2 * m.SampleRate;
        var (lowBar, highBar) = BandEnergy(m, bar);
        // Bars last 2 s, so index 6 starts at 12 s and index 12 at 24 s. Moving a section of the
        // music means choosing new indexes here.
        Assert.True(lowBar[6] > 2 * lowBar[0], $"low: intro {lowBar[0]:G3}, groove {lowBar[6]:G3}");
        Assert.True(highBar[6] > 4 * highBar[0], $"high: intro {highBar[0]:G3}, groove {highBar[6]:G3}");
        Assert.True(highBar[6] > 4 * highBar[12], $"high: breakdown {highBar[12]:G3}, groove {highBar[6]:G3}");
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Effect_is_short_mono_below_full_scale_and_decays_to_silence(string name)
    {
        var c = Effect(name);
        Assert.Equal(1, c.Channels);
        Assert.InRange(c.DurationSeconds, 0.03, 1.2);
        Assert.All(c.Samples, v => Assert.True(float.IsFinite(v)));
        var peak = c.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 1f);
        Assert.True(MathF.Abs(c.Samples[0]) < 0.05f, "starts at rest");
        var x = c.Samples.AsSpan();
        var n = x.Length;
        var firstQuarter = Rms(x[..(n / 4)]);
        var lastQuarter = Rms(x[(3 * n / 4)..]);
        Assert.True(lastQuarter < firstQuarter * 0.5, $"{name}: first {firstQuarter:F3}, last {lastQuarter:F3}");
        // The last twentieth must be nearly silent; with a peak of 0.5 the limit is 0.02 x 0.5 +
        // 0.001 = 0.011.
        Assert.True(Rms(x[(n - n / 20)..]) < 0.02 * peak + 0.001, $"{name} tail {Rms(x[(n - n / 20)..]):F4}");
        Assert.Equal(0f, c.Samples[^1]);
    }

    [Fact]
    public void Effects_sound_different_from_each_other()
    {
        var fx = _sound.Effects.ToArray();
        for (var i = 0; i < fx.Length; i++)
        for (var j = i + 1; j < fx.Length; j++)
        {
            var a = fx[i].Samples;
            var b = fx[j].Samples;
            var n = Math.Min(a.Length, b.Length);
            double dot = 0, na = 0, nb = 0;
            for (var k = 0; k < n; k++) { dot += a[k] * b[k]; na += a[k] * a[k]; nb += b[k] * b[k]; }
            // The absolute value also catches an inverted copy, and 1e-12 keeps silent clips from
            // dividing by zero. Only the length of the shorter clip is compared, with both
            // starting together.
            Assert.True(Math.Abs(dot) / Math.Sqrt(na * nb + 1e-12) < 0.9, $"{fx[i].Name} ~ {fx[j].Name}");
        }
    }

    [Fact]
    public void Synthesis_is_deterministic_and_follows_the_sample_rate()
    {
        var again = GameSound.Create(48000);
        foreach (var (a, b) in _sound.All.Zip(again.All)) Assert.Equal(a.Samples, b.Samples);
        var low = GameSound.Create(22050);
        // 64 s are 32 bars of 2 s, and 24 s are 8 bars of 3 s.
        Assert.Equal(64 * 22050, low.Music.Frames);
        Assert.Equal(24 * 22050, low.MenuMusic.Frames);
        // Clips hold whole frames, so durations at two rates may differ slightly and are compared
        // to two decimals.
        Assert.Equal(_sound.Hit.DurationSeconds, low.Hit.DurationSeconds, 2);
    }

    [Fact]
    public void The_runs_music_handed_out_before_it_is_rendered_has_the_rendered_loops_frames_and_samples()
    {
        var sound = GameSound.Create(22050);
        // Asked for before sound.Music is read, so the clip's frame count cannot depend on the
        // test having fetched the loop first.
        var clip = sound.MusicClip();
        Assert.Equal(2, clip.Channels);
        Assert.Equal(sound.Music.Frames, clip.Frames);
        Assert.True(clip.IsPcm16);
        // The very same array, not an equal copy.
        Assert.Same(sound.Music.Pcm16, clip.Pcm16);
    }

    [Fact]
    public void The_music_loops_are_kept_as_16_bit_within_half_a_step_of_the_rendered_floats()
    {
        var sound = GameSound.Create(22050);
        foreach (var (kept, rendered) in new[] { (sound.Music, MusicLoop.Render(22050)), (sound.MenuMusic, MusicLoop.RenderMenu(22050)) })
        {
            Assert.NotNull(kept.Pcm16);
            Assert.Equal(rendered.Samples.Length, kept.Pcm16.Length);
            var floats = kept.Samples;
            float worst = 0;
            for (int i = 0; i < floats.Length; i++) worst = Math.Max(worst, MathF.Abs(floats[i] - rendered.Samples[i]));
            // Rounding to the nearest step misses by at most half a step, whereas truncation could
            // miss by almost a whole one. The 1e-7 covers float error.
            Assert.True(worst <= 0.5f / AudioClip.Pcm16Scale + 1e-7f, $"{kept.Name}: {worst}");
            Assert.True(GeneratedContent.Clip(kept).IsPcm16, kept.Name);
        }
    }

    public static TheoryData<string> GateEndings => new("done", "cancelled", "failed");

    /// <summary>
    /// The task only delays rendering: its cancellation or exception must not reach the clips or
    /// leave them silent.
    /// </summary>
    [Theory]
    [MemberData(nameof(GateEndings))]
    public void The_music_loops_held_for_a_task_render_once_it_ends_however_it_ended(string ending)
    {
        var gate = new TaskCompletionSource();
        var sound = GameSound.Create(22050, gate.Task);
        var clip = sound.MusicClip();
        var menu = sound.MenuMusicClip();
        // Nothing renders before the gate: both clips play silence meanwhile.
        Assert.False(clip.IsReady);
        Assert.False(menu.IsReady);
        switch (ending)
        {
            case "done": gate.SetResult(); break;
            case "cancelled": gate.SetCanceled(); break;
            default: gate.SetException(new InvalidOperationException("no first frame")); break;
        }
        var free = GameSound.Create(22050);
        // Nothing here waits for the render, so reading Pcm16 after the gate has to yield the
        // finished samples.
        Assert.Equal(free.Music.Pcm16, clip.Pcm16);
        Assert.Equal(free.MenuMusic.Pcm16, menu.Pcm16);
        Assert.Equal(free.MenuMusic.Frames, menu.Frames);
    }
}
