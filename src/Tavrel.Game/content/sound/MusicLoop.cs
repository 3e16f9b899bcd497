namespace Tavrel.Sound;

/// <summary>
/// The game's music, written into one loop buffer. Every note is written modulo the loop's length, so
/// tails that run past the end continue at the start, and the delay and the DC filter run twice round
/// the loop so their state at the seam is their steady state: the last sample flows into the first.
/// </summary>
/// <remarks>
/// The run's loop is 32 bars in A minor at 120 beats a minute (64 s) in two halves with the same shape
/// (intro without drums, a build, the full groove, a breakdown without kick or hats): the first on
/// Am F C G, the second on F G Em Am with a lead melody over the groove, so a long run does not hear
/// one phrase over and over and the spectrum bars have something to follow. The screens' loop is
/// eight slow bars of pads and a soft arpeggio with no drums: quiet company while a player signs in.
/// </remarks>
internal sealed class MusicLoop
{
    /// <summary>The run's loop: tempo and length.</summary>
    public const double Bpm = 120;
    public const int Bars = 32;

    private const double MenuBpm = 80;
    private const int MenuBars = 8;

    private readonly int _sr;
    private readonly int _n;
    private readonly int _bars;
    private readonly double _beat;
    private readonly float[] _l, _r, _arp;

    private static readonly int[][] Chords = [[57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62]];
    private static readonly int[] BassRoots = [33, 29, 36, 31];
    private static readonly int[][] SecondChords = [[53, 57, 60], [55, 59, 62], [52, 55, 59], [57, 60, 64]];
    private static readonly int[] SecondBassRoots = [29, 31, 28, 33];

    // The second half's lead, one phrase a chord: (MIDI note, start beat, beats).
    private static readonly (int Note, double At, double Beats)[][] Lead =
    [
        [(69, 0, 1), (72, 1, 1), (77, 2, 1.5), (76, 3.5, 0.5)],
        [(74, 0, 1.5), (71, 1.5, 0.5), (74, 2, 1), (79, 3, 1)],
        [(76, 0, 2), (74, 2, 1), (71, 3, 1)],
        [(72, 0, 1), (71, 1, 0.5), (69, 1.5, 2.5)],
    ];

    private MusicLoop(int sr, double bpm, int bars)
    {
        _sr = sr;
        _bars = bars;
        _beat = sr * 60.0 / bpm;
        _n = LoopFrames(sr, bpm, bars);
        _l = new float[_n];
        _r = new float[_n];
        _arp = new float[_n];
    }

    private static int LoopFrames(int sr, double bpm, int bars) => (int)Math.Round(bars * 4 * (sr * 60.0 / bpm));

    /// <summary>Frames of the run's music at <paramref name="sampleRate"/>, before it is rendered.</summary>
    public static int Frames(int sampleRate) => LoopFrames(sampleRate, Bpm, Bars);

    /// <summary>Frames of the screens' music at <paramref name="sampleRate"/>, before it is rendered.</summary>
    public static int MenuFrames(int sampleRate) => LoopFrames(sampleRate, MenuBpm, MenuBars);

    /// <summary>The run's music.</summary>
    public static SynthClip Render(int sampleRate)
    {
        var m = new MusicLoop(sampleRate, Bpm, Bars);
        m.Compose();
        return new SynthClip("Music", m.Master(), 2, sampleRate);
    }

    /// <summary>The login and menu screens' music.</summary>
    public static SynthClip RenderMenu(int sampleRate)
    {
        var m = new MusicLoop(sampleRate, MenuBpm, MenuBars);
        m.ComposeMenu();
        return new SynthClip("MenuMusic", m.Master(), 2, sampleRate);
    }

    // Both halves share one shape; the bar within the half decides the drums.
    private static bool Groove(int bar) => (bar % 16) is >= 4 and <= 11 or >= 14;
    private static bool Hats(int bar) => (bar % 16) is >= 2 and <= 11 or >= 14;
    private static bool Breakdown(int bar) => (bar % 16) is >= 12 and <= 13;
    private static bool SecondHalf(int bar) => bar >= 16;

