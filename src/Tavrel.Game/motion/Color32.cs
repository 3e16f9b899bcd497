using Tavrel.Platform;

/// <summary>An authored colour with 8 bits per channel; drawn as each channel c / 255.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public Color ToColor() => Color.FromBytes(r, g, b, a);
}
