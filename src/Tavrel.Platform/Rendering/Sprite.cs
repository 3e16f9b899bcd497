namespace Tavrel.Platform;

/// <summary>A region of a texture drawn as one picture; its size in world units is pixels / PixelsPerUnit.</summary>
public sealed class Sprite(Texture texture, float pixelsPerUnit = 100f)
{
    public Texture Texture { get; } = texture;
    public float PixelsPerUnit { get; } = pixelsPerUnit;
    public string Name { get; init; } = texture.Name;
}
