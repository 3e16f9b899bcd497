namespace Tavrel.Platform;

/// <summary>Weighting of the samples before a spectrum is taken.</summary>
public enum FftWindow { Rectangular, Triangle, Hamming, Hanning, Blackman, BlackmanHarris }

/// <summary>
/// Plays clips into the mixer while enabled on an active object. <see cref="Play"/> plays
/// <see cref="Clip"/> (looping if <see cref="Loop"/>); <see cref="PlayOneShot"/> plays a clip once
/// on top, so the same sound can overlap itself on one source. Playback runs in real time: the
/// time scale does not slow or stop it. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component, IEngineListed
{
    /// <summary>One-shots that can sound at once on one source; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    /// <summary>Frames of output kept for spectra: enough for the largest transform.</summary>
    internal const int HistoryFrames = 16384;

    private float _volume = 1f;
    private float _pitch = 1f;
    private Voice _main;
    private readonly Voice[] _oneShots = new Voice[MaxOneShots];
    private int _oneShotCount;
    private float[]? _historyLeft;
    private float[]? _historyRight;
    private int _historyWrite;
    internal int Slot = -1;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 2 plays an octave up in half the time. Negative or not-a-number reads as 0 (held).</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) || value < 0 ? 0 : value;
    }

    public bool Loop { get; set; }

    /// <summary>Plays <see cref="Clip"/> each time the source is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>The mixer group this source feeds; null goes straight to the master output.</summary>
    public AudioMixerGroup? Output { get; set; }

    /// <summary>True while the clip or any one-shot is sounding.</summary>
    public bool IsPlaying => _main.Active || _oneShotCount > 0;

    /// <summary>True while something sounds that will end by itself: a one-shot, or the clip when it does not loop.</summary>
    internal bool CanFallSilent => _oneShotCount > 0 || (_main.Active && !Loop);

    /// <summary>Position in <see cref="Clip"/> in seconds; 0 when it is not playing.</summary>
    public float PlaybackTime
    {
        get => _main.Active ? (float)(_main.Position / _main.Clip!.SampleRate) : 0;
        set
        {
            if (!_main.Active) return;
            var clip = _main.Clip!;
            _main.Position = Math.Clamp(value * (double)clip.SampleRate, 0, clip.Frames);
        }
    }

    /// <summary>Position in <see cref="Clip"/> in frames.</summary>
    public int TimeSamples => _main.Active ? (int)_main.Position : 0;

    /// <summary>Plays <see cref="Clip"/> from the start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (!CanPlay(Clip)) return;
        _main = new Voice { Clip = Clip, Position = 0, Scale = 1, Active = Clip!.Frames > 0 };
    }

    /// <summary>Plays <paramref name="clip"/> once, on top of whatever this source already plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip) || clip!.Frames == 0) return;
        if (_oneShotCount == MaxOneShots)
        {
            Array.Copy(_oneShots, 1, _oneShots, 0, MaxOneShots - 1);
            _oneShotCount--;
        }
        _oneShots[_oneShotCount++] = new Voice
        {
            Clip = clip,
            Position = 0,
            Scale = float.IsNaN(volumeScale) ? 0 : Math.Max(0, volumeScale),
            Active = true,
        };
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        _main = default;
        Array.Clear(_oneShots);
        _oneShotCount = 0;
    }

    /// <summary>
    /// Fills <paramref name="samples"/> with the magnitude spectrum of the last 2 × samples.Length
    /// frames this source played on <paramref name="channel"/> (0 left or mono, 1 right), after its
    /// volume and before the mixer groups. Bin k is centred on k × output rate / (2 × samples.Length),
    /// so the bins span 0 Hz to half the output rate. A sine of amplitude a at a bin's centre reads
    /// about a in that bin. samples.Length must be a power of two from 64 to 8192.
    /// </summary>
    /// <remarks>
    /// A source keeps the history only from its first request (or from <see cref="KeepSpectrumHistory"/>);
    /// before that, the frames read as silence.
    /// </remarks>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int n = samples.Length;
        if (n < 64 || n > 8192 || (n & (n - 1)) != 0) throw new ArgumentException("The length must be a power of two from 64 to 8192.", nameof(samples));
        if (channel is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(channel), channel, "Channel 0 or 1.");
        KeepSpectrumHistory = true;
        var history = channel == 0 ? _historyLeft! : _historyRight!;
        Engine.Audio.Spectrum.Compute(history, _historyWrite, samples, window);
    }

    /// <summary>Keeps the last frames played for <see cref="GetSpectrumData"/>; set by the first request.</summary>
    public bool KeepSpectrumHistory
    {
        get => _historyLeft is not null;
        set
        {
            if (!value) { _historyLeft = _historyRight = null; return; }
            _historyLeft ??= new float[HistoryFrames];
            _historyRight ??= new float[HistoryFrames];
        }
    }

    private bool CanPlay(AudioClip? clip)
    {
        if (clip is null) return false;
        if (!IsActiveAndEnabled)
        {
            DebugLog.Warning($"{this}: cannot play '{clip.Name}' while the source is disabled or its object inactive.");
            return false;
        }
        return true;
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    void IEngineListed.OnListed(bool listed)
    {
        if (listed) { Engine.Audio.AddSource(this); return; }
        Stop();
        Engine.Audio.RemoveSource(this);
    }

    /// <summary>Adds <paramref name="frames"/> frames of this source to the stereo block, times <paramref name="busGain"/>.</summary>
    internal void Render(Span<float> mix, Span<float> scratch, int frames, int outputRate, float busGain)
    {
        bool playing = IsPlaying;
        if (!playing && _historyLeft is null) return;
        var own = scratch[..(frames * 2)];
        own.Clear();
        if (playing)
        {
            float volume = _volume;
            if (_main.Active) RenderVoice(ref _main, own, frames, outputRate, volume, Loop);
            for (int i = 0; i < _oneShotCount; i++) RenderVoice(ref _oneShots[i], own, frames, outputRate, volume, false);
            RemoveFinishedOneShots();
        }
        if (_historyLeft is not null) Record(own, frames);
        if (busGain <= 0) return;
        for (int i = 0; i < own.Length; i++) mix[i] += own[i] * busGain;
    }

    private void RenderVoice(ref Voice v, Span<float> own, int frames, int outputRate, float volume, bool loop)
    {
        var clip = v.Clip!;
        if (!clip.IsReady) return; // silence, held at the start, until the samples arrive
        if (clip.IsPcm16) RenderVoice(new Pcm16Samples(clip.Pcm16), ref v, own, frames, outputRate, volume, loop);
        else RenderVoice(new FloatSamples(clip.Samples), ref v, own, frames, outputRate, volume, loop);
    }

    // One loop for both sample formats: the struct parameter makes the compiler emit it once per format, with the read inlined.
    private void RenderVoice<TSamples>(TSamples data, ref Voice v, Span<float> own, int frames, int outputRate, float volume, bool loop)
        where TSamples : struct, ISamples
    {
        var clip = v.Clip!;
        int length = clip.Frames;
        bool stereo = clip.Channels == 2;
        double step = _pitch * (double)clip.SampleRate / outputRate;
        float gain = volume * v.Scale;
        double pos = v.Position;
        for (int f = 0; f < frames; f++)
        {
            // Linear interpolation between the frame under the position and the next one.
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= length) i1 = loop ? 0 : i0;
            float l, r;
            if (stereo)
            {
                float l0 = data[i0 * 2], r0 = data[i0 * 2 + 1];
                l = l0 + (data[i1 * 2] - l0) * t;
                r = r0 + (data[i1 * 2 + 1] - r0) * t;
            }
            else
            {
                float s0 = data[i0];
                l = r = s0 + (data[i1] - s0) * t;
            }
            own[f * 2] += l * gain;
            own[f * 2 + 1] += r * gain;
            pos += step;
            if (pos >= length)
            {
                if (!loop) { v = default; return; }
                pos %= length;
            }
        }
        v.Position = pos;
    }

    private interface ISamples
    {
        float this[int index] { get; }
    }

    private readonly struct FloatSamples(float[] samples) : ISamples
    {
        public float this[int index] => samples[index];
    }

    private readonly struct Pcm16Samples(short[] samples) : ISamples
    {
        public float this[int index] => samples[index] * (1f / AudioClip.Pcm16Scale);
    }

    private void RemoveFinishedOneShots()
    {
        int write = 0;
        for (int read = 0; read < _oneShotCount; read++)
        {
            if (!_oneShots[read].Active) continue;
            _oneShots[write++] = _oneShots[read];
        }
        for (int i = write; i < _oneShotCount; i++) _oneShots[i] = default;
        _oneShotCount = write;
    }

    private void Record(ReadOnlySpan<float> own, int frames)
    {
        var left = _historyLeft!;
        var right = _historyRight!;
        int w = _historyWrite;
        for (int f = 0; f < frames; f++)
        {
            left[w] = own[f * 2];
            right[w] = own[f * 2 + 1];
            w = (w + 1) & (HistoryFrames - 1);
        }
        _historyWrite = w;
    }

    private struct Voice
    {
        public AudioClip? Clip;
        public double Position;
        public float Scale;
        public bool Active;
    }
}
