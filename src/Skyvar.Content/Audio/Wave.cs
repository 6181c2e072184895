using System.Buffers;
using System.Runtime.CompilerServices;

namespace Skyvar.Content.Audio;

/// <summary>
/// A mono layer of samples at <see cref="Synth.Rate"/>. Generators make one; the effects change it in place
/// and return it, so a recipe reads as a chain: <c>Wave.Noise(...).BandPass(...).Env(...)</c>.
/// </summary>
internal sealed partial class Wave
{
    public readonly float[] Data;

    public Wave(int samples) => Data = new float[Math.Max(0, samples)];

    Wave(float[] data) => Data = data;

    public int Length => Data.Length;

    public double Seconds => (double)Data.Length / Synth.Rate;

    public static Wave Silence(double seconds) => new(Synth.Samples(seconds));

    // ---- generators ----

    /// <summary>An oscillator following a pitch curve. Duty is the high share of a square's cycle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Wave Tone(Osc osc, Curve pitch, double seconds, double duty = 0.5)
    {
        var w = Silence(seconds);
        int n = w.Length;
        float[] hz = Rent(n);
        pitch.Fill(hz.AsSpan(0, n));
        var d = w.Data;
        // Start each shape where it crosses zero, so a layer without an envelope still starts quietly.
        double phase = osc switch { Osc.Saw => 0.5, Osc.Triangle => 0.25, _ => 0.0 };
        const double inv = 1.0 / Synth.Rate;
        switch (osc)
        {
            case Osc.Sine:
                for (int i = 0; i < n; i++)
                {
                    d[i] = Synth.Sine01(phase);
                    phase += hz[i] * inv;
                    if (phase >= 1) phase -= 1;
                }
                break;
            case Osc.Saw:
                for (int i = 0; i < n; i++)
                {
                    double dt = hz[i] * inv;
                    d[i] = (float)(2 * phase - 1) - PolyBlep(phase, dt);
                    phase += dt;
                    if (phase >= 1) phase -= 1;
                }
                break;
            case Osc.Square:
                for (int i = 0; i < n; i++)
                {
                    double dt = hz[i] * inv;
                    double fall = phase - duty;
                    if (fall < 0) fall += 1;
                    d[i] = (phase < duty ? 1f : -1f) + PolyBlep(phase, dt) - PolyBlep(fall, dt);
                    phase += dt;
                    if (phase >= 1) phase -= 1;
                }
                break;
            default:
                for (int i = 0; i < n; i++)
                {
                    d[i] = (float)(4 * Math.Abs(phase - 0.5) - 1);
                    phase += hz[i] * inv;
                    if (phase >= 1) phase -= 1;
                }
                break;
        }
        Return(hz);
        return w;
    }