    private int At(double beats) => (int)Math.Round(beats * _beat);

    private void Compose()
    {
        for (var bar = 0; bar < _bars; bar++)
        {
            var second = SecondHalf(bar);
            var chord = (second ? SecondChords : Chords)[bar % 4];
            var b0 = bar * 4.0;
            Pad(At(b0), At(4), chord, Groove(bar) ? 1400f : 800f);
            Arp(b0, chord, bar);
            Bass(b0, (second ? SecondBassRoots : BassRoots)[bar % 4], bar);
            if (second && Groove(bar)) Melody(b0, bar);
            // The second half's kick is broken: a push before the third beat, a pickup into the next bar.
            if (second && Groove(bar))
            {
                foreach (var k in (ReadOnlySpan<double>)[0, 1.75, 2.5, 3.75]) Kick(At(b0 + k), k % 1 == 0 ? 1f : 0.7f);
            }
            for (var beat = 0; beat < 4; beat++)
            {
                var t = b0 + beat;
                if (Groove(bar) && !second) Kick(At(t), 1f);
                if (Groove(bar) && beat % 2 == 1) Snare(At(t), 1f);
                if (Hats(bar))
                {
                    for (var s = 0; s < 4; s++)
                        Hat(At(t + s * 0.25), s == 2 ? 0.9f : s == 0 ? 0.6f : 0.4f, open: false);
                    if (Groove(bar)) Hat(At(t + 0.5), 0.5f, open: true);
                }
            }
            if (bar % 16 == 3)
            {
                // A snare roll into the groove: eighths, then sixteenths, rising.
                for (var s = 0; s < 8; s++) Snare(At(b0 + s * 0.25), 0.25f + 0.04f * s);
                for (var s = 0; s < 8; s++) Snare(At(b0 + 2 + s * 0.25), 0.5f + 0.06f * s);
            }
            if (bar % 16 is 4 or 14) Crash(At(b0));
        }
        Riser(At(8), At(8));
        Riser(At(16 * 4 + 8), At(8));
    }

    private void ComposeMenu()
    {
        for (var bar = 0; bar < _bars; bar++)
        {
            var chord = Chords[bar % 4];
            var b0 = bar * 4.0;
            Pad(At(b0), At(4), chord, 650f);
            // Eighths, softly, through a closed filter; the echo does the rest.
            int[] tones = [chord[0] + 12, chord[2] + 12, chord[1] + 24, chord[2] + 12];
            for (var s = 0; s < 8; s++)
            {
                var note = tones[s % tones.Length];
                var voice = Cached($"arp {note} 900", () => ArpVoice(note, 900f));
                Mix(_arp, At(b0 + s * 0.5), voice, s % 2 == 0 ? 0.45f : 0.3f);
            }
            BassNote(At(b0), At(3.9), Dsp.MidiToHz(BassRoots[bar % 4]), 220f, 0.5f);
        }
    }

    // Notes start inside the loop and are shorter than it, so one subtraction wraps a tail to the start.
    private void Add(float[] buf, int i, float v) => buf[i >= _n ? i - _n : i] += v;

    // Repeated notes and drum hits are rendered once and mixed in wherever they fall.
    private readonly Dictionary<string, float[]> _cache = [];

    private float[] Cached(string key, Func<float[]> render)
    {
        if (!_cache.TryGetValue(key, out var v)) _cache[key] = v = render();
        return v;
    }

    private void Mix(float[] buf, int start, float[] voice, float gain)
    {
        var first = Math.Min(voice.Length, _n - start);
        for (var i = 0; i < first; i++) buf[start + i] += voice[i] * gain;
        for (var i = first; i < voice.Length; i++) buf[start + i - _n] += voice[i] * gain;
    }

