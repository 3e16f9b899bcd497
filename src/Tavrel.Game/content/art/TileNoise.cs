namespace Tavrel.Art;

/// <summary>Seeded gradient noise that repeats with an integer period, so layers made from it tile without a seam.</summary>
public sealed class TileNoise(int seed)
{
    private readonly uint _seed = (uint)seed * 0x9E3779B9u + 0x7F4A7C15u;

    /// <summary>Noise in about -1..1 at (x, y) in lattice cells, repeating every <paramref name="period"/> cells on both axes.</summary>
    public float Sample(float x, float y, int period)
    {
        var xf = MathF.Floor(x);
        var yf = MathF.Floor(y);
        var ix = (int)xf;
        var iy = (int)yf;
        var fx = x - xf;
        var fy = y - yf;
        var ux = fx * fx * fx * (fx * (fx * 6 - 15) + 10);
        var uy = fy * fy * fy * (fy * (fy * 6 - 15) + 10);
        var n00 = Grad(ix, iy, period, fx, fy);
        var n10 = Grad(ix + 1, iy, period, fx - 1, fy);
        var n01 = Grad(ix, iy + 1, period, fx, fy - 1);
        var n11 = Grad(ix + 1, iy + 1, period, fx - 1, fy - 1);
        var a = n00 + (n10 - n00) * ux;
        var b = n01 + (n11 - n01) * ux;
        return (a + (b - a) * uy) * 1.4f;
    }

    /// <summary>Octaves of <see cref="Sample"/>; each octave doubles the frequency and the period, so the sum keeps the base period.</summary>
    public float Fbm(float x, float y, int period, int octaves, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        for (var o = 0; o < octaves; o++)
        {
            sum += Sample(x, y, period) * amp;
            norm += amp;
            amp *= gain;
            x *= 2; y *= 2; period *= 2;
        }
        return sum / norm;
    }

    private static readonly float[] GradTable = MakeGradTable();

    private float Grad(int ix, int iy, int period, float dx, float dy)
    {
        ix %= period;
        if (ix < 0) ix += period;
        iy %= period;
        if (iy < 0) iy += period;
        var h = (int)(Hash((uint)ix, (uint)iy) & 255) * 2;
        return GradTable[h] * dx + GradTable[h + 1] * dy;
    }

    private static float[] MakeGradTable()
    {
        var t = new float[512];
        for (var i = 0; i < 256; i++)
        {
            var a = i * MathF.Tau / 256f;
            t[i * 2] = MathF.Cos(a);
            t[i * 2 + 1] = MathF.Sin(a);
        }
        return t;
    }

    private uint Hash(uint x, uint y)
    {
        var h = _seed ^ (x * 0x8DA6B343u) ^ (y * 0xD8163841u);
        h ^= h >> 15; h *= 0x2C1B3C6Du;
        h ^= h >> 12; h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>A deterministic value in 0..1 for an integer pair (star placement and the like).</summary>
    public float Value(int x, int y) => (Hash((uint)x, (uint)y) >> 8) * (1f / 16777216f);
}
