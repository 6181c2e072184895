using System.Runtime.CompilerServices;

namespace Skyvar.Content.Audio;

/// <summary>
/// A value over time for pitch, cutoff or rate: breakpoints joined exponentially (musical for frequencies),
/// held flat before the first and after the last, with an optional vibrato on top. Time 0 is the layer start.
/// </summary>
internal sealed class Curve
{
    readonly double[] times;
    readonly double[] values;
    double vibratoRate;
    double vibratoDepth;

    Curve(double[] times, double[] values)
    {
        this.times = times;
        this.values = values;
    }

    public static implicit operator Curve(double value) => Const(value);

    public static Curve Const(double value) => new([0], [value]);

    /// <summary>From one value to another over the given seconds, then held.</summary>
    public static Curve Sweep(double from, double to, double seconds) => new([0, seconds], [from, to]);

    /// <summary>Breakpoints as time, value, time, value, ...</summary>
    public static Curve Path(params double[] timeValuePairs)
    {
        int n = timeValuePairs.Length / 2;
        var t = new double[n];
        var v = new double[n];
        for (int i = 0; i < n; i++)
        {
            t[i] = timeValuePairs[2 * i];
            v[i] = timeValuePairs[2 * i + 1];
        }
        return new Curve(t, v);
    }

    /// <summary>A sine wobble of the given rate; depth is a fraction of the value (0.02 = 2 %).</summary>
    public Curve Vibrato(double rateHz, double depth) =>
        new(times, values) { vibratoRate = rateHz, vibratoDepth = depth };

    /// <summary>The same shape with every value multiplied (a transposed pitch, a moved filter).</summary>
    public Curve Times(double factor)
    {
        var v = new double[values.Length];
        for (int i = 0; i < v.Length; i++) v[i] = values[i] * factor;
        return new Curve(times, v) { vibratoRate = vibratoRate, vibratoDepth = vibratoDepth };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Span<float> dest)
    {
        int n = dest.Length;
        int i = 0;
        int firstEnd = Math.Min(n, SampleAt(times[0]));
        for (; i < firstEnd; i++) dest[i] = (float)values[0];
        for (int s = 0; s + 1 < times.Length && i < n; s++)
        {
            int end = Math.Min(n, SampleAt(times[s + 1]));
            int start = SampleAt(times[s]);
            int span = Math.Max(1, end - start);
            double v0 = values[s], v1 = values[s + 1];
            if (v0 > 0 && v1 > 0)
            {
                double step = Math.Pow(v1 / v0, 1.0 / span);
                double v = v0 * Math.Pow(step, i - start);
                for (; i < end; i++, v *= step) dest[i] = (float)v;
            }
            else
            {
                double step = (v1 - v0) / span;
                for (; i < end; i++) dest[i] = (float)(v0 + step * (i - start));
            }
        }
        float last = (float)values[^1];
        for (; i < n; i++) dest[i] = last;

        if (vibratoDepth != 0 && vibratoRate > 0)
        {
            double step = vibratoRate / Synth.Rate;
            float depth = (float)vibratoDepth;
            double phase = 0;
            for (int k = 0; k < n; k++)
            {
                dest[k] *= 1f + depth * Synth.Sine01(phase);
                phase += step;
                if (phase >= 1) phase -= 1;
            }
        }
    }

    static int SampleAt(double seconds) => (int)Math.Round(Math.Max(0, seconds) * Synth.Rate);
}