    private void Pad(int start, int length, int[] notes, float bright)
    {
        foreach (var note in notes)
        {
            for (var side = 0; side < 2; side++)
            {
                var voice = Cached($"pad {note} {side} {bright} {length}", () => PadVoice(note, side, length, bright));
                Mix(side == 0 ? _l : _r, start, voice, 1f);
            }
        }
    }

    private float[] PadVoice(int note, int side, int length, float bright)
    {
        var release = (int)(0.9 * _sr);
        var attack = 0.35f * _sr;
        var o = new Osc(side * 0.37 + note * 0.01);
        var f = new Svf();
        var freq = Dsp.MidiToHz(note) * (side == 0 ? 0.9954 : 1.0046);
        var v = new float[length + release];
        for (var i = 0; i < v.Length; i++)
        {
            var env = MathF.Min(1f, i / attack);
            if (i >= length) env *= MathF.Exp(-(i - length) / (0.25f * _sr));
            // The filter opens and closes once over the note; new coefficients every 32 samples are plenty.
            if ((i & 31) == 0) f.Set(bright + 500f * MathF.Sin(MathF.PI * i / v.Length), 0.8f, _sr);
            f.Tick(o.Saw(freq, _sr));
            v[i] = f.Low * env * 0.055f;
        }
        return v;
    }

    private void Arp(double b0, int[] chord, int bar)
    {
        // The second half climbs and falls where the first one leaps.
        int[] tones = SecondHalf(bar)
            ? [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[1] + 24, chord[2] + 12, chord[1] + 12, chord[0] + 24, chord[2] + 12]
            : [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[0] + 24, chord[1] + 24, chord[2] + 12, chord[1] + 12, chord[0] + 24];
        var cutoff = Groove(bar) ? 3800f : Breakdown(bar) ? 1800f : 1200f + 300f * (bar % 16);
        var gain = Breakdown(bar) ? 0.6f : SecondHalf(bar) && Groove(bar) ? 0.75f : 1f;
        for (var s = 0; s < 16; s++)
        {
            var note = tones[s % tones.Length];
            var voice = Cached($"arp {note} {cutoff}", () => ArpVoice(note, cutoff));
            Mix(_arp, At(b0 + s * 0.25), voice, (s % 4 == 0 ? 1f : 0.7f) * gain);
        }
    }

