namespace Tavrel.Platform;

/// <summary>
/// The run's random stream: everything that can change a run's score draws from it (spawn places,
/// drops, sway). A run seeds it when it starts (<see cref="Seed"/>), so a seed and the inputs of
/// every step replay the same run. What only looks or sounds different draws from
/// <see cref="CosmeticRandom"/> instead, so drawing and playing sound never move this stream.
/// <para>
/// What a run's player, rather than its pattern, is dealt (drops, when a gun first fires) draws
/// through <see cref="PlayerRange(float, float)"/>: from this same stream, unless a run gives its
/// player a stream of their own (<see cref="SeedPlayer"/>; a daily run, whose pattern everyone shares).
/// </para>
/// </summary>
public static class SharedRandom
{
    private static SeededRandom s_random = new((ulong)System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
    private static SeededRandom? s_player;

    /// <summary>Seeds the run's stream; the player's draws come from it too until <see cref="SeedPlayer"/>.</summary>
    public static void Seed(int seed)
    {
        s_random = new SeededRandom((ulong)(uint)seed);
        s_player = null;
    }

    /// <summary>Gives the player's draws a stream of their own, apart from the run's pattern.</summary>
    public static void SeedPlayer(int seed) => s_player = new SeededRandom((ulong)(uint)seed ^ 0x9E3779B97F4A7C15UL);

    /// <summary>A player's draw: uniform float in [min, max], both ends included.</summary>
    public static float PlayerRange(float min, float max) => (s_player ?? s_random).Range(min, max);

    /// <summary>A player's draw: uniform integer in [min, maxExclusive).</summary>
    public static int PlayerRange(int min, int maxExclusive) => (s_player ?? s_random).Range(min, maxExclusive);

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => s_random.Range(min, max);

    /// <summary>Uniform integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => s_random.Range(min, maxExclusive);

    /// <summary>Uniform float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
