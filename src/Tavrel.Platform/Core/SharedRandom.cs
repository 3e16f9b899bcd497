namespace Tavrel.Platform;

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