    private float[] ArpVoice(int note, float cutoff)
    {
        var v = new float[(int)(0.22 * _sr)];
        var freq = Dsp.MidiToHz(note);
        var o = new Osc(0);
        var f = new Svf();
        for (var i = 0; i < v.Length; i++)
        {
            var t = (float)i / _sr;
            var env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.07f);
            if ((i & 15) == 0) f.Set(cutoff * (0.5f + MathF.Exp(-t / 0.05f)), 1.1f, _sr);
            f.Tick(o.Square(freq, _sr, 0.3));
            v[i] = f.Low * env * 0.11f;
        }
        return v;
    }

    private void Melody(double b0, int bar)
    {
        foreach (var (note, at, beats) in Lead[bar % 4])
        {
            // The second pass over the phrases ends each one an octave up.
            var lifted = bar % 16 >= 8 && at + beats >= 4 ? note + 12 : note;
            var length = At(beats * 0.92);
            var voice = Cached($"lead {lifted} {length}", () => LeadVoice(lifted, length));
            Mix(_arp, At(b0 + at), voice, 1f);
        }
    }

    private float[] LeadVoice(int note, int length)
    {
        var release = (int)(0.12 * _sr);
        Osc a = new(0), b = new(0.5), vib = new(0);
        var f = new Svf();
        var freq = Dsp.MidiToHz(note);
        var v = new float[length + release];
        for (var i = 0; i < v.Length; i++)
        {
            var t = (float)i / _sr;
            var env = MathF.Min(1f, t / 0.012f);
            if (i >= length) env *= MathF.Exp(-(i - length) / (0.03f * _sr));
            // Vibrato eases in after the attack, as a player's would.
            var wobble = 1 + 0.004 * MathF.Min(1f, t / 0.3f) * vib.Sine(5.5, _sr);
            if ((i & 15) == 0) f.Set(2600f + 1400f * MathF.Exp(-t / 0.15f), 0.9f, _sr);
            f.Tick(a.Saw(freq * wobble, _sr) * 0.6f + b.Square(freq * wobble * 0.5, _sr, 0.4) * 0.3f);
            v[i] = f.Low * env * 0.075f;
        }
        return v;
    }

    private void Bass(double b0, int root, int bar)
    {
        if (bar % 16 < 2 && !SecondHalf(bar)) return;
        if (Breakdown(bar))
        {
            // Breakdown: one long, dark note a bar.
            BassNote(At(b0), At(3.8), Dsp.MidiToHz(root), 300f, 0.7f);
            return;
        }
        for (var s = 0; s < 8; s++)
        {
            var note = root + (s % 2 == 1 ? 12 : 0);
            BassNote(At(b0 + s * 0.5), At(0.42), Dsp.MidiToHz(note), 1500f, s % 2 == 0 ? 1f : 0.8f);
        }
    }

    private void BassNote(int start, int length, double freq, float open, float vel)
    {
        var voice = Cached($"bass {freq} {length} {open}", () => BassVoice(length, freq, open));
        Mix(_l, start, voice, vel);
        Mix(_r, start, voice, vel);
    }

    private float[] BassVoice(int length, double freq, float open)
    {
        var rel = (int)(0.03 * _sr);
        Osc a = new(0), sub = new(0);
        var f = new Svf();
        var v = new float[length + rel];
        for (var i = 0; i < v.Length; i++)
        {
            var t = (float)i / _sr;
            var env = MathF.Min(1f, t / 0.003f) * (0.65f + 0.35f * MathF.Exp(-t / 0.08f));
            if (i >= length) env *= 1f - (float)(i - length) / rel;
            var x = a.Saw(freq, _sr) * 0.6f + sub.Square(freq * 0.5, _sr) * 0.4f;
            if ((i & 15) == 0) f.Set(120f + open * MathF.Exp(-t / 0.07f), 1.3f, _sr);
            f.Tick(x);
            v[i] = f.Low * env * 0.32f;
        }
        return v;
    }

    private void Kick(int start, float vel)
    {
        var voice = Cached("kick", () =>
        {
            var o = new Osc(0);
            var n = new Noise(101);
            var v = new float[(int)(0.42 * _sr)];
            for (var i = 0; i < v.Length; i++)
            {
                var t = (float)i / _sr;
                var env = MathF.Exp(-t / 0.16f) * MathF.Min(1f, (v.Length - i) / (0.02f * _sr));
                var x = o.Sine(44 + 120 * MathF.Exp(-t / 0.028f), _sr) * env + n.Next() * MathF.Exp(-t / 0.002f) * 0.15f;
                v[i] = MathF.Tanh(x * 1.5f) * 0.75f;
            }
            return v;
        });
        Mix(_l, start, voice, vel);
        Mix(_r, start, voice, vel);
    }

    private void Snare(int start, float vel)
    {
        var voice = Cached("snare", () =>
        {
            var o = new Osc(0);
            var n = new Noise(103);
            var f = new Svf();
            f.Set(1900, 0.9f, _sr);
            var v = new float[(int)(0.3 * _sr)];
            for (var i = 0; i < v.Length; i++)
            {
                var t = (float)i / _sr;
                f.Tick(n.Next());
                var x = (f.Band * 1.2f + f.High * 0.35f) * MathF.Exp(-t / 0.09f) + o.Sine(190 - 30 * t, _sr) * MathF.Exp(-t / 0.04f) * 0.5f;
                v[i] = x * 0.3f * MathF.Min(1f, (v.Length - i) / (0.02f * _sr));
            }
            return v;
        });
        Mix(_l, start, voice, vel * 0.95f);
        Mix(_r, start, voice, vel);
    }

    private void Hat(int start, float vel, bool open)
    {
        // Two takes of each hat, alternated, so the sixteenths do not sound machine-identical.
        var take = (start / (int)(_beat / 4)) & 1;
        var voice = Cached($"hat {open} {take}", () =>
        {
            var n = new Noise(open ? 107u + (uint)take : 109u + (uint)take * 2);
            var f = new Svf();
            f.Set(8000, 0.7f, _sr);
            var decay = open ? 0.11f : 0.018f;
            var v = new float[(int)(decay * 6 * _sr)];
            for (var i = 0; i < v.Length; i++)
            {
                var t = (float)i / _sr;
                f.Tick(n.Next());
                v[i] = f.High * MathF.Exp(-t / decay) * 0.13f * MathF.Min(1f, (v.Length - i) / (0.005f * _sr));
            }
            return v;
        });
        Mix(_l, start, voice, vel * 0.7f);
        Mix(_r, start, voice, vel);
    }

    private void Crash(int start)
    {
        var n = new Noise((uint)start + 77);
        var f = new Svf();
        var len = (int)(2.2 * _sr);
        for (var i = 0; i < len; i++)
        {
            var t = (float)i / _sr;
            if (i == 0) f.Set(5000, 0.6f, _sr);
            f.Tick(n.Next());
            var v = f.High * MathF.Exp(-t / 0.55f) * 0.14f * MathF.Min(1f, (len - i) / (0.1f * _sr));
            Add(_l, start + i, v);
            Add(_r, start + i, v * 0.9f);
        }
    }

    private void Riser(int start, int length)
    {
        var n = new Noise(97);
        var f = new Svf();
        for (var i = 0; i < length; i++)
        {
            var p = (float)i / length;
            if ((i & 31) == 0) f.Set(400f + 7600f * p * p, 2.2f, _sr);
            f.Tick(n.Next());
            // Swells, then closes in the last few milliseconds so the downbeat starts clean.
            var v = f.Band * p * p * 0.22f * MathF.Min(1f, (length - i) / (0.01f * _sr));
            Add(_l, start + i, v);
            Add(_r, start + i, v);
        }
    }

    /// <summary>A rational tanh: the same gentle saturation at a fraction of the cost.</summary>
    private static float SoftClip(float x)
    {
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        var x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    private float[] Master()
    {
        // Ping-pong echo on the arpeggio, dotted eighth; twice round the loop so the seam carries the echoes on.
        var d = At(0.75);
        var wetL = new float[_n];
        var wetR = new float[_n];
        const float fb = 0.42f;
        for (var k = 0; k < 2 * _n; k++)
        {
            var i = k % _n;
            var j = ((i - d) % _n + _n) % _n;
            wetL[i] = _arp[j] * 0.5f + wetR[j] * fb;
            wetR[i] = wetL[j] * fb;
        }
        var outBuf = new float[_n * 2];
        float dcL = 0, dcR = 0, xl = 0, xr = 0;
        const float pole = 0.9995f;
        for (var k = 0; k < 2 * _n; k++)
        {
            var i = k % _n;
            var l = _l[i] + _arp[i] * 0.85f + wetL[i] * 0.55f;
            var r = _r[i] + _arp[i] * 0.85f + wetR[i] * 0.55f;
            // DC blocker: y = x - x[-1] + pole * y[-1].
            dcL = l - xl + pole * dcL; xl = l;
            dcR = r - xr + pole * dcR; xr = r;
            if (k < _n) continue;
            outBuf[i * 2] = SoftClip(dcL * 1.2f);
            outBuf[i * 2 + 1] = SoftClip(dcR * 1.2f);
        }
        Dsp.Normalize(outBuf, Dsp.DecibelsToGain(-1f));
        return outBuf;
    }
}
