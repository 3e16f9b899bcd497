using Tavrel.Platform;

namespace Tavrel.Sound;

/// <summary>
/// Every sound of the game, synthesised once at start-up and the same every time (seeded noise).
/// Effects are mono; the music is stereo, interleaved. Effects peak at -3 dBFS and end in silence;
/// each music loop peaks at -1 dBFS and loops without a seam.
/// </summary>
public sealed class GameSound
{
    private readonly Task<SynthClip> _music;
    private readonly Task<SynthClip> _menuMusic;
    private readonly bool _loopsHeld;
    private readonly SynthClip[] _effects;

    private GameSound(int sampleRate, Task? musicAfter)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
        // The two loops are most of the work: they render beside the effects. The run's loop is not
        // waited for here; the screens before a run do without it (see Music). Held for a task,
        // both wait for it before they take the processor, and their clips play silence until made.
        // Both are kept as 16-bit PCM, as they are played (together about 17 MB instead of 34 as floats).
        _loopsHeld = musicAfter is not null;
        _music = Loop(musicAfter, () => SynthClip.Packed(MusicLoop.Render(sampleRate)));
        _menuMusic = Loop(musicAfter, () => SynthClip.Packed(MusicLoop.RenderMenu(sampleRate)));
        ShotNormal = Effect("ShotNormal", 0.14f, SfxShotNormal);
        ShotPower = Effect("ShotPower", 0.24f, SfxShotPower);
        ShotRocket = Effect("ShotRocket", 0.45f, SfxShotRocket);
        Hit = Effect("Hit", 0.12f, SfxHit);
        EnemyDeath = Effect("EnemyDeath", 0.95f, SfxExplosion);
        Pickup = Effect("Pickup", 0.5f, SfxPickup);
        Heal = Effect("Heal", 0.7f, SfxHeal);
        Click = Effect("Click", 0.05f, SfxClick);
        ShieldHit = Effect("ShieldHit", 0.55f, SfxShieldHit);
        Escape = Effect("Escape", 0.5f, SfxEscape);
        EnemyShot = Effect("EnemyShot", 0.22f, SfxEnemyShot);
        LowHealth = Effect("LowHealth", 0.5f, SfxLowHealth);
        BossAlarm = Effect("BossAlarm", 1.1f, SfxBossAlarm);
        Bonus = Effect("Bonus", 0.8f, SfxBonus);
        if (musicAfter is null) _menuMusic.GetAwaiter().GetResult();
        _effects = [ShotNormal, ShotPower, ShotRocket, Hit, EnemyDeath, Pickup, Heal, Click, ShieldHit, Escape, EnemyShot, LowHealth, BossAlarm, Bonus];
    }

    public int SampleRate { get; }

    public SynthClip ShotNormal { get; }
    public SynthClip ShotPower { get; }
    public SynthClip ShotRocket { get; }
    public SynthClip Hit { get; }
    public SynthClip EnemyDeath { get; }
    public SynthClip Pickup { get; }
    public SynthClip Heal { get; }
    public SynthClip Click { get; }
    public SynthClip ShieldHit { get; }
    /// <summary>An enemy got past the ship: two falling alarm blips over a low thud.</summary>
    public SynthClip Escape { get; }
    /// <summary>An enemy fires: a soft falling blip, quieter than the ship's own guns.</summary>
    public SynthClip EnemyShot { get; }
    /// <summary>Health below a quarter: two short high beeps.</summary>
    public SynthClip LowHealth { get; }
    /// <summary>A boss on its way: a rising and falling siren over a low drone.</summary>
    public SynthClip BossAlarm { get; }
    /// <summary>A bonus earned: a quick rising major arpeggio.</summary>
    public SynthClip Bonus { get; }

    /// <summary>
    /// The run's music loop: stereo, 32 bars of 4/4 at 120 beats a minute (64 s), in two halves.
    /// Rendered in the background from the start; the first read waits for it.
    /// </summary>
    public SynthClip Music => _music.GetAwaiter().GetResult();

    /// <summary>The run's music as a clip that can be handed out before it is rendered (<see cref="Music"/>'s frames, known in advance).</summary>
    public AudioClip MusicClip() => new("Music", Pcm16(_music), MusicLoop.Frames(SampleRate), 2, SampleRate, silentUntilMade: _loopsHeld);

    /// <summary>The screens' music as a clip that can be handed out before it is rendered, as <see cref="MusicClip"/>.</summary>
    public AudioClip MenuMusicClip() => new("MenuMusic", Pcm16(_menuMusic), MusicLoop.MenuFrames(SampleRate), 2, SampleRate, silentUntilMade: _loopsHeld);

    private static async Task<short[]> Pcm16(Task<SynthClip> loop) => (await loop.ConfigureAwait(false)).Pcm16!;

    private static Task<SynthClip> Loop(Task? after, Func<SynthClip> render) => after is null
        ? Task.Run(render)
        : after.ContinueWith(_ => render(), CancellationToken.None, TaskContinuationOptions.None, System.Threading.Tasks.TaskScheduler.Default);

    /// <summary>The login and menu screens' music loop: stereo, eight slow bars (24 s), quiet and without drums. Made with the effects unless held (see <see cref="Create"/>); then the first read waits for it.</summary>
    public SynthClip MenuMusic => _menuMusic.GetAwaiter().GetResult();

    /// <summary>The effects, then the two music loops.</summary>
    public IReadOnlyList<SynthClip> All => [.. _effects, Music, MenuMusic];

    /// <summary>
    /// Unlike All, this never waits for the run's music.
    /// </summary>
    public IReadOnlyList<SynthClip> Effects => _effects;

    /// <param name="musicAfter">When given, the two music loops begin to render once this task has ended
    /// (however it ended), and their clips (<see cref="MusicClip"/>, <see cref="MenuMusicClip"/>) play
    /// silence until they are made.</param>
    public static GameSound Create(int sampleRate = 48000, Task? musicAfter = null) => new(sampleRate, musicAfter);

    /// <summary>
    /// The buffer starts at zero, which the renderers that add notes with += rely on. Its length is
    /// seconds times the rate, so 0.5 s at 48000 is 24000 frames. Since the peak is normalised
    /// afterwards, gains inside a renderer set only the balance between its parts, except where
    /// they feed tanh.
    /// </summary>
    private SynthClip Effect(string name, float seconds, Action<float[], int> render)
    {
        var buf = new float[(int)(seconds * SampleRate)];
        render(buf, SampleRate);
        Dsp.Normalize(buf, Dsp.DecibelsToGain(-3f));
        Dsp.Edges(buf, SampleRate);
        return new SynthClip(name, buf, 1, SampleRate);
    }

    private static void SfxShotNormal(float[] b, int sr)
    {
        var o = new Osc(0);
        var sub = new Osc(0.25);
        var f = new Svf();
        var n = new Noise(11);
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / sr;
            // Pitch drops from 1620 Hz towards 520 Hz and is near 925 Hz after 30 ms.
            var freq = 520 + 1100 * MathF.Exp(-t / 0.03f);
            // A 2 ms ramp avoids a click at the start. The decay constant of 35 ms fits four times
            // into the 0.14 s buffer, leaving about 2% at the end; a longer decay needs a longer
            // buffer in the constructor.
            var env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.035f);
            var x = o.Square(freq, sr, 0.3) * 0.6f + sub.Sine(freq * 0.5, sr) * 0.5f + n.Next() * MathF.Exp(-t / 0.006f) * 0.4f;
            f.Process(x, 2500 + 5000 * MathF.Exp(-t / 0.04f), 0.9f, sr);
            b[i] = f.Low * env;
        }
    }

    private static void SfxShotPower(float[] b, int sr)
    {
        Osc a = new(0), c = new(0.3), m = new(0);
        var f = new Svf();
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / sr;
            var freq = 260 + 2200 * MathF.Exp(-t / 0.045f);
            var env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.06f);
            // The modulator runs at just over twice the pitch and bends the first saw slightly,
            // while the second sits 1.2% sharp, so the two beat against each other.
            var fm = m.Sine(freq * 2.01, sr) * 0.6f;
            var x = a.Saw(freq * (1 + 0.02 * fm), sr) * 0.5f + c.Saw(freq * 1.012, sr) * 0.5f;
            // The cutoff follows the pitch at three times its value, from 7380 Hz down towards 780
            // Hz, so the tone darkens as it falls.
            f.Process(x, freq * 3f, 3f, sr);
            b[i] = (f.Band * 0.8f + f.Low * 0.4f) * env;
        }
    }

    private static void SfxShotRocket(float[] b, int sr)
    {
        var n = new Noise(23);
        var f = new Svf();
        var thump = new Osc(0);
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / sr;
            var env = MathF.Min(1f, t / 0.012f) * MathF.Exp(-t / 0.13f);
            f.Process(n.Next(), 600 + 3200 * MathF.Exp(-t / 0.12f), 1.4f, sr);
            // The thump has its own decay and skips the 12 ms ramp of the noise, so the low punch
            // arrives before the roar.
            var body = thump.Sine(55 + 70 * MathF.Exp(-t / 0.05f), sr) * MathF.Exp(-t / 0.07f);
            b[i] = f.Low * env * 0.9f + f.Band * env * 0.5f + body * 0.7f;
        }
    }

    private static void SfxHit(float[] b, int sr)
    {
        var n = new Noise(37);
        var f = new Svf();
        var tick = new Osc(0);
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / sr;
            // The cutoff stays fixed and only the high part is used, leaving the low end to the
            // tone below.
            f.Process(n.Next(), 2400, 0.8f, sr);
            var noise = f.High * MathF.Exp(-t / 0.018f);
            var tone = tick.Square(380 + 700 * MathF.Exp(-t / 0.015f), sr) * MathF.Exp(-t / 0.025f) * 0.4f;
            b[i] = noise + tone;
        }
    }

    private static void SfxExplosion(float[] b, int sr)
    {
        var n = new Noise(41);
        var crackle = new Noise(43);
        var f = new Svf();
        var f2 = new Svf();
        var sub = new Osc(0);
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / sr;
            var env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.22f);
            f.Process(n.Next(), 180 + 4200 * MathF.Exp(-t / 0.12f), 0.9f, sr);
            var boom = sub.Sine(32 + 70 * MathF.Exp(-t / 0.08f), sr) * MathF.Exp(-t / 0.25f);
            // The threshold climbs from 0.9865 towards 0.9965, so pops are dense at first and then
            // thin out. A pop's value is drawn only when the test passes, so changing the
            // threshold also changes the later sequence; a separate noise source keeps that from
            // altering the rumble.
            var c = crackle.Next01() > 0.9965f - 0.01f * MathF.Exp(-t / 0.2f) ? crackle.Next() * 2f : 0f;
            f2.Process(c, 3000, 2f, sr);
            var x = f.Low * env * 1.1f + boom * 0.8f + f2.Band * MathF.Exp(-t / 0.3f) * 0.8f;
            // Tanh rounds off the peaks where rumble, boom and pops add up, which makes the burst
            // denser than normalising alone would.
            b[i] = MathF.Tanh(x * 1.6f);
        }
    }

    private static void SfxPickup(float[] b, int sr)
    {
        double[] notes = [76, 79, 83, 88]; // E5 G5 B5 E6: bright and rising.
        const float step = 0.055f;
        for (var k = 0; k < notes.Length; k++)
        {
            var o = new Osc(0);
            var s = new Osc(0);
            var freq = Dsp.MidiToHz(notes[k]);
            // Notes enter 55 ms apart, at 0, 55, 110 and 165 ms, and add to those still ringing.
            var start = (int)(k * step * sr);
            for (var i = start; i < b.Length; i++)
            {
                var t = (float)(i - start) / sr;
                // The last note decays more slowly, so the phrase comes to rest on its highest
                // pitch.
                var env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / (k == notes.Length - 1 ? 0.09f : 0.05f));
                b[i] += (o.Square(freq, sr, 0.25) * 0.35f + s.Sine(freq * 2, sr) * 0.3f) * env;
            }
        }
    }

    private static void SfxHeal(float[] b, int sr)
    {
        double[] chord = [60, 64, 67, 72];
        var oscs = chord.Select((_, k) => new Osc(k * 0.17)).ToArray();
        var vib = new Osc(0);
        var n = new Noise(53);
        var f = new Svf();
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / sr;
            // All four tones slide up together from their written pitch towards 1.5 times it, a
            // fifth higher; at the end of 0.7 s the factor is about 1.49.
            var glide = 1 + 0.5 * (1 - Math.Exp(-t / 0.18));
            var v = 1 + 0.006 * vib.Sine(6, sr);
            var env = MathF.Min(1f, t / 0.05f) * MathF.Exp(-t / 0.2f);
            var x = 0f;
            for (var k = 0; k < chord.Length; k++) x += oscs[k].Sine(Dsp.MidiToHz(chord[k]) * glide * v, sr);
            // A narrow band of noise adds shimmer, its cutoff rising from 6000 Hz to about 8800 Hz
            // over the sound.
            f.Process(n.Next(), 6000 + 4000 * t, 4f, sr);
            b[i] = x * 0.25f * env + f.Band * 0.15f * env;
        }
    }

    private static void SfxClick(float[] b, int sr)
    {
        var o = new Osc(0);
        var n = new Noise(61);
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / sr;
            // The pitch falls from 1900 Hz to 1300 Hz over 0.05 s, the length given in the
            // constructor; a longer buffer would carry the fall further.
            b[i] = o.Sine(1900 - 600 * t / 0.05f, sr) * MathF.Exp(-t / 0.008f) + n.Next() * MathF.Exp(-t / 0.0015f) * 0.3f;
        }
    }

    private static void SfxEscape(float[] b, int sr)
    {
        var thud = new Osc(0);
        var f = new Svf();
        for (var k = 0; k < 2; k++)
        {
            // A warning, not a reward: a buzzy square falling a fourth, twice.
            var o = new Osc(0);
            // The second blip starts at 170 ms, when the first has faded to under a tenth, and
            // falls from 520 Hz to 390 Hz where the first went from 660 Hz to 495 Hz.
            var start = (int)(k * 0.17f * sr);
            var from = k == 0 ? 660f : 520f;
            for (var i = start; i < b.Length; i++)
            {
                var t = (float)(i - start) / sr;
                var env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.07f);
                b[i] += o.Square(from * (1f - 0.25f * MathF.Min(1f, t / 0.12f)), sr, 0.35) * env * 0.45f;
            }
        }
        // Runs over the finished sum of both blips and overwrites it in place, so it must come
        // last. One filter softens the pair, and the single thud sits under the first blip.
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / sr;
            f.Process(b[i], 2400, 0.8f, sr);
            b[i] = f.Low + thud.Sine(70 + 50 * MathF.Exp(-t / 0.04f), sr) * MathF.Exp(-t / 0.12f) * 0.7f;
        }
    }

    private static void SfxShieldHit(float[] b, int sr)
    {
        // Ratios that are not whole multiples of the base pitch make the ring sound like struck
        // metal or glass rather than a musical note.
        double[] ratios = [1, 1.47, 2.09, 2.56, 3.31, 4.17];
        var oscs = ratios.Select((_, k) => new Osc(k * 0.11)).ToArray();
        var n = new Noise(67);
        var f = new Svf();
        var thud = new Osc(0);
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / sr;
            var x = 0f;
            // Higher partials are quieter and die sooner: the first has a decay constant of 160 ms
            // at full gain, the sixth about 58 ms at 0.29. All start 5% flat and settle within a
            // few hundredths of a second.
            for (var k = 0; k < ratios.Length; k++)
                x += oscs[k].Sine(440 * ratios[k] * (1 - 0.05 * Math.Exp(-t / 0.03)), sr) * MathF.Exp(-t / (0.16f / (1 + k * 0.35f))) / (1 + k * 0.5f);
            f.Process(n.Next(), 3200, 1.5f, sr);
            var zap = f.Band * MathF.Exp(-t / 0.03f);
            var low = thud.Sine(90 + 60 * MathF.Exp(-t / 0.03f), sr) * MathF.Exp(-t / 0.08f);
            // Only the ringing partials get the 1 ms ramp, because they do not all start at a zero
            // crossing; the zap keeps its hard attack.
            b[i] = x * 0.35f * MathF.Min(1f, t / 0.001f) + zap * 0.8f + low * 0.6f;
        }
    }

    private static void SfxEnemyShot(float[] b, int sr)
    {
        var o = new Osc(0);
        var f = new Svf();
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / sr;
            var env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.05f);
            f.Process(o.Saw(900 * MathF.Exp(-t / 0.08f) + 180, sr), 2200, 2f, sr);
            b[i] = f.Band * env;
        }
    }

    private static void SfxLowHealth(float[] b, int sr)
    {
        for (var k = 0; k < 2; k++)
        {
            var o = new Osc(0);
            var start = (int)(k * 0.2f * sr);
            for (var i = start; i < b.Length; i++)
            {
                var t = (float)(i - start) / sr;
                var env = MathF.Min(1f, t / 0.004f) * (t < 0.11f ? 1f : MathF.Exp(-(t - 0.11f) / 0.015f));
                b[i] += o.Square(1320, sr, 0.5) * env * 0.4f;
            }
        }
    }

    private static void SfxBossAlarm(float[] b, int sr)
    {
        var o = new Osc(0);
        var drone = new Osc(0.2);
        var f = new Svf();
        for (var i = 0; i < b.Length; i++)
        {
            var t = (float)i / sr;
            var sweep = 0.5f - 0.5f * MathF.Cos(MathF.Tau * t / 0.65f);
            var env = MathF.Min(1f, t / 0.05f) * MathF.Min(1f, (1.1f - t) / 0.2f) * MathF.Exp(-t / 0.55f);
            f.Process(o.Saw(420 + 380 * sweep, sr), 1800, 1.2f, sr);
            b[i] = (f.Low * 0.6f + drone.Sine(55, sr) * 0.5f) * env;
        }
    }

    private static void SfxBonus(float[] b, int sr)
    {
        double[] notes = [72, 76, 79, 84];
        for (var k = 0; k < notes.Length; k++)
        {
            var o = new Osc(0);
            var o2 = new Osc(0);
            var start = (int)(k * 0.07f * sr);
            var freq = Dsp.MidiToHz(notes[k]);
            for (var i = start; i < b.Length; i++)
            {
                var t = (float)(i - start) / sr;
                var env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / (k == notes.Length - 1 ? 0.12f : 0.07f));
                b[i] += (o.Sine(freq, sr) * 0.5f + o2.Square(freq * 2, sr, 0.3) * 0.08f) * env;
            }
        }
    }
}
