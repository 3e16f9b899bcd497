using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// Condenses the spectrum of one source into eight bands every frame, published in the shared
/// <see cref="bands"/>. Band i sums the next 2^(i+1) bins and divides by the count of bins consumed
/// so far (not by its own width), times 50; <see cref="unreal"/> further boosts band i by i + 1.
/// Nothing is allocated per frame.
/// </summary>
public sealed class AudioBands : Component
{
    public const int BandCount = 8;

    public AudioSource? source;
    public float[] spectrum = new float[512];
    public static float[] bands = new float[BandCount];
    public bool unreal;

    protected override void OnStart()
    {
        spectrum = new float[512];
        bands = new float[BandCount];
    }

    protected override void OnUpdate()
    {
        if (source is null) return;
        source.GetSpectrumData(spectrum, 0, FftWindow.Hamming);
        MakeBands(spectrum, bands, unreal);
    }

    /// <summary>Bins 510 and 511 enter no band.</summary>
    internal static void MakeBands(float[] spectrum, float[] into, bool unreal)
    {
        int consumed = 0;
        for (int i = 0; i < BandCount; i++)
        {
            int n = 2 << i;
            float sum = 0;
            for (int k = 0; k < n; k++) sum += spectrum[consumed + k];
            consumed += n;
            float level = sum / consumed * 50f;
            into[i] = unreal ? level * (i + 1) : level;
        }
    }
}
