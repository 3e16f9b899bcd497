using System.Numerics;

namespace Tavrel.Desktop;

/// <summary>
/// The portrait view inside the window: the largest 9:16 rectangle that fits, centred, with bars
/// on the other axis. Window units are the ones the window system reports (logical units on a
/// high-DPI screen); view pixels are the render target's, window units times the DPI scale.
/// </summary>
internal readonly record struct Letterbox(float X, float Y, float Width, float Height, float PixelScale)
{
    public const float AspectWidth = 9f, AspectHeight = 16f;

    public static Letterbox Fit(float windowWidth, float windowHeight, float pixelScale = 1f)
    {
        if (!(pixelScale > 0)) pixelScale = 1f;
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float width = windowWidth, height = windowHeight;
        if (windowWidth * AspectHeight > windowHeight * AspectWidth) width = MathF.Round(windowHeight * AspectWidth / AspectHeight);
        else height = MathF.Round(windowWidth * AspectHeight / AspectWidth);
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return new Letterbox(MathF.Floor((windowWidth - width) / 2), MathF.Floor((windowHeight - height) / 2), width, height, pixelScale);
    }

    /// <summary>The view's size in render pixels: what the engine's screen is.</summary>
    public (int Width, int Height) PixelSize => (Math.Max(1, (int)MathF.Round(Width * PixelScale)), Math.Max(1, (int)MathF.Round(Height * PixelScale)));

    /// <summary>A window position in view pixels, origin at the view's top-left (outside the view it runs past 0 or the size).</summary>
    public Vector2 WindowToView(Vector2 window) => new((window.X - X) * PixelScale, (window.Y - Y) * PixelScale);

    public bool Contains(Vector2 window) => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
