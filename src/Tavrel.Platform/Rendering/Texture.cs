namespace Tavrel.Platform;

/// <summary>RGBA pixels made or loaded by the game; the host uploads them once.</summary>
public sealed class Texture(string name, int width, int height, byte[]? pixels = null)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Row-major RGBA, 4 bytes a pixel, top row first; null for a size-only texture.</summary>
    public byte[]? Pixels { get; } = pixels;
}
