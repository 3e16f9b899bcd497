using Raylib_cs;
using Texture = Tavrel.Platform.Texture;

namespace Tavrel.Desktop;

/// <summary>GPU copies of the engine's textures, uploaded on first use and kept until the window closes.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture, Texture2D> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Texture> _repeating = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, Texture2D> _silhouettes = new(ReferenceEqualityComparer.Instance);

    public TextureCache()
    {
        White = Upload(1, 1, [255, 255, 255, 255]);
        SoftDot = Upload(64, 64, MakeSoftDot(64));
    }

    /// <summary>One white pixel, for size-only textures and plain quads.</summary>
    public Texture2D White { get; }

    /// <summary>A round dot fading to transparent at its rim: the particle with no sprite.</summary>
    public Texture2D SoftDot { get; }

    public int Count => _uploaded.Count;

    public Texture2D Get(Texture texture)
    {
        if (_uploaded.TryGetValue(texture, out var gpu)) return gpu;
        gpu = PixelsOf(texture) is { } pixels ? Upload(texture.Width, texture.Height, pixels) : White;
        _uploaded[texture] = gpu;
        return gpu;
    }

    /// <summary>The texture's shape in plain white (its alpha kept): what a hit flash adds over a sprite.</summary>
    public Texture2D GetSilhouette(Texture texture)
    {
        if (_silhouettes.TryGetValue(texture, out var gpu)) return gpu;
        if (PixelsOf(texture) is { } pixels)
        {
            var white = new byte[texture.Width * texture.Height * 4];
            for (int i = 0; i < white.Length; i += 4)
            {
                white[i] = white[i + 1] = white[i + 2] = 255;
                white[i + 3] = pixels[i + 3];
            }
            gpu = Upload(texture.Width, texture.Height, white);
        }
        else gpu = White;
        _silhouettes[texture] = gpu;
        return gpu;
    }

    /// <summary>The texture set to repeat, for tiled drawing; a texture once tiled stays repeating.</summary>
    public Texture2D GetRepeating(Texture texture)
    {
        var gpu = Get(texture);
        if (_repeating.Add(texture) && gpu.Id != White.Id) Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        return gpu;
    }

    /// <summary>The texture's RGBA bytes when it has a whole image's worth; null for a size-only texture.</summary>
    private static byte[]? PixelsOf(Texture texture) =>
        texture.Pixels is { } pixels && texture.Width > 0 && texture.Height > 0 && pixels.Length >= texture.Width * texture.Height * 4 ? pixels : null;

    private static unsafe Texture2D Upload(int width, int height, byte[] rgba)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    private static byte[] MakeSoftDot(int size)
    {
        var pixels = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                a *= a; // bright core, soft falloff
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255);
            }
        }
        return pixels;
    }

    public void Dispose()
    {
        foreach (var gpu in _uploaded.Values)
        {
            if (gpu.Id != White.Id) Raylib.UnloadTexture(gpu);
        }
        _uploaded.Clear();
        foreach (var gpu in _silhouettes.Values)
        {
            if (gpu.Id != White.Id) Raylib.UnloadTexture(gpu);
        }
        _silhouettes.Clear();
        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(SoftDot);
    }
}
