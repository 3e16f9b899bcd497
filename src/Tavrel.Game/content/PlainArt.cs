/*
 * Builds simple textures from per-pixel formulas. Flat, Dot, Ship, Arc and Nebula each pass a
 * colour function to Draw, which calls it for each pixel, row by row, and packs the result into
 * four bytes. Square fills its own array instead. No state is kept, so the same arguments give the
 * same pixels.
 */
using Tavrel.Platform;

/// <summary>Small procedural pictures, drawn once into RGBA textures.</summary>
internal static class PlainArt
{
    public static Texture Flat(string name, int w, int h, Color c) => Draw(name, w, h, (_, _) => c);

    /// <summary>A 16-pixel white square drawn <paramref name="units"/> world units across.</summary>
    public static Sprite Square(string name, float units) =>
        new(new Texture(name, 16, 16, Enumerable.Repeat((byte)255, 16 * 16 * 4).ToArray()), 16f / units);

    public static Texture Dot(int size) => Draw("dot", size, size, (x, y) =>
    {
        float d = Distance(x, y, size) / (size / 2f);
        // Corners lie beyond distance 1; without the clamp, squaring a negative value would make
        // them visible again (about 0.14 at size 32).
        float a = Math.Clamp(1 - d, 0, 1);
        return new Color(1, 1, 1, a * a);
    });

    public static Texture Ship(int size) => Draw("ship", size, size, (x, y) =>
    {
        // A dart pointing up: inside while |x| grows with the distance from the nose.
        float u = (x + 0.5f) / size * 2 - 1, v = 1 - (y + 0.5f) / size;
        // The half-width shrinks with v: 0.4 at v = 0.5, and nearly nothing in the last row.
        float half = v * 0.8f;
        if (v < 0.08f || MathF.Abs(u) > half) return Color.Clear;
        bool edge = MathF.Abs(u) > half - 0.12f || v < 0.2f;
        return edge ? new Color(0.4f, 1f, 1f) : new Color(0.1f, 0.35f, 0.6f);
    });

    public static Texture Arc(int w, int h) => Draw("shield", w, h, (x, y) =>
    {
        float u = (x + 0.5f) / w * 2 - 1, v = 1 - (y + 0.5f) / h;
        // The curve peaks at 0.9 in the middle column and drops to 0.35 at the sides; alpha
        // reaches zero an eighth of the height away.
        float curve = 0.35f + 0.55f * (1 - u * u);
        float d = MathF.Abs(v - curve);
        float a = Math.Clamp(1 - d * 8, 0, 1);
        return new Color(0.3f, 0.9f, 1f, a);
    });

    /// <summary>Sums of waves with whole periods across the tile, so it repeats both ways.</summary>
    public static Texture Nebula(int size, int seed, Color tint) => Draw($"nebula{seed}", size, size, (x, y) =>
    {
        float u = (float)x / size * MathF.Tau, v = (float)y / size * MathF.Tau;
        float n = 0;
        for (int k = 1; k <= 4; k++)
        {
            float phase = seed * 1.7f + k * 2.3f;
            n += MathF.Sin(k * u + phase) * MathF.Cos((5 - k) * v - phase) / k;
        }
        // The four waves can sum to about 2.08 either way, which would leave the 0 to 1 range, so
        // clamp before squaring.
        float a = Math.Clamp(0.5f + 0.35f * n, 0, 1);
        return tint with { A = a * a * 0.8f };
    });

    private static float Distance(int x, int y, int size)
    {
        // Measures from pixel centres, so at size 32 columns 15 and 16 sit evenly at -0.5 and 0.5.
        float cx = x + 0.5f - size / 2f, cy = y + 0.5f - size / 2f;
        return MathF.Sqrt(cx * cx + cy * cy);
    }

    private static Texture Draw(string name, int w, int h, Func<int, int, Color> pixel)
    {
        var bytes = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var c = pixel(x, y);
                int i = (y * w + x) * 4;
                bytes[i] = ToByte(c.R);
                bytes[i + 1] = ToByte(c.G);
                bytes[i + 2] = ToByte(c.B);
                bytes[i + 3] = ToByte(c.A);
            }
        }
        return new Texture(name, w, h, bytes);
    }

    /// <summary>
    /// Clamping before the cast keeps channels outside 0 to 1 from wrapping.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
