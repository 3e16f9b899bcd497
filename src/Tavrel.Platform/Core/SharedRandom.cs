namespace Tavrel.Platform;

/// <summary>
/// A small seedable generator (SplitMix64): integer arithmetic only, so a seed gives the same
/// numbers on every machine and runtime. Never for secrets: those come from
/// <see cref="System.Security.Cryptography.RandomNumberGenerator"/>.
/// </summary>
public sealed class SeededRandom(ulong seed)
{
    private const int FloatSteps = 1 << 24;
    private ulong _state = seed;

    public ulong NextUInt64()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        // Rejection keeps every value equally likely: draws above the last whole multiple are redrawn.
        ulong limit = ulong.MaxValue - ulong.MaxValue % span;
        ulong draw;
        do draw = NextUInt64(); while (draw >= limit);
        return (int)((long)min + (long)(draw % span));
    }

    /// <summary>Uniform float in [min, max], both ends included, on a grid of 2^24 steps.</summary>
    public float Range(float min, float max)
    {
        var t = Range(0, FloatSteps + 1) / (float)FloatSteps;
        return min + (max - min) * t;
    }
}

/// <summary>
/// The run's random stream: everything that can change a run's score draws from it (spawn places,
/// drops, sway). A run seeds it when it starts (<see cref="Seed"/>), so a seed and the inputs of
/// every step replay the same run. What only looks or sounds different draws from
/// <see cref="CosmeticRandom"/> instead, so drawing and playing sound never move this stream.
/// </summary>
public static class SharedRandom
{
    private static SeededRandom s_random = new((ulong)System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));

    public static void Seed(int seed) => s_random = new SeededRandom((ulong)(uint)seed);

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => s_random.Range(min, max);

    /// <summary>Uniform integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => s_random.Range(min, maxExclusive);

    /// <summary>Uniform float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}

/// <summary>
/// Randomness that no score depends on: sound pitch, the look of bars and effects. Its own stream,
/// so a window that draws and plays sound and a headless run that does neither make the same run.
/// </summary>
public static class CosmeticRandom
{
    private static SeededRandom s_random = new((ulong)System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));

    public static void Seed(int seed) => s_random = new SeededRandom((ulong)(uint)seed ^ 0x5DEECE66DUL);

    public static float Range(float min, float max) => s_random.Range(min, max);

    public static int Range(int min, int maxExclusive) => s_random.Range(min, maxExclusive);

    public static float Value => Range(0f, 1f);
}
