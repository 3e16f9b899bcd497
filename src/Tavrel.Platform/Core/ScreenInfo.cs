namespace Tavrel.Platform;

public sealed class ScreenInfo(int width, int height)
{
    private float? _aspect;

    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;

    /// <summary>
    /// Width over height of the view as laid out: the host's nominal shape when it gave one (a
    /// letterbox rounds its pixels, and what the cameras see must not follow that rounding, or the
    /// same pointer would aim at another world point in another window), else the pixels'.
    /// </summary>
    public float Aspect => _aspect ?? (float)Width / Height;

    /// <param name="aspect">The view's nominal width over height, if the host keeps one.</param>
    public void Resize(int width, int height, float? aspect = null)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _aspect = aspect is > 0 and < float.PositiveInfinity ? aspect : null;
    }
}