    /// <summary>Band-limit step for the saw and square edges (a two-sample polynomial).</summary>
    static float PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return (float)(t + t - t * t - 1);
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (float)(t * t + t + t + 1);
        }
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Wave Noise(NoiseColor color, double seconds, uint seed)
    {
        var w = Silence(seconds);
        var rng = new NoiseRng(seed);
        var d = w.Data;
        switch (color)
        {
            case NoiseColor.White:
                for (int i = 0; i < d.Length; i++) d[i] = rng.NextSigned();
                break;
            case NoiseColor.Pink:
            {
                // A sum of leaky integrators that approximates a -3 dB/octave slope.
                float b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0;
                for (int i = 0; i < d.Length; i++)
                {
                    float x = rng.NextSigned();
                    b0 = 0.99886f * b0 + x * 0.0555179f;
                    b1 = 0.99332f * b1 + x * 0.0750759f;
                    b2 = 0.96900f * b2 + x * 0.1538520f;
                    b3 = 0.86650f * b3 + x * 0.3104856f;
                    b4 = 0.55000f * b4 + x * 0.5329522f;
                    b5 = -0.7616f * b5 - x * 0.0168980f;
                    d[i] = (b0 + b1 + b2 + b3 + b4 + b5 + b6 + x * 0.5362f) * 0.2f;
                    b6 = x * 0.115926f;
                }
                break;
            }
            default:
            {
                // Leaky integration: -6 dB/octave, the rumble colour.
                float b = 0;
                for (int i = 0; i < d.Length; i++)
                {
                    b = (b + 0.02f * rng.NextSigned()) * (1f / 1.02f);
                    d[i] = b * 3.5f;
                }
                break;
            }
        }
        return w;
    }

    /// <summary>Sparse single-sample impulses of random size and sign: crackle, grit and bubbles, once filtered.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Wave Dust(double perSecond, double seconds, uint seed)
    {
        var w = Silence(seconds);
        var rng = new NoiseRng(seed);
        float p = (float)(perSecond / Synth.Rate);
        for (int i = 0; i < w.Length; i++)
            if (rng.NextUnit() < p) w.Data[i] = rng.NextSigned();
        return w;
    }

    // ---- shaping ----

    public Wave Env(Envelope envelope)
    {
        envelope.Apply(Data);
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Wave Gain(double gain)
    {
        float g = (float)gain;
        for (int i = 0; i < Data.Length; i++) Data[i] *= g;
        return this;
    }

    /// <summary>Amplitude wobble. Sharpness above 1 narrows each swell into a chop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Wave Tremolo(Curve rateHz, double depth, int sharpness = 1)
    {
        int n = Length;
        float[] rate = Rent(n);
        rateHz.Fill(rate.AsSpan(0, n));
        double phase = 0;
        float dep = (float)depth;
        for (int i = 0; i < n; i++)
        {
            float c = 0.5f + 0.5f * Synth.Sine01(phase + 0.25);
            float shaped = c;
            for (int k = 1; k < sharpness; k++) shaped *= c;
            Data[i] *= 1f - dep + dep * shaped;
            phase += rate[i] / (double)Synth.Rate;
            if (phase >= 1) phase -= 1;
        }
        Return(rate);
        return this;
    }

    /// <summary>Soft saturation: drive above 1 pushes the layer into the curve, adding grit and weight.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Wave Drive(double drive)
    {
        float k = (float)drive;
        float norm = 1f / Synth.SoftClip(Math.Min(k, 3f));
        for (int i = 0; i < Data.Length; i++) Data[i] = Synth.SoftClip(Data[i] * k) * norm;
        return this;
    }

    public Wave FadeIn(double seconds)
    {
        int f = Math.Min(Length, Synth.Samples(seconds));
        for (int i = 0; i < f; i++) Data[i] *= (float)i / f;
        return this;
    }

    public Wave FadeOut(double seconds)
    {
        int f = Math.Min(Length, Synth.Samples(seconds));
        for (int i = 0; i < f; i++) Data[Length - 1 - i] *= (float)i / f;
        return this;
    }

    // ---- mixing ----

    /// <summary>Mixes another layer in, starting at a time in seconds; whatever runs past the end is cut.</summary>
    public Wave Add(Wave other, double at = 0, double gain = 1) => AddAt(other, Synth.Samples(at), gain);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Wave AddAt(Wave other, int start, double gain = 1)
    {
        float g = (float)gain;
        int from = Math.Max(0, -start);
        int to = Math.Min(other.Length, Length - start);
        var src = other.Data;
        for (int i = from; i < to; i++) Data[start + i] += src[i] * g;
        return this;
    }

    /// <summary>Mixes another layer in as if this layer were a loop: what runs past the end lands at the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Wave AddWrapped(Wave other, int start, double gain = 1)
    {
        float g = (float)gain;
        int n = Length;
        int pos = ((start % n) + n) % n;
        var src = other.Data;
        for (int i = 0; i < src.Length; i++)
        {
            Data[pos] += src[i] * g;
            if (++pos == n) pos = 0;
        }
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Peak()
    {
        float peak = 0;
        foreach (float v in Data) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    /// <summary>Scales the layer so that its loudest sample sits at the given level in dB below full scale.</summary>
    public Wave NormalizePeak(double dbfs)
    {
        float peak = Peak();
        if (peak > 0) Gain(Synth.DbToGain(dbfs) / peak);
        return this;
    }

    /// <summary>A copy played faster (ratio above 1: higher and shorter) with cubic interpolation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Wave Resample(double ratio)
    {
        if (ratio <= 0 || Math.Abs(ratio - 1) < 1e-9) return new Wave((float[])Data.Clone());
        int n = Length;
        int outLength = Math.Max(1, (int)((n - 1) / ratio) + 1);
        var o = new float[outLength];
        for (int i = 0; i < outLength; i++)
        {
            double pos = i * ratio;
            int k = (int)pos;
            float t = (float)(pos - k);
            float y0 = At(k - 1), y1 = At(k), y2 = At(k + 1), y3 = At(k + 2);
            // Catmull-Rom through the four neighbours.
            float a = -0.5f * y0 + 1.5f * y1 - 1.5f * y2 + 0.5f * y3;
            float b = y0 - 2.5f * y1 + 2f * y2 - 0.5f * y3;
            float c = -0.5f * y0 + 0.5f * y2;
            o[i] = ((a * t + b) * t + c) * t + y1;
        }
        return new Wave(o);
    }

    float At(int i) => (uint)i < (uint)Data.Length ? Data[i] : 0f;

    /// <summary>
    /// The first <paramref name="loopSeconds"/> made seamless: the extra material past the loop end is
    /// cross-faded over the loop's start, so the last sample runs on into the first. Equal power suits
    /// uncorrelated material such as noise; a linear fade suits a periodic tone that is already in phase.
    /// </summary>
    public Wave LoopCrossfade(double loopSeconds, double fadeSeconds, bool equalPower)
    {
        int loop = Synth.Samples(loopSeconds);
        int fade = Math.Min(Synth.Samples(fadeSeconds), Math.Min(loop, Length - loop));
        var o = new float[loop];
        Array.Copy(Data, o, Math.Min(loop, Length));
        for (int i = 0; i < fade; i++)
        {
            double w = (i + 0.5) / fade;
            float fadeIn = equalPower ? (float)Math.Sin(w * Math.PI / 2) : (float)w;
            float fadeOut = equalPower ? (float)Math.Cos(w * Math.PI / 2) : (float)(1 - w);
            o[i] = Data[i] * fadeIn + Data[loop + i] * fadeOut;
        }
        return new Wave(o);
    }

    /// <summary>Folds everything past the loop length back onto the start, as a loop would play it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Wave WrapTail(int loopSamples)
    {
        var o = new float[loopSamples];
        for (int i = 0; i < Length; i++) o[i % loopSamples] += Data[i];
        return new Wave(o);
    }

    public Wave Copy() => new((float[])Data.Clone());

    static float[] Rent(int n) => ArrayPool<float>.Shared.Rent(Math.Max(1, n));

    static void Return(float[] a) => ArrayPool<float>.Shared.Return(a);
}

internal sealed partial class Wave
{
    /// <summary>Scales the layer so that it peaks at the given linear level; mixing levels then mean what they say.</summary>
    public Wave Level(double peak)
    {
        float p = Peak();
        if (p > 0) Gain(peak / p);
        return this;
    }
}
