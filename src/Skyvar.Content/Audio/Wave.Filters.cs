using System.Runtime.CompilerServices;

namespace Skyvar.Content.Audio;

internal sealed partial class Wave
{
    enum Pass { Low, Band, High }

    // Coefficients follow a swept cutoff in small blocks; per-sample tan() would cost more than the filter.
    const int SweepBlock = 16;

    public Wave LowPass(Curve cutoff, double q = 0.707) => Svf(Data, Data, cutoff, q, Pass.Low, 1, false);

    public Wave HighPass(Curve cutoff, double q = 0.707) => Svf(Data, Data, cutoff, q, Pass.High, 1, false);

    /// <summary>Band pass with unit gain at the centre; higher q is a narrower, more pitched band.</summary>
    public Wave BandPass(Curve centre, double q = 1) => Svf(Data, Data, centre, q, Pass.Band, 1, false);

    /// <summary>
    /// A vocal colour: three band passes at the formants, gliding from one vowel to another over the layer.
    /// </summary>
    public Wave Formant(Vowel from, Vowel to, double q = 8)
    {
        double s = Seconds;
        var src = (float[])Data.Clone();
        Array.Clear(Data);
        Svf(src, Data, Curve.Sweep(from.F1, to.F1, s), q, Pass.Band, 1.0, true);
        Svf(src, Data, Curve.Sweep(from.F2, to.F2, s), q, Pass.Band, 0.55, true);
        Svf(src, Data, Curve.Sweep(from.F3, to.F3, s), q, Pass.Band, 0.3, true);
        return this;
    }

    /// <summary>Same, with the formants wobbling (a growl's throat) at the given rate and depth.</summary>
    public Wave Formant(Vowel vowel, double wobbleHz, double wobbleDepth, double q = 8)
    {
        var src = (float[])Data.Clone();
        Array.Clear(Data);
        Svf(src, Data, Curve.Const(vowel.F1).Vibrato(wobbleHz, wobbleDepth), q, Pass.Band, 1.0, true);
        Svf(src, Data, Curve.Const(vowel.F2).Vibrato(wobbleHz, wobbleDepth), q, Pass.Band, 0.55, true);
        Svf(src, Data, Curve.Const(vowel.F3).Vibrato(wobbleHz, wobbleDepth), q, Pass.Band, 0.3, true);
        return this;
    }

    /// <summary>
    /// State-variable filter (trapezoidal form, stable for any cutoff below Nyquist), src into dst;
    /// src and dst may be the same array.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Wave Svf(float[] src, float[] dst, Curve cutoff, double q, Pass pass, double gain, bool accumulate)
    {
        int n = Math.Min(src.Length, dst.Length);
        float[] fc = Rent(n);
        cutoff.Fill(fc.AsSpan(0, n));
        float k = (float)(1 / Math.Max(0.05, q));
        float g1 = (float)gain;
        float acc = accumulate ? 1f : 0f;
        // Output mix of the filter's three taps: high = v0 - k·v1 - v2, band (unit peak) = k·v1, low = v2.
        float m0 = pass == Pass.High ? 1 : 0;
        float m1 = pass == Pass.High ? -k : pass == Pass.Band ? k : 0;
        float m2 = pass == Pass.High ? -1 : pass == Pass.Low ? 1 : 0;
        float ic1 = 0, ic2 = 0;
        float a1 = 0, a2 = 0, a3 = 0;
        float lastCutoff = -1;
        for (int block = 0; block < n; block += SweepBlock)
        {
            float f = Math.Clamp(fc[block], 10f, 0.45f * Synth.Rate);
            if (f != lastCutoff)
            {
                lastCutoff = f;
                float g = (float)Math.Tan(Math.PI * f / Synth.Rate);
                a1 = 1 / (1 + g * (g + k));
                a2 = g * a1;
                a3 = g * a2;
            }
            int end = Math.Min(n, block + SweepBlock);
            for (int i = block; i < end; i++)
            {
                float v0 = src[i];
                float v3 = v0 - ic2;
                float v1 = a1 * ic1 + a2 * v3;
                float v2 = ic2 + a2 * ic1 + a3 * v3;
                ic1 = 2 * v1 - ic1;
                ic2 = 2 * v2 - ic2;
                dst[i] = dst[i] * acc + (m0 * v0 + m1 * v1 + m2 * v2) * g1;
            }
        }
        Return(fc);
        return this;
    }

