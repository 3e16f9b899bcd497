using Raylib_cs;
using Tavrel.Platform;

namespace Tavrel.Desktop;

/// <summary>
/// Copies the engine mixer's output to the sound card on the frame thread. The stream plays two
/// buffers of <see cref="BufferFrames"/>; the mixer makes a step's worth of sound per step, so
/// what it made waits in a queue here until a whole buffer is free, and playback starts only once
/// a spare buffer is queued, which absorbs uneven frames. With no sound card the game runs silent.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    /// <summary>Sample frames per stream buffer: about 43 ms at 48 kHz.</summary>
    public const int BufferFrames = 2048;
    private const int Channels = AudioSystem.OutputChannels;

    /// <summary>
    /// What the card's mixer multiplies a centred stereo stream by (its pan law gives each side
    /// 0.5 x 0.5 x (3 - 0.25) at the centre). The stream's volume undoes it, so the card plays the
    /// engine's mix as mixed.
    /// </summary>
    public const float CentrePanGain = 0.6875f;

    private readonly AudioSystem _mixer;
    private readonly float[] _queue;
    private readonly float[] _drain;
    private int _queued; // floats
    private AudioStream _stream;
    private bool _playing;

    private AudioOutput(AudioSystem mixer, AudioStream stream)
    {
        _mixer = mixer;
        _stream = stream;
        _queue = new float[BufferFrames * Channels * 8];
        _drain = new float[mixer.SampleRate * Channels / 4];
    }

    /// <summary>Opens the sound card; null (after saying so once in the log) when there is none.</summary>
    public static AudioOutput? Open(AudioSystem mixer)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            DebugLog.Warning("No sound card could be opened: the game runs silent.");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            DebugLog.Warning("The sound card refused a float stereo stream: the game runs silent.");
            return null;
        }
        Raylib.SetAudioStreamVolume(stream, 1f / CentrePanGain);
        DebugLog.Info($"Sound out at {mixer.SampleRate} Hz, {BufferFrames}-frame buffers.");
        return new AudioOutput(mixer, stream);
    }

    /// <summary>Floats waiting to be handed to the sound card.</summary>
    public int Queued => _queued;

    /// <summary>Buffers the sound card asked for while nothing was ready (after playback began).</summary>
    public int Underruns { get; private set; }

    /// <summary>Call once a frame after its steps.</summary>
    public void Pump()
    {
        int read;
        while ((read = _mixer.ReadOutput(_drain)) > 0) Enqueue(_drain.AsSpan(0, read));

        int buffer = BufferFrames * Channels;
        if (!_playing)
        {
            if (_queued < buffer * 3) return;
            // Both buffers are free at the start: fill them, keep a third in reserve, then play.
            Submit(buffer);
            Submit(buffer);
            Raylib.PlayAudioStream(_stream);
            _playing = true;
            return;
        }
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            if (_queued < buffer) { Underruns++; break; }
            Submit(buffer);
        }
    }

    /// <summary>Forgets queued sound, e.g. after the window was minimised and the game stood still.</summary>
    public void Restart()
    {
        _queued = 0;
        if (_playing) Raylib.StopAudioStream(_stream);
        _playing = false;
    }

    private void Enqueue(ReadOnlySpan<float> samples)
    {
        int overflow = _queued + samples.Length - _queue.Length;
        if (overflow > 0)
        {
            // The card is behind the game's clock: drop the oldest so the delay stays bounded.
            overflow = (overflow + 1) & ~1;
            _queue.AsSpan(overflow, _queued - overflow).CopyTo(_queue);
            _queued -= overflow;
        }
        samples.CopyTo(_queue.AsSpan(_queued));
        _queued += samples.Length;
    }

    private unsafe void Submit(int floats)
    {
        fixed (float* data = _queue)
        {
            Raylib.UpdateAudioStream(_stream, data, floats / Channels);
        }
        _queued -= floats;
        _queue.AsSpan(floats, _queued).CopyTo(_queue);
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
