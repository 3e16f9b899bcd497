namespace Tavrel.Platform;

/// <summary>
/// A sound held in memory as PCM floats in -1..1, interleaved (left, right, left, ... for stereo).
/// One frame is one sample per channel. Its samples may still be in the making when it is handed
/// out (a long loop rendered in the background): the first read of <see cref="Samples"/> waits for them,
/// unless the clip was made to play silence until then (<see cref="IsReady"/>).
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Task<float[]>? _making;
    private readonly bool _silentUntilMade;
    private readonly int _frames;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(channels, sampleRate);
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count must be a whole number of frames.", nameof(samples));
        Name = name;
        _samples = samples;
        _frames = samples.Length / channels;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>A clip of <paramref name="frames"/> frames whose samples <paramref name="making"/> delivers.</summary>
    /// <param name="silentUntilMade">A source playing the clip before its samples arrive plays silence and
    /// holds at the clip's start until they do, instead of the mixer waiting for them (and the step with it).</param>
    public AudioClip(string name, Task<float[]> making, int frames, int channels, int sampleRate, bool silentUntilMade = false)
    {
        ArgumentNullException.ThrowIfNull(making);
        Check(channels, sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Name = name;
        _making = making;
        _silentUntilMade = silentUntilMade;
        _frames = frames;
        Channels = channels;
        SampleRate = sampleRate;
    }

    private static void Check(int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
    }

    /// <summary>Makes a clip over the given samples (not copied).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int sampleRate) => new(name, samples, channels, sampleRate);

    public string Name { get; }

    /// <summary>False only for a clip made to play silence until its samples arrive, while they have not.</summary>
    public bool IsReady => !_silentUntilMade || _samples is not null || _making!.IsCompleted;

    /// <summary>The samples; for a clip still in the making, the first read waits until they are made.</summary>
    public float[] Samples => _samples ??= Arrived();

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => _frames;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Frames / SampleRate;

    private float[] Arrived()
    {
        var samples = _making!.GetAwaiter().GetResult();
        if (samples.Length != _frames * Channels)
            throw new InvalidOperationException($"The clip '{Name}' was announced with {_frames} frames but {samples.Length / Channels} were made.");
        return samples;
    }

    public override string ToString() => Name;
}