    /// <summary>One-pole low pass: a gentle 6 dB/octave darkening.</summary>
    public Wave Smooth(double cutoffHz) => OnePole(cutoffHz, highPass: false);

    /// <summary>One-pole high pass: removes rumble and any offset below the cutoff.</summary>
    public Wave Thin(double cutoffHz) => OnePole(cutoffHz, highPass: true);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Wave OnePole(double cutoffHz, bool highPass)
    {
        float a = (float)(1 - Math.Exp(-2 * Math.PI * cutoffHz / Synth.Rate));
        float keep = highPass ? 1f : 0f, sign = highPass ? -1f : 1f;
        float y = 0;
        for (int i = 0; i < Data.Length; i++)
        {
            y += a * (Data[i] - y);
            Data[i] = Data[i] * keep + y * sign;
        }
        return this;
    }

    /// <summary>Feedback delay. The tail is cut at the layer's end, so leave room for it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Wave Echo(double delaySeconds, double feedback, double wet)
    {
        int d = Math.Max(1, Synth.Samples(delaySeconds));
        var line = new float[d];
        float fb = (float)feedback, w = (float)wet;
        int idx = 0;
        for (int i = 0; i < Data.Length; i++)
        {
            float delayed = line[idx];
            float x = Data[i];
            line[idx] = x + delayed * fb;
            Data[i] = x + delayed * w;
            if (++idx == d) idx = 0;
        }
        return this;
    }

    // Mutually prime comb and all-pass lengths (in samples) keep the tail free of flutter.
    static readonly int[] CombLengths = [1116, 1188, 1277, 1356];
    static readonly int[] AllPassLengths = [556, 441];

    /// <summary>A small room: parallel damped combs into two all-passes, added to the dry layer (or replacing it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Wave Reverb(double decaySeconds, double wet, double damping = 0.35, bool keepDry = true)
    {
        int n = Length;
        var wetBuf = new float[n];
        float damp = (float)damping, undamp = 1 - damp;
        // The four combs run side by side in one pass: their feedback chains are independent.
        int l0 = CombLengths[0], l1 = CombLengths[1], l2 = CombLengths[2], l3 = CombLengths[3];
        float[] c0 = new float[l0], c1 = new float[l1], c2 = new float[l2], c3 = new float[l3];
        float fb0 = CombFeedback(l0, decaySeconds), fb1 = CombFeedback(l1, decaySeconds);
        float fb2 = CombFeedback(l2, decaySeconds), fb3 = CombFeedback(l3, decaySeconds);
        float f0 = 0, f1 = 0, f2 = 0, f3 = 0;
        int i0 = 0, i1 = 0, i2 = 0, i3 = 0;
        for (int i = 0; i < n; i++)
        {
            float x = Data[i];
            float y0 = c0[i0], y1 = c1[i1], y2 = c2[i2], y3 = c3[i3];
            f0 = y0 * undamp + f0 * damp;
            f1 = y1 * undamp + f1 * damp;
            f2 = y2 * undamp + f2 * damp;
            f3 = y3 * undamp + f3 * damp;
            c0[i0] = x + f0 * fb0;
            c1[i1] = x + f1 * fb1;
            c2[i2] = x + f2 * fb2;
            c3[i3] = x + f3 * fb3;
            wetBuf[i] = y0 + y1 + y2 + y3;
            if (++i0 == l0) i0 = 0;
            if (++i1 == l1) i1 = 0;
            if (++i2 == l2) i2 = 0;
            if (++i3 == l3) i3 = 0;
        }
        foreach (int len in AllPassLengths)
        {
            var line = new float[len];
            int idx = 0;
            for (int i = 0; i < n; i++)
            {
                float buffered = line[idx];
                float x = wetBuf[i];
                wetBuf[i] = buffered - x;
                line[idx] = x + buffered * 0.5f;
                if (++idx == len) idx = 0;
            }
        }
        float w = (float)(wet / CombLengths.Length);
        float dry = keepDry ? 1f : 0f;
        for (int i = 0; i < n; i++) Data[i] = Data[i] * dry + wetBuf[i] * w;
        return this;
    }

    /// <summary>Comb feedback that falls 60 dB over the decay time.</summary>
    static float CombFeedback(int length, double decaySeconds) =>
        (float)Math.Pow(10, -3.0 * length / (Math.Max(0.05, decaySeconds) * Synth.Rate));
}
