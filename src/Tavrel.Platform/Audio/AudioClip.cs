namespace Tavrel.Platform;

/// <summary>
/// A sound held in memory, interleaved (left, right, left, ... for stereo): either PCM floats in
/// -1..1 or, for long loops where memory counts, 16-bit PCM (half the size; a sample s stands for
/// s / 32767). One frame is one sample per channel. Its samples may still be in the making when it
/// is handed out (a long loop rendered in the background): the first read waits for them, unless
/// the clip was made to play silence until then (<see cref="IsReady"/>).
/// </summary>
public sealed class AudioClip
{
    /// <summary>What full scale is in a 16-bit clip: a sample s stands for s / <see cref="Pcm16Scale"/>.</summary>
    public const float Pcm16Scale = 32767f;

    private float[]? _samples;
    private short[]? _pcm16;
    private readonly Task<float[]>? _making;
    private readonly Task<short[]>? _making16;
    private readonly bool _silentUntilMade;
    private readonly int _frames;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
        : this(name, samples?.Length ?? throw new ArgumentNullException(nameof(samples)), channels, sampleRate, nameof(samples))
    {
        _samples = samples;
    }

    /// <summary>A 16-bit clip over <paramref name="pcm16"/> (not copied).</summary>
    public AudioClip(string name, short[] pcm16, int channels, int sampleRate)
        : this(name, pcm16?.Length ?? throw new ArgumentNullException(nameof(pcm16)), channels, sampleRate, nameof(pcm16))
    {
        _pcm16 = pcm16;
        IsPcm16 = true;
    }

    /// <summary>A clip of <paramref name="frames"/> frames whose samples <paramref name="making"/> delivers.</summary>
    /// <param name="silentUntilMade">A source playing the clip before its samples arrive plays silence and
    /// holds at the clip's start until they do, instead of the mixer waiting for them (and the step with it).</param>
    public AudioClip(string name, Task<float[]> making, int frames, int channels, int sampleRate, bool silentUntilMade = false)
        : this(name, frames, channels, sampleRate, pcm16: false, silentUntilMade)
    {
        _making = making ?? throw new ArgumentNullException(nameof(making));
    }

    /// <summary>A 16-bit clip of <paramref name="frames"/> frames whose samples <paramref name="making"/> delivers.</summary>
    /// <param name="silentUntilMade">As for a float clip in the making.</param>
    public AudioClip(string name, Task<short[]> making, int frames, int channels, int sampleRate, bool silentUntilMade = false)
        : this(name, frames, channels, sampleRate, pcm16: true, silentUntilMade)
    {
        _making16 = making ?? throw new ArgumentNullException(nameof(making));
    }

    private AudioClip(string name, int samples, int channels, int sampleRate, string parameter)
    {
        Check(channels, sampleRate);
        if (samples % channels != 0) throw new ArgumentException("The sample count must be a whole number of frames.", parameter);
        Name = name;
        _frames = samples / channels;
        Channels = channels;
        SampleRate = sampleRate;
    }

    private AudioClip(string name, int frames, int channels, int sampleRate, bool pcm16, bool silentUntilMade)
    {
        Check(channels, sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Name = name;
        _frames = frames;
        Channels = channels;
        SampleRate = sampleRate;
        IsPcm16 = pcm16;
        _silentUntilMade = silentUntilMade;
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
    public bool IsReady => !_silentUntilMade || (IsPcm16 ? _pcm16 is not null || _making16!.IsCompleted : _samples is not null || _making!.IsCompleted);

    /// <summary>True when the samples are 16-bit (<see cref="Pcm16"/>), false when floats (<see cref="Samples"/>).</summary>
    public bool IsPcm16 { get; }

    /// <summary>The float samples; for a clip still in the making, the first read waits until they are made. A 16-bit clip has none.</summary>
    public float[] Samples => IsPcm16
        ? throw new InvalidOperationException($"The clip '{Name}' holds 16-bit samples: read {nameof(Pcm16)}.")
        : _samples ??= Arrived(_making!);

    /// <summary>The 16-bit samples; for a clip still in the making, the first read waits until they are made. A float clip has none.</summary>
    public short[] Pcm16 => IsPcm16
        ? _pcm16 ??= Arrived(_making16!)
        : throw new InvalidOperationException($"The clip '{Name}' holds float samples: read {nameof(Samples)}.");

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => _frames;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Frames / SampleRate;

    private T[] Arrived<T>(Task<T[]> making)
    {
        var samples = making.GetAwaiter().GetResult();
        if (samples.Length != _frames * Channels)
            throw new InvalidOperationException($"The clip '{Name}' was announced with {_frames} frames but {samples.Length / Channels} were made.");
        return samples;
    }

    public override string ToString() => Name;
}
