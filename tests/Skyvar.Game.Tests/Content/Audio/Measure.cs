/*
 * Turns audio samples into numbers that tests can compare with limits. ToFloat scales 16-bit
 * samples to the -1 to 1 range, and the other methods work on such floats without keeping state.
 * SpectralCentroid relies on the private Fft, which overwrites the frame it is given.
 */
using System.Numerics;

namespace Skyvar.Game.Tests.Content.Audio;

/// <summary>Numbers that stand in for listening: level, brightness, and how a loop's seam compares to its own steps.</summary>
internal static class Measure
{
    public static float[] ToFloat(short[] pcm) => pcm.Select(v => v / 32768f).ToArray();

    public static double Peak(float[] x) => x.Length == 0 ? 0 : x.Max(v => Math.Abs(v));

    public static double Rms(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0;
        double sum = 0;
        foreach (float v in x) sum += (double)v * v;
        return Math.Sqrt(sum / x.Length);
    }

    /// <summary>
    /// The floor keeps silence finite: 0 gives -240 dB, while 1 gives 0 dB.
    /// </summary>
    public static double Db(double linear) => 20 * Math.Log10(Math.Max(linear, 1e-12));

    /// <summary>Energy-weighted mean frequency over Hann-windowed frames.</summary>
    public static double SpectralCentroid(float[] x, int rate)
    {
        const int n = 2048;
        var frame = new Complex[n];
        double weighted = 0, total = 0;
        // Frames overlap by half. Max guarantees one frame for a short clip, and missing samples
        // are read as zero.
        for (int start = 0; start < Math.Max(1, x.Length - n / 2); start += n / 2)
        {
            for (int i = 0; i < n; i++)
            {
                double v = start + i < x.Length ? x[start + i] : 0;
                frame[i] = v * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
            }
            Fft(frame);
            // Leaves out bin 0, the constant offset, and the upper half, which mirrors the lower
            // for real input.
            for (int k = 1; k < n / 2; k++)
            {
                double power = frame[k].Magnitude * frame[k].Magnitude;
                weighted += power * k * rate / (double)n;
                total += power;
            }
        }
        return total > 0 ? weighted / total : 0;
    }

    /// <summary>The jump from the last sample to the first, and the 99.9th percentile of the clip's own sample steps.</summary>
    public static (double seam, double usualStep) Seam(float[] x)
    {
        // A fine histogram instead of a sort: music loops are a million and a half steps.
        const int bins = 1 << 16;
        float max = 1e-9f;
        for (int i = 0; i + 1 < x.Length; i++) max = Math.Max(max, Math.Abs(x[i + 1] - x[i]));
        var counts = new int[bins + 1];
        // The largest step lands exactly on index bins, hence the one extra counter. Starting max
        // above zero avoids dividing by zero in a silent clip.
        for (int i = 0; i + 1 < x.Length; i++) counts[(int)(Math.Abs(x[i + 1] - x[i]) / max * bins)]++;
        long wanted = (long)((x.Length - 1) * 0.999), seen = 0;
        int bin = 0;
        for (; bin <= bins; bin++)
            if ((seen += counts[bin]) > wanted) break;
        return (Math.Abs(x[0] - x[^1]), (bin + 1) * (double)max / bins);
    }

    public static int ZeroCrossings(ReadOnlySpan<float> x)
    {
        int count = 0;
        // Zero counts as positive, so -1, 0, 1 is one crossing and not two.
        for (int i = 1; i < x.Length; i++)
            if ((x[i - 1] < 0) != (x[i] < 0)) count++;
        return count;
    }

    /// <summary>
    /// Works in place and needs a length that is a power of two.
    /// </summary>
    static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            // Puts the samples in bit-reversed order; the test i < j swaps each pair once instead
            // of swapping it back.
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            var step = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int j = 0; j < len / 2; j++)
                {
                    var u = a[i + j];
                    var v = a[i + j + len / 2] * w;
                    a[i + j] = u + v;
                    a[i + j + len / 2] = u - v;
                    w *= step;
                }
            }
        }
    }
}
