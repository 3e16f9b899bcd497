using Tavrel.Platform;

namespace Tavrel.Art;

/// <summary>The colour a shape is filled with: solid, or a linear or radial gradient (straight colours, lerped per channel).</summary>
public readonly struct Paint
{
    private readonly int _kind;
    private readonly Color _c0, _c1;
    private readonly float _x0, _y0, _x1, _y1, _r;

    private Paint(int kind, Color c0, Color c1, float x0, float y0, float x1, float y1, float r)
    {
        _kind = kind; _c0 = c0; _c1 = c1; _x0 = x0; _y0 = y0; _x1 = x1; _y1 = y1; _r = r;
    }

    public static Paint Solid(Color c) => new(0, c, c, 0, 0, 0, 0, 0);

    /// <summary>From <paramref name="c0"/> at (x0, y0) to <paramref name="c1"/> at (x1, y1), held beyond both ends.</summary>
    public static Paint Linear(float x0, float y0, Color c0, float x1, float y1, Color c1) => new(1, c0, c1, x0, y0, x1, y1, 0);

    /// <summary>From <paramref name="inner"/> at the centre to <paramref name="outer"/> at radius <paramref name="r"/>, with a smooth falloff.</summary>
    public static Paint Radial(float cx, float cy, float r, Color inner, Color outer) => new(2, inner, outer, cx, cy, 0, 0, r);

    public static implicit operator Paint(Color c) => Solid(c);

    public Color At(float x, float y)
    {
        switch (_kind)
        {
            case 0:
                return _c0;
            case 1:
            {
                var dx = _x1 - _x0;
                var dy = _y1 - _y0;
                var l2 = dx * dx + dy * dy;
                var t = l2 < 1e-9f ? 0f : Math.Clamp(((x - _x0) * dx + (y - _y0) * dy) / l2, 0f, 1f);
                return Color.Lerp(_c0, _c1, t);
            }
            default:
            {
                var dx = x - _x0;
                var dy = y - _y0;
                var t = Math.Clamp(MathF.Sqrt(dx * dx + dy * dy) / _r, 0f, 1f);
                return Color.Lerp(_c0, _c1, t * t * (3f - 2f * t));
            }
        }
    }
}

/// <summary>Colour helpers for the palette.</summary>
public static class Palette
{
    public static Color Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    public static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static readonly Color Cyan = Hex(0x2BF3FF);
    public static readonly Color Azure = Hex(0x3A7BFF);
    public static readonly Color Magenta = Hex(0xFF2BD6);
    public static readonly Color Hostile = Hex(0xFF2E5A);
    public static readonly Color Amber = Hex(0xFFB020);
    public static readonly Color Lime = Hex(0x7CFF4F);
    public static readonly Color Violet = Hex(0x9B5CFF);
    public static readonly Color Orange = Hex(0xFF7A1A);
    public static readonly Color Gold = Hex(0xFFD54A);
    public static readonly Color Steel = Hex(0x8FA3C8);
    public static readonly Color Night = Hex(0x070A1A);
    public static readonly Color Panel = Hex(0x0C1230);
}
