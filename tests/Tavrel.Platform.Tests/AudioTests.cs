/*
 * Checks the audio mixer through its output buffer: sources play generated clips, the host steps,
 * and the tests read back levels, play state and spectra. Constant clips make levels easy to
 * predict, since a peak is then the clip's value times the gains on its way, while sines serve the
 * limiter, spectrum and allocation tests. Mixed output gathers until it is read or cleared, so a
 * test that wants the level of one step has to empty the buffer before that step.
 */
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public class AudioTests
{
    /// <summary>
    /// Default rate of the generated clips. It matches the mixer's rate, so at pitch 1 one clip
    /// frame is used for one output frame.
    /// </summary>
    private const int Rate = 48000;

    /// <summary>
    /// A flat level reads the same wherever playback stands, so a measured peak depends on gains
    /// alone and not on phase or interpolation.
    /// </summary>
    private static AudioClip Constant(float seconds, float value = 0.5f, int rate = Rate)
    {
        var samples = new float[(int)(seconds * rate)];
        Array.Fill(samples, value);
        return AudioClip.Create("dc", samples, 1, rate);
    }

    /// <summary>
    /// Starts at zero phase. With a whole number of cycles in the clip, such as 440 Hz for 1 s, a
    /// loop joins without a jump.
    /// </summary>
    private static AudioClip Sine(float hz, float seconds, float amplitude = 0.5f, int rate = Rate)
    {
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.Create("sine", samples, 1, rate);
    }

    /// <summary>
    /// The configure callback runs before the source is enabled, which is why PlayOnEnable set
    /// inside it starts the clip.
    /// </summary>
    private static AudioSource Source(HeadlessHost host, Action<AudioSource>? configure = null) =>
        host.Engine.CreateObject("sfx").AddComponent(configure);

    /// <summary>
    /// Reading takes the samples out, and the buffer has room for the full capacity, so a call
    /// empties the output and the next one sees just what was mixed in between. Only the first n
    /// entries are scanned; with nothing mixed the peak is 0.
    /// </summary>
    private static float PeakOfOutput(HeadlessHost host)
    {
        var buffer = new float[host.Engine.Audio.OutputCapacity];
        int n = host.Engine.Audio.ReadOutput(buffer);
        float peak = 0;
        for (int i = 0; i < n; i++) peak = Math.Max(peak, Math.Abs(buffer[i]));
        return peak;
    }

    // At 60 steps a second the mixer takes 800 sample frames a step.
    [Theory]
    [InlineData(1f, 30)] // 0.5 s clip: 24000 frames
    [InlineData(2f, 15)] // twice the rate, half the time
    [InlineData(0.5f, 60)]
    public void IsPlaying_lasts_the_clip_length_over_pitch_and_ends_on_the_first_mix_after(float pitch, int steps)
    {
        var host = new HeadlessHost();
        var source = Source(host, s => s.Pitch = pitch);
        source.PlayOneShot(Constant(0.5f));

        // Looking one step short of the end and then at the end pins the length from both sides.
        // At pitch 0.5 a step uses 400 clip frames, so 59 steps have used 23600 of the 24000.
        host.Step(steps - 1);
        Assert.True(source.IsPlaying);
        host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Audio_runs_in_real_time_at_time_scale_0()
    {
        var host = new HeadlessHost();
        host.Engine.Time.TimeScale = 0;
        var source = Source(host, s => s.Clip = Constant(0.5f));
        source.Play();

        host.Step(29);
        Assert.True(source.IsPlaying);
        // 29 steps of 800 frames at 48000 are 0.4833 s of playback, though game time has not
        // moved.
        Assert.Equal(29 * 800 / (float)Rate, source.PlaybackTime, 4);
        host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_clip_at_another_rate_still_lasts_its_own_length()
    {
        var host = new HeadlessHost();
        var source = Source(host);
        // The clip has 11025 frames. Read one for one at 48000 it would run out within 14 steps;
        // converted by its own rate it lasts the full 30.
        source.PlayOneShot(Constant(0.5f, rate: 22050));

        host.Step(29);
        Assert.True(source.IsPlaying);
        host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_on_one_source_and_sum_in_the_output()
    {
        var host = new HeadlessHost();
        var source = Source(host, s => s.Volume = 0.5f);
        var clip = Constant(0.5f, 0.4f);
        source.PlayOneShot(clip);
        host.Step(10);
        source.PlayOneShot(clip);
        host.Engine.Audio.ClearOutput();

        host.Step();
        Assert.Equal(0.4f, PeakOfOutput(host), 4); // two at 0.4 x 0.5

        host.Step(20); // the first ends at frame 30, the second at 40
        // Needed because the steps before the first shot ended hold peaks of 0.4, which would hide
        // the 0.2 of the shot still sounding.
        host.Engine.Audio.ClearOutput();
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, PeakOfOutput(host), 4);
    }

    [Fact]
    public void Looping_clip_keeps_playing_and_Stop_or_disabling_ends_it()
    {
        var host = new HeadlessHost();
        // The clip is 4800 frames, or 6 steps, so 60 steps take it round ten times.
        var source = Source(host, s => { s.Clip = Constant(0.1f); s.Loop = true; s.PlayOnEnable = true; });
        host.Step(60);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.False(source.IsPlaying);

        // Started again after Stop, so that the false below can come only from switching the
        // object off.
        source.Play();
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.SceneObject.SetActive(true); // plays on enable again
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_minus_80_dB_parameter_silences_its_group_while_another_group_sounds()
    {
        var host = new HeadlessHost();
        var mixer = new AudioMixer("Game");
        var sfx = mixer.AddGroup("SFX");
        var music = mixer.AddGroup("Music");
        mixer.ExposeParameter("SfxVol", sfx);
        // Two names that differ only in case lead to the same group, so either can turn it down.
        // Lookup is by exact name, as the failing calls at the end show with a trailing space and
        // another casing.
        mixer.ExposeParameter("sfxVol", sfx);
        mixer.ExposeParameter("MusicVol", music);
        var sfxSource = Source(host, s => { s.Output = sfx; s.Clip = Constant(1f, 0.3f); s.Loop = true; });
        var musicSource = Source(host, s => { s.Output = music; s.Clip = Constant(1f, 0.5f); s.Loop = true; });
        sfxSource.Play();
        musicSource.Play();
        host.Step();
        Assert.Equal(0.8f, PeakOfOutput(host), 4); // under the master's ceiling: summed as they are

        Assert.True(mixer.SetFloat("MusicVol", -80));
        // The peak before this emptied the output, so the next reading covers this one step. A
        // fade from the old gain inside the step would show as a peak above 0.3.
        host.Step();
        Assert.Equal(0.3f, PeakOfOutput(host), 4);

        // 20 * log10(0.5) is about -6.02 dB, a gain of 0.5, so 0.3 becomes 0.15.
        Assert.True(mixer.SetFloat("sfxVol", 20 * MathF.Log10(0.5f))); // a slider at half on the same group
        host.Step();
        Assert.Equal(0.15f, PeakOfOutput(host), 4);

        Assert.True(mixer.SetFloat("SfxVol", -80));
        host.Step();
        // Compared without a tolerance: -80 dB taken as a plain ratio would be 0.0001 and leave a
        // trace, so the bottom of the range has to give a gain of exactly zero.
        Assert.Equal(0f, PeakOfOutput(host));
        Assert.True(sfxSource.IsPlaying); // muted, still playing

        Assert.True(mixer.GetFloat("SfxVol", out var db));
        Assert.Equal(-80f, db);
        Assert.False(mixer.SetFloat("sfxvol ", 0));
        Assert.False(mixer.GetFloat("Sfxvol", out _));
    }

    [Fact]
    public void Group_gain_is_the_product_along_its_path_to_the_master()
    {
        var mixer = new AudioMixer();
        var sfx = mixer.AddGroup("SFX");
        // Shots hangs under SFX, and SFX, added without a parent, under the master. The path gives
        // 1 x 0.5 x 0.5 = 0.25.
        var shots = mixer.AddGroup("Shots", sfx);
        mixer.ExposeParameter("master", mixer.Master);
        mixer.SetFloat("master", -6.0206f);    // x 0.5
        sfx.VolumeDb = 20 * MathF.Log10(0.5f); // x 0.5

        Assert.Equal(0.25f, shots.Gain, 4);
        Assert.Same(mixer, shots.Mixer);
        // OwnGain leaves the parents out, so it stays 1 while Gain follows them.
        Assert.Equal(1f, shots.OwnGain, 5);
    }

    [Fact]
    public void Output_is_held_under_the_ceiling_and_bounded_when_nobody_drains_it()
    {
        var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        // Two full-scale constants sum to 2.0, which the limiter must bring down to its ceiling.
        Source(host, s => { s.Clip = Constant(1f, 1f); s.Loop = true; s.PlayOnEnable = true; });
        Source(host, s => { s.Clip = Constant(1f, 1f); s.Loop = true; s.PlayOnEnable = true; });

        host.Step(180); // three seconds, one second of room
        // A full buffer does not grow; what finds no room is counted in DroppedSamples, and mixing
        // goes on.
        Assert.Equal(audio.OutputCapacity, audio.OutputAvailable);
        Assert.True(audio.DroppedSamples > 0);
        Assert.Equal(AudioSystem.LimiterCeiling, PeakOfOutput(host), 4);
        // The peak reading above took out the whole backlog.
        Assert.Equal(0, audio.OutputAvailable);
    }

    [Fact]
    public void The_master_limiter_holds_peaks_at_minus_1_dBFS_then_gives_the_gain_back()
    {
        var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        var quiet = Source(host, s => { s.Clip = Sine(440, 1f, 0.4f); s.Loop = true; s.PlayOnEnable = true; });
        host.Step();
        var drain = new float[audio.OutputCapacity];
        audio.ReadOutput(drain);
        Assert.Equal(1f, audio.LimiterGain); // under the ceiling nothing is touched

        // Three full-scale bursts land on the quiet sine at once: 3.4 times the ceiling.
        var burst = Sine(220, 0.2f, 1f);
        var bursts = Enumerable.Range(0, 3).Select(_ => Source(host)).ToList();
        foreach (var b in bursts) b.PlayOneShot(burst);
        // 12 steps are 0.2 s, exactly the length of the bursts, so this reading holds them whole
        // and the gain is checked before it has had time to recover.
        host.Step(12);
        int n = audio.ReadOutput(drain);
        float peak = 0;
        for (int i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Abs(drain[i]));
        // The lower bound matters too: a limiter that turned the sum down further than needed
        // would pass the upper bound alone.
        Assert.InRange(peak, AudioSystem.LimiterCeiling * 0.98f, AudioSystem.LimiterCeiling);
        Assert.True(audio.LimiterGain < 1f);

        host.Step(60); // the bursts are over: within a second the quiet sine is back at full level
        // Throws away the second of recovery, where the level is still rising. The six steps after
        // it are 0.1 s, 44 full cycles of 440 Hz, enough to meet the sine's true peak.
        audio.ReadOutput(drain);
        host.Step(6);
        n = audio.ReadOutput(drain);
        peak = 0;
        for (int i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Abs(drain[i]));
        Assert.Equal(0.4f, peak, 2);
        // An exact comparison: the released gain has to arrive at 1, not just come close to it.
        Assert.Equal(1f, audio.LimiterGain);
        Assert.True(quiet.IsPlaying);
    }

    [Fact]
    public void Fractions_of_a_sample_frame_carry_over_so_no_time_is_lost()
    {
        var host = new HeadlessHost(new EngineOptions { AudioSampleRate = 22050 });
        host.Step(1000); // 367.5 sample frames each
        // 22050 / 60 is 367.5. Dropping the half frame at each step would give 367000 after 1000
        // steps, a loss of 500 frames.
        Assert.Equal(367_500, host.Engine.Audio.FramesMixed);
    }

    [Theory]
    [InlineData(512, 1500f)]   // 1024-point transform at 48 kHz: bins of 46.875 Hz, 1500 Hz is bin 32
    [InlineData(512, 7031.25f)] // bin 150
    [InlineData(64, 3000f)]    // 128-point: bins of 375 Hz, bin 8
    [InlineData(8192, 750f)]   // 16384-point: bin 256
    public void Spectrum_of_a_sine_peaks_at_its_bin_with_a_Hamming_window(int bins, float hz)
    {
        var host = new HeadlessHost();
        var source = Source(host, s => { s.Clip = Sine(hz, 1f, 0.5f); s.Loop = true; });
        var spectrum = new float[bins];
        // Switched on before playing so the samples of the coming steps are kept. Otherwise the
        // history begins with the first GetSpectrumData call, which would come too late here.
        source.KeepSpectrumHistory = true;
        source.Play();
        host.Step(30); // half a second, more than the largest transform

        source.GetSpectrumData(spectrum, 0, FftWindow.Hamming);

        // A transform of 2 * bins samples has bins Rate / (2 * bins) wide: for 512 that is 46.875
        // Hz, and 7031.25 Hz falls on bin 150. The test frequencies sit exactly on a bin, so the
        // amplitude is not split between two neighbours.
        int expected = (int)Math.Round(hz / (Rate / (2.0 * bins)));
        int peak = Array.IndexOf(spectrum, spectrum.Max());
        Assert.Equal(expected, peak);
        Assert.InRange(spectrum[peak], 0.45f, 0.55f); // about the amplitude
        // Six bins below the peak is well outside the window's main lobe, so hardly anything may
        // leak there. The lowest case peaks at bin 8 and looks at bin 2; Max keeps the index valid
        // for a lower one.
        Assert.True(spectrum[Math.Max(0, expected - 6)] < spectrum[peak] * 0.01f);
    }

    [Fact]
    public void Spectrum_is_taken_after_the_source_volume_and_fades_to_zero_after_it_stops()
    {
        var host = new HeadlessHost();
        var source = Source(host, s => { s.Clip = Sine(1500, 1f, 0.5f); s.Loop = true; s.Volume = 0.5f; });
        var spectrum = new float[512];
        source.GetSpectrumData(spectrum, 0, FftWindow.Hamming); // starts the history
        Assert.All(spectrum, v => Assert.Equal(0f, v));
        source.Play();
        host.Step(5);
        source.GetSpectrumData(spectrum, 0, FftWindow.Hamming);
        // 1500 Hz is bin 32 at 46.875 Hz a bin, and the clip's 0.5 times the volume of 0.5 puts
        // 0.25 there.
        Assert.InRange(spectrum[32], 0.22f, 0.28f);

        source.Stop();
        // Five steps add 4000 frames of silence, more than the 1024 the transform looks back on,
        // so nothing of the sine is left in it.
        host.Step(5);
        source.GetSpectrumData(spectrum, 0, FftWindow.Hamming);
        Assert.All(spectrum, v => Assert.Equal(0f, v, 6));
    }

    /// <summary>
    /// 100 is no power of two, while 32 and 16384 are but lie outside the range; the sine test
    /// above uses 64 and 8192, which are accepted.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(32)]
    [InlineData(16384)]
    public void Spectrum_rejects_lengths_that_are_not_powers_of_two_in_range(int length)
    {
        var host = new HeadlessHost();
        var source = Source(host);
        Assert.Throws<ArgumentException>(() => source.GetSpectrumData(new float[length], 0, FftWindow.Hamming));
    }

    [Fact]
    public void Mix_and_spectrum_allocate_nothing_after_warm_up()
    {
        var host = new HeadlessHost();
        var mixer = new AudioMixer();
        var group = mixer.AddGroup("SFX");
        mixer.ExposeParameter("SfxVol", group);
        var music = Source(host, s => { s.Clip = Sine(440, 2f); s.Loop = true; s.Output = group; s.PlayOnEnable = true; });
        var shots = Source(host, s => { s.Output = group; s.Pitch = 1.3f; });
        var spectrum = new float[512];
        var drain = new float[4096];
        var shot = Sine(880, 0.1f);
        // Warm-up with the same calls as the measured loop, so that buffers made on first use
        // exist before counting starts. A shot at pitch 1.3 lasts under 5 steps and a new one
        // comes every 7, so voices both start and end in the loop.
        for (int i = 0; i < 120; i++)
        {
            if (i % 7 == 0) shots.PlayOneShot(shot);
            host.Step();
            music.GetSpectrumData(spectrum, 0, FftWindow.Hamming);
            host.Engine.Audio.ReadOutput(drain);
        }

        var audio = host.Engine.Audio;
        long allocated = Allocations.Fewest(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                if (i % 7 == 0) shots.PlayOneShot(shot);
                // Calls the mixer directly, with the length of one step, so that allocations
                // elsewhere in the engine step are not counted.
                audio.Mix(1f / 60f);
                music.GetSpectrumData(spectrum, 0, FftWindow.Hamming);
                audio.ReadOutput(drain);
            }
        });

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Playing_a_disabled_source_is_refused_with_a_warning()
    {
        var host = new HeadlessHost();
        var source = Source(host, s => s.Clip = Constant(0.5f));
        source.Enabled = false;
        // The log is shared through the type, so it is emptied to make sure that the warning found
        // below comes from this Play.
        DebugLog.Clear();

        source.Play();

        Assert.False(source.IsPlaying);
        Assert.True(DebugLog.Contains("cannot play", LogLevel.Warning));
    }

    [Fact]
    public void A_clip_still_in_the_making_has_its_length_at_once_and_plays_its_samples_when_they_arrive()
    {
        var making = new TaskCompletionSource<float[]>();
        var clip = new AudioClip("later", making.Task, Rate / 2, 1, Rate);
        // Frames and Length come from the announced count, 24000 frames at 48000, without waiting
        // for the task.
        Assert.Equal(Rate / 2, clip.Frames);
        Assert.Equal(0.5f, clip.Length);
        Assert.False(making.Task.IsCompleted);

        var samples = new float[Rate / 2];
        Array.Fill(samples, 0.25f);
        // Has to come before the step: a clip not marked silentUntilMade makes its reader wait for
        // the samples, and nothing else would complete the task.
        making.SetResult(samples);
        var host = new HeadlessHost();
        Source(host).PlayOneShot(clip);
        host.Step();
        Assert.Same(samples, clip.Samples);
        Assert.Equal(0.25f, PeakOfOutput(host), 3);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void A_16_bit_clip_plays_as_the_floats_it_was_made_from(int channels, bool loop)
    {
        // A tenth of a second of a tone (the channels apart), played at 1.5x for half a second: interpolated, and looped or ended.
        var floats = new float[Rate / 10 * channels];
        // Samples are interleaved: i / channels is the frame and i % channels the channel. In
        // stereo, i = 5 is frame 2 of channel 1. The channels carry 330 and 440 Hz, so mixing them
        // up would show in the comparison.
        for (int i = 0; i < floats.Length; i++) floats[i] = 0.6f * MathF.Sin(2 * MathF.PI * (330 + 110 * (i % channels)) * (i / channels) / Rate);
        var pcm = floats.Select(v => (short)MathF.Round(v * AudioClip.Pcm16Scale)).ToArray();
        float[] Play(AudioClip clip)
        {
            var host = new HeadlessHost();
            var source = Source(host, s => { s.Clip = clip; s.Loop = loop; s.Pitch = 1.5f; });
            source.Play();
            var output = new List<float>();
            var buffer = new float[host.Engine.Audio.OutputCapacity];
            for (int step = 0; step < 30; step++)
            {
                host.Step();
                output.AddRange(buffer.AsSpan(0, host.Engine.Audio.ReadOutput(buffer)).ToArray());
            }
            return [.. output];
        }

        var packed = new AudioClip("packed", pcm, channels, Rate);
        Assert.True(packed.IsPcm16);
        // A 16-bit clip has no float array to hand out, so Samples throws instead of converting.
        Assert.Throws<InvalidOperationException>(() => packed.Samples);
        var fromFloats = Play(AudioClip.Create("floats", floats, channels, Rate));
        var fromPcm = Play(packed);
        Assert.Equal(fromFloats.Length, fromPcm.Length);
        Assert.True(fromFloats.Max(MathF.Abs) > 0.3f, "the tone is heard");
        // At 1.5x the 4800 frames last 3200 output frames, 4 of the 30 steps. The tail is
        // therefore silent unless the clip loops.
        Assert.Equal(loop, fromFloats[^100..].Max(MathF.Abs) > 0.1f);
        float worst = 0;
        for (int i = 0; i < fromFloats.Length; i++) worst = Math.Max(worst, MathF.Abs(fromFloats[i] - fromPcm[i]));
        // Rounding to 16 bits moves a sample by at most half a step; the bound of one whole step
        // leaves room for float arithmetic.
        Assert.True(worst <= 1f / AudioClip.Pcm16Scale, $"largest difference {worst}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_that_plays_silence_until_made_holds_its_source_at_the_start_without_holding_the_step(bool pcm16)
    {
        // The task's element type picks the clip's format. Both sources exist, but just the one
        // chosen by pcm16 is handed to the clip and completed.
        var floats = new TaskCompletionSource<float[]>();
        var shorts = new TaskCompletionSource<short[]>();
        var clip = pcm16
            ? new AudioClip("later", shorts.Task, Rate, 1, Rate, silentUntilMade: true)
            : new AudioClip("later", floats.Task, Rate, 1, Rate, silentUntilMade: true);
        var host = new HeadlessHost();
        var source = Source(host, s => { s.Clip = clip; s.Loop = true; s.PlayOnEnable = true; });
        host.Step(10); // would wait for ever if the mixer read the samples
        Assert.False(clip.IsReady);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, PeakOfOutput(host));

        // A ramp: the first frames heard tell where the source stood.
        if (pcm16) shorts.SetResult([.. Enumerable.Range(0, Rate).Select(i => (short)(i * 32767L / Rate))]);
        else floats.SetResult([.. Enumerable.Range(0, Rate).Select(i => i / (float)Rate)]);
        Assert.True(clip.IsReady);
        host.Step();
        var buffer = new float[host.Engine.Audio.OutputCapacity];
        int n = host.Engine.Audio.ReadOutput(buffer);
        Assert.True(n >= 2);
        // The ramp's value is the position in seconds. Had the source moved on during the ten
        // silent steps, it would begin at 8000 / 48000, about 0.167.
        Assert.True(buffer[0] < 0.01f, $"The clip began at {buffer[0]}, not at its start.");
        // Silence would also pass the check on the first sample, so something above zero has to be
        // heard.
        Assert.True(buffer[..n].Max() > 0f);
    }

    [Fact]
    public void A_clip_made_with_other_frames_than_it_announced_is_refused_when_read()
    {
        // Announces 200 frames but delivers 100. Construction accepts this; the counts are
        // compared when the samples are read, and the error names the clip.
        var clip = new AudioClip("short", Task.FromResult(new float[100]), 200, 1, Rate);
        var refusal = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("'short'", refusal.Message, StringComparison.Ordinal);
    }
}
