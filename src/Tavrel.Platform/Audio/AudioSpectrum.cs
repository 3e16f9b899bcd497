/*
 * Turns the newest stretch of a circular sample history into per-bin magnitudes. Compute copies
 * the samples, weighted by GetWindow's table, into a complex buffer, transforms it in place and
 * scales the lower half into the caller's array. Buffers and tables are cached and shared between
 * calls, so calls on one instance must not overlap.
 */
using System.Numerics;

namespace Tavrel.Platform;

/// <summary>Windowed magnitude spectra of a sample history; buffers are made once per size and reused.</summary>
internal sealed class AudioSpectrum
{
    private readonly Dictionary<int, Complex[]> _buffers = [];
    private readonly Dictionary<(FftWindow, int), (double[] Weights, double Sum)> _windows = [];

    /// <summary>
    /// Takes the last 2 × output.Length samples of a ring (oldest at <paramref name="write"/>),
    /// weights them, and writes |X[k]| × 2 / Σw for k below half the transform size.
    /// </summary>
    public void Compute(float[] ring, int write, float[] output, FftWindow window)
    {
        int n = output.Length * 2;
        if (!_buffers.TryGetValue(n, out var buffer)) _buffers[n] = buffer = new Complex[n];
        var (weights, sum) = GetWindow(window, n);
        // The mask wraps indices only if the ring length is a power of two, negative ones
        // included: with length 8, write 2 and n 4, start is -2 and the reads are 6, 7, 0, 1.
        int mask = ring.Length - 1;
        int start = write - n;
        for (int i = 0; i < n; i++) buffer[i] = new Complex(ring[(start + i) & mask] * weights[i], 0);
        FftSharp.FFT.Forward(buffer.AsSpan());
        // Dividing by the weight sum cancels the window's attenuation; the 2 restores the half of
        // a real tone that lands in the mirrored upper bins.
        double scale = 2 / sum;
        for (int k = 0; k < output.Length; k++) output[k] = (float)(buffer[k].Magnitude * scale);
    }

    private (double[] Weights, double Sum) GetWindow(FftWindow window, int n)
    {
        if (_windows.TryGetValue((window, n), out var cached)) return cached;
        var weights = window switch
        {
            FftWindow.Rectangular => new FftSharp.Windows.Rectangular().Create(n),
            FftWindow.Triangle => new FftSharp.Windows.Bartlett().Create(n),
            FftWindow.Hamming => new FftSharp.Windows.Hamming().Create(n),
            FftWindow.Hanning => new FftSharp.Windows.Hanning().Create(n),
            FftWindow.Blackman => new FftSharp.Windows.Blackman().Create(n),
            FftWindow.BlackmanHarris => BlackmanHarris(n),
            _ => throw new ArgumentOutOfRangeException(nameof(window), window, null),
        };
        double sum = 0;
        foreach (var w in weights) sum += w;
        var entry = (weights, sum);
        _windows[(window, n)] = entry;
        return entry;
    }

    private static double[] BlackmanHarris(int n)
    {
        var w = new double[n];
        for (int i = 0; i < n; i++)
        {
            double x = 2 * Math.PI * i / (n - 1);
            // The weights run from 0.00006 at both ends to 1 at x = π.
            w[i] = 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x);
        }
        return w;
    }
}
