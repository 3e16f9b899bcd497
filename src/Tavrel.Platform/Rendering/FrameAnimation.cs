namespace Tavrel.Platform;

/// <summary>Sprites shown one after another at <see cref="FramesPerSecond"/>.</summary>
public sealed class FrameAnimation(string name, IReadOnlyList<Sprite> frames, float framesPerSecond, bool loop = false)
{
    public string Name { get; } = name;
    public IReadOnlyList<Sprite> Frames { get; } = frames;
    public float FramesPerSecond { get; } = framesPerSecond > 0 ? framesPerSecond : throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
    public bool Loop { get; } = loop;

    /// <summary>Seconds of one pass.</summary>
    public float Length => Frames.Count / FramesPerSecond;
}
