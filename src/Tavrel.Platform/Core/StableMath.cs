using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// Sine and cosine from plain double arithmetic, with no call into the C runtime's maths library:
/// those differ by a last bit between systems and processors, and anything that changes a run
/// (a gun's angle) must come out the same on every machine. Good to about 1e-15 for the angles a
/// scene is built with; use <see cref="MathF"/> for what is only drawn or heard.
/// </summary>
public static class StableMath
{
    private const double HalfPi = Math.PI / 2;

    public static (double Sin, double Cos) SinCos(double radians)
    {
        if (!double.IsFinite(radians)) return (double.NaN, double.NaN);
        double turns = Math.Round(radians / HalfPi);
        double r = radians - turns * HalfPi; // within ±π/4
        double r2 = r * r;
        // Taylor series to the 17th and 16th powers: far below a float's last bit within ±π/4.
        double sin = r * (1 - r2 / 6 * (1 - r2 / 20 * (1 - r2 / 42 * (1 - r2 / 72 * (1 - r2 / 110 * (1 - r2 / 156 * (1 - r2 / 210 * (1 - r2 / 272))))))));
        double cos = 1 - r2 / 2 * (1 - r2 / 12 * (1 - r2 / 30 * (1 - r2 / 56 * (1 - r2 / 90 * (1 - r2 / 132 * (1 - r2 / 182 * (1 - r2 / 240)))))));
        return ((long)turns & 3) switch
        {
            0 => (sin, cos),
            1 => (cos, -sin),
            2 => (-sin, -cos),
            _ => (-cos, sin),
        };
    }

    /// <summary>A turn of <paramref name="degrees"/> about the depth axis (counter-clockwise with y up).</summary>
    public static Quaternion RotationZ(float degrees)
    {
        var (sin, cos) = SinCos(degrees * (Math.PI / 360)); // half the angle, in radians
        return new Quaternion(0, 0, (float)sin, (float)cos);
    }
}
