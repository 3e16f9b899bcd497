namespace Tavrel.Platform;

/// <summary>The mixer: mixes every playing source on the frame thread, with or without a sound card.</summary>
/// <remarks>
/// Each frame the engine mixes the frame's real duration of sound (fractions of a sample frame carry
/// to the next frame) into interleaved stereo floats in -1..1 at <see cref="SampleRate"/>. The host
/// drains them with <see cref="ReadOutput"/>; what nobody drains is dropped oldest first once
/// <see cref="OutputCapacity"/> is reached, so memory stays bounded.
/// </remarks>
public sealed partial class AudioSystem
{
    /// <summary>Channels of the output: left, right.</summary>
    public const int OutputChannels = 2;

    private const int BlockFrames = 512;

    private readonly Engine _engine;
    private readonly SlotList<AudioSource> _sources = new(static (s, slot) => s.Slot = slot);
    private readonly float[] _block = new float[BlockFrames * OutputChannels];
    private readonly float[] _scratch = new float[BlockFrames * OutputChannels];
    private readonly float[] _ring;
    private readonly Lock _ringLock = new();
    private int _ringStart;
    private int _ringCount;
    private double _frameCarry;
    private float _masterVolume = 1f;

    internal AudioSystem(Engine engine, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _engine = engine;
        SampleRate = sampleRate;
        _ring = new float[sampleRate * OutputChannels]; // one second
    }

    public int SampleRate { get; }

    /// <summary>Gain on everything, 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Output floats held for the host, at most <see cref="OutputCapacity"/>.</summary>
    public int OutputAvailable { get { lock (_ringLock) return _ringCount; } }

    public int OutputCapacity => _ring.Length;

    /// <summary>Output floats dropped because nobody drained them in time.</summary>
    public long DroppedSamples { get; private set; }

    /// <summary>Sample frames mixed since the engine started.</summary>
    public long FramesMixed { get; private set; }

    internal AudioSpectrum Spectrum { get; } = new();

    /// <summary>
    /// Moves up to destination.Length mixed floats (whole stereo frames, oldest first) into
    /// <paramref name="destination"/>; returns how many. Safe to call from the host's audio thread.
    /// </summary>
    public int ReadOutput(Span<float> destination)
    {
        lock (_ringLock)
        {
            int count = Math.Min(_ringCount, destination.Length & ~1);
            int first = Math.Min(count, _ring.Length - _ringStart);
            _ring.AsSpan(_ringStart, first).CopyTo(destination);
            _ring.AsSpan(0, count - first).CopyTo(destination[first..]);
            _ringStart = (_ringStart + count) % _ring.Length;
            _ringCount -= count;
            return count;
        }
    }

    /// <summary>Drops everything not yet drained.</summary>
    public void ClearOutput()
    {
        lock (_ringLock) { _ringStart = 0; _ringCount = 0; }
    }

    /// <summary>Whether an enabled source plays something that will end by itself (see <see cref="AudioSource.CanFallSilent"/>).</summary>
    internal bool HasEndingVoices
    {
        get
        {
            for (int i = 0; i < _sources.Count; i++)
            {
                if (_sources[i] is { IsActiveAndEnabled: true, CanFallSilent: true }) return true;
            }
            return false;
        }
    }

    internal void AddSource(AudioSource s) => _sources.Add(s, ref s.Slot);
    internal void RemoveSource(AudioSource s) => _sources.Remove(ref s.Slot);

    internal void Mix(float realDelta)
    {
        if (realDelta > 0) _frameCarry += realDelta * (double)SampleRate;
        int frames = (int)_frameCarry;
        _frameCarry -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            MixBlock(n);
            frames -= n;
        }
        _sources.Compact();
    }

    private void MixBlock(int frames)
    {
        var block = _block.AsSpan(0, frames * OutputChannels);
        block.Clear();
        int count = _sources.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _sources[i];
            if (s is null || !s.IsActiveAndEnabled) continue;
            float gain = _masterVolume * (s.Output?.Gain ?? 1f);
            s.Render(block, _scratch, frames, SampleRate, gain);
        }
        Limit(block);
        FramesMixed += frames;
        Enqueue(block);
    }

    /// <summary>
    /// The master bus's ceiling, -1.2 dBFS: no output sample is louder, so the card's output stays
    /// under -1 dBFS with a fifth of a decibel to spare for the gain of its own mixing path.
    /// </summary>
    public const float LimiterCeiling = 0.870963590f;

    /// <summary>How long the limiter takes to give back most of a gain reduction once the peak has passed.</summary>
    public const float LimiterReleaseSeconds = 0.15f;

    /// <summary>The gain the limiter applies now: 1 while the mix stays under the ceiling.</summary>
    public float LimiterGain => _limiterGain;

    private float _limiterGain = 1f;

    // A stereo-linked peak limiter: the gain drops at once to what the loudest channel of a frame
    // needs to stay under the ceiling and recovers smoothly, so many sounds landing together duck
    // for a moment instead of clipping. Under the ceiling it is exact: the samples pass unchanged.
    private void Limit(Span<float> block)
    {
        float release = 1f - MathF.Exp(-1f / (LimiterReleaseSeconds * SampleRate));
        float gain = _limiterGain;
        for (int i = 0; i + 1 < block.Length; i += 2)
        {
            float l = block[i], r = block[i + 1];
            if (!float.IsFinite(l)) l = 0;
            if (!float.IsFinite(r)) r = 0;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float needed = peak > LimiterCeiling ? LimiterCeiling / peak : 1f;
            gain = needed < gain ? needed : gain + (needed - gain) * release;
            if (gain > 0.999f && needed >= 1f) gain = 1f; // the last 0.01 dB is not worth a tail of near-ones
            block[i] = Math.Clamp(l * gain, -LimiterCeiling, LimiterCeiling);
            block[i + 1] = Math.Clamp(r * gain, -LimiterCeiling, LimiterCeiling);
        }
        _limiterGain = gain;
    }

    private void Enqueue(ReadOnlySpan<float> samples)
    {
        lock (_ringLock)
        {
            int overflow = _ringCount + samples.Length - _ring.Length;
            if (overflow > 0)
            {
                // Nobody is draining: the oldest sound goes, the newest is what a late reader wants.
                _ringStart = (_ringStart + overflow) % _ring.Length;
                _ringCount -= overflow;
                DroppedSamples += overflow;
            }
            int end = (_ringStart + _ringCount) % _ring.Length;
            int first = Math.Min(samples.Length, _ring.Length - end);
            samples[..first].CopyTo(_ring.AsSpan(end, first));
            samples[first..].CopyTo(_ring);
            _ringCount += samples.Length;
        }
    }
}
