namespace Tavrel.Platform;

/// <summary>The mixer: mixes every playing source on the frame thread, with or without a sound card.</summary>
public sealed partial class AudioSystem
{
    private readonly Engine _engine;

    internal AudioSystem(Engine engine, int sampleRate)
    {
        _engine = engine;
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    internal void Mix(float realDelta)
    {
    }
}
