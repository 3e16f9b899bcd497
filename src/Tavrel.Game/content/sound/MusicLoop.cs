namespace Tavrel.Sound;

/// <summary>
/// The game's music: a 16-bar synth loop in A minor (Am F C G) at 120 beats a minute. Every note is written
/// into the loop buffer modulo its length, so tails that run past the end continue at the start, and the
/// delay and the DC filter run twice round the loop so their state at the seam is their steady state:
/// the last sample flows into the first. Sections change the low and high energy over time (intro without
/// drums, a build, the full groove, a breakdown without kick or hats), so spectrum bars have something to follow.
/// </summary>
internal sealed class MusicLoop
{
    public const double Bpm = 120;
    public const int Bars = 16;

    private readonly int _sr;
    private readonly int _n;
    private readonly double _beat;
    private readonly float[] _l, _r, _arp;

    private static readonly int[][] Chords = [[57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62]];
    private static readonly int[] BassRoots = [33, 29, 36, 31];

    private MusicLoop(int sr)
    {
        _sr = sr;
        _beat = sr * 60.0 / Bpm;
        _n = (int)Math.Round(Bars * 4 * _beat);
        _l = new float[_n];
        _r = new float[_n];
        _arp = new float[_n];
    }

    public static SynthClip Render(int sampleRate)
    {
        var m = new MusicLoop(sampleRate);
        m.Compose();
        return new SynthClip("Music", m.Master(), 2, sampleRate);
    }

    private static bool Groove(int bar) => bar is >= 4 and <= 11 or >= 14;
    private static bool Hats(int bar) => bar is >= 2 and <= 11 or >= 14;

    private int At(double beats) => (int)Math.Round(beats * _beat);

    private void Compose()
    {
        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar % 4];
            var b0 = bar * 4.0;
            Pad(At(b0), At(4), chord, bar);
            Arp(b0, chord, bar);
            Bass(b0, BassRoots[bar % 4], bar);
            for (var beat = 0; beat < 4; beat++)
            {
                var t = b0 + beat;
                if (Groove(bar)) Kick(At(t), 1f);
                if (Groove(bar) && beat % 2 == 1) Snare(At(t), 1f);
                if (Hats(bar))
                {
                    for (var s = 0; s < 4; s++)
                        Hat(At(t + s * 0.25), s == 2 ? 0.9f : s == 0 ? 0.6f : 0.4f, open: false);
                    if (Groove(bar)) Hat(At(t + 0.5), 0.5f, open: true);
                }
            }
            if (bar == 3)
            {
                // A snare roll into the groove: eighths, then sixteenths, rising.
                for (var s = 0; s < 8; s++) Snare(At(b0 + s * 0.25), 0.25f + 0.04f * s);
                for (var s = 0; s < 8; s++) Snare(At(b0 + 2 + s * 0.25), 0.5f + 0.06f * s);
            }
            if (bar == 4 || bar == 14) Crash(At(b0));
        }
        Riser(At(8), At(8));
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

    private void Pad(int start, int length, int[] notes, int bar)
    {
        var bright = Groove(bar) ? 1400f : 800f;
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
        int[] tones = [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[0] + 24, chord[1] + 24, chord[2] + 12, chord[1] + 12, chord[0] + 24];
        var cutoff = Groove(bar) ? 3800f : bar is >= 12 and <= 13 ? 1800f : 1200f + 300f * bar;
        var gain = bar is >= 12 and <= 13 ? 0.6f : 1f;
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

    private void Bass(double b0, int root, int bar)
    {
        if (bar < 2) return;
        if (bar is >= 12 and <= 13)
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
