namespace Tavrel.Platform;

/// <summary>A colour drawn per particle between two colours (each channel by the same fraction).</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public static implicit operator ColorRange(Color value) => new(value, value);
}
