namespace Tavrel.Platform;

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
