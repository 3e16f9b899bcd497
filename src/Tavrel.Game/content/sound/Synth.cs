using Tavrel.Platform;

namespace Tavrel.Sound;

/// <summary>
/// PCM made at start-up. Samples are in -1..1; with two channels they are interleaved left, right.
/// A long loop is kept as 16-bit PCM (<see cref="Pcm16"/>, <see cref="Packed"/>): half the memory
/// of floats, for a loop of a minute about 12 MB, at a quantisation far below what is heard.
/// </summary>
public sealed class SynthClip
{
    private float[]? _samples;

    public SynthClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        (Name, _samples, Channels, SampleRate) = (name, samples, channels, sampleRate);
        Frames = samples.Length / channels;
    }

    private SynthClip(string name, short[] pcm16, int channels, int sampleRate)
    {
        (Name, Pcm16, Channels, SampleRate) = (name, pcm16, channels, sampleRate);
        Frames = pcm16.Length / channels;
    }

    /// <summary>
    /// The clip as 16-bit PCM, each sample rounded to the nearest step of 1 / <see cref="AudioClip.Pcm16Scale"/>
    /// (clipped at full scale); the float samples are not kept.
    /// </summary>
    public static SynthClip Packed(SynthClip clip)
    {
        if (clip.Pcm16 is not null) return clip;
        var floats = clip.Samples;
        var pcm = new short[floats.Length];
        for (int i = 0; i < floats.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(floats[i], -1f, 1f) * AudioClip.Pcm16Scale);
        return new SynthClip(clip.Name, pcm, clip.Channels, clip.SampleRate);
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>The 16-bit samples of a packed clip; null for a float one.</summary>
    public short[]? Pcm16 { get; }

    /// <summary>
    /// The samples as floats. For a packed clip they are made from <see cref="Pcm16"/> on the first
    /// read and kept from then on: for analysis and tools; the game plays the 16-bit samples.
    /// </summary>
    public float[] Samples => _samples ??= Unpack(Pcm16!);

    /// <summary>Samples per channel.</summary>
    public int Frames { get; }

    public double DurationSeconds => (double)Frames / SampleRate;

    private static float[] Unpack(short[] pcm)
    {
        var floats = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) floats[i] = pcm[i] / AudioClip.Pcm16Scale;
        return floats;
    }
}

/// <summary>A small seeded generator (xorshift), so every start-up makes the same sounds.</summary>
internal struct Noise(uint seed)
{
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in -1..1.</summary>
    public float Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return (_s >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Next01() => (Next() + 1f) * 0.5f;
}

/// <summary>A band-limited oscillator: phase in cycles, with the step corrected at each wrap so saws and squares alias little.</summary>
internal struct Osc
{
    private double _phase;

    public Osc(double phase) => _phase = phase;

    public float Sine(double freq, int sr)
    {
        var v = (float)Math.Sin(_phase * Math.Tau);
        Advance(freq / sr);
        return v;
    }

    public float Saw(double freq, int sr)
    {
        var dt = freq / sr;
        var v = (float)(2 * _phase - 1) - Blep(_phase, dt);
        Advance(dt);
        return v;
    }

    public float Square(double freq, int sr, double duty = 0.5)
    {
        var dt = freq / sr;
        var v = _phase < duty ? 1f : -1f;
        v += Blep(_phase, dt);
        var p2 = _phase - duty;
        if (p2 < 0) p2 += 1;
        v -= Blep(p2, dt);
        // Centre a pulse of any duty on zero.
        v -= (float)(2 * duty - 1);
        Advance(dt);
        return v;
    }

    private void Advance(double dt)
    {
        _phase += dt;
        if (_phase >= 1) _phase -= Math.Floor(_phase);
    }

    private static float Blep(double t, double dt)
    {
        if (dt <= 0) return 0f;
        if (t < dt)
        {
            t /= dt;
            return (float)(t + t - t * t - 1);
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (float)(t * t + t + t + 1);
        }
        return 0f;
    }
}

/// <summary>A state-variable filter (trapezoidal, stable under fast cutoff changes) giving low, band and high pass at once.</summary>
internal struct Svf
{
    private float _ic1, _ic2;

    public float Low, Band, High;

    private float _a1, _a2, _a3, _k;

    /// <summary>Sets the cutoff in Hz and the resonance (0.707 is flat, higher rings) for the following <see cref="Tick"/> calls.</summary>
    public void Set(float cutoff, float q, int sr)
    {
        cutoff = Math.Clamp(cutoff, 10f, sr * 0.45f);
        var g = MathF.Tan(MathF.PI * cutoff / sr);
        _k = 1f / q;
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Tick(float x)
    {
        var v3 = x - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }

    /// <summary>Sets the coefficients and filters one sample: for sweeps in short effects.</summary>
    public void Process(float x, float cutoff, float q, int sr)
    {
        Set(cutoff, q, sr);
        Tick(x);
    }
}

internal static class Dsp
{
    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Scales so the largest magnitude is <paramref name="peak"/>; a silent buffer is left alone.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        var max = 0f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        var k = peak / max;
        for (var i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Short ramps at both ends so a one-shot starts and stops at zero.</summary>
    public static void Edges(float[] buf, int sr, float fadeInSeconds = 0.001f, float fadeOutSeconds = 0.01f)
    {
        var fi = Math.Min(buf.Length, (int)(fadeInSeconds * sr));
        for (var i = 0; i < fi; i++) buf[i] *= (float)i / fi;
        var fo = Math.Min(buf.Length, (int)(fadeOutSeconds * sr));
        for (var i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= (float)i / fo;
    }

    public static float DecibelsToGain(float db) => MathF.Pow(10f, db / 20f);
}
