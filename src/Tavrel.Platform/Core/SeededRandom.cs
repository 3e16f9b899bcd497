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
