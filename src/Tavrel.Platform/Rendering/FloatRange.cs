namespace Tavrel.Platform;

/// <summary>A value drawn uniformly between <see cref="Min"/> and <see cref="Max"/> per particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);
}
