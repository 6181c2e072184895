using System.Runtime.CompilerServices;

namespace Skyvar.Content.Audio;

/// <summary>Loudness over a layer's life. The attack shapes start from silence, so no layer clicks on.</summary>
internal sealed class Envelope
{
    // Attack never shorter than this: an instant onset is a click.
    const double MinAttack = 0.001;

    enum Kind { Percussive, Adsr, Points }

    readonly Kind kind;
    readonly double attack, decay, sustain, release;
    readonly double[] points;

    Envelope(Kind kind, double attack, double decay, double sustain, double release, double[] points = null)
    {
        this.kind = kind;
        this.attack = Math.Max(MinAttack, attack);
        this.decay = decay;
        this.sustain = sustain;
        this.release = release;
        this.points = points;
    }

    /// <summary>Linear rise, then an exponential fall that reaches -60 dB after <paramref name="decay"/> seconds.</summary>
    public static Envelope Perc(double attack, double decay) => new(Kind.Percussive, attack, decay, 0, 0);

    /// <summary>Attack, decay to the sustain level, and a release that ends exactly at the layer's end.</summary>
    public static Envelope Adsr(double attack, double decay, double sustain, double release) =>
        new(Kind.Adsr, attack, decay, sustain, release);

    /// <summary>Fade in, hold full, fade out at the end.</summary>
    public static Envelope Swell(double attack, double release) => new(Kind.Adsr, attack, 0, 1, release);

    /// <summary>Straight lines through time, level, time, level, ... (held after the last point).</summary>
    public static Envelope Points(params double[] timeLevelPairs) =>
        new(Kind.Points, 0, 0, 0, 0, timeLevelPairs);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(Span<float> data)
    {
        int n = data.Length;
        const double dt = 1.0 / Synth.Rate;
        switch (kind)
        {
            case Kind.Percussive:
            {
                int a = (int)(attack * Synth.Rate);
                for (int i = 0; i < Math.Min(a, n); i++) data[i] *= (float)(i * dt / attack);
                // -60 dB (0.001) after 'decay' seconds.
                double step = Math.Exp(Math.Log(0.001) / (Math.Max(decay, 0.001) * Synth.Rate));
                double g = 1;
                for (int i = a; i < n; i++, g *= step) data[i] *= (float)g;
                break;
            }
            case Kind.Adsr:
            {
                int a = (int)(attack * Synth.Rate);
                int d = (int)(decay * Synth.Rate);
                int r = Math.Min(n, (int)(release * Synth.Rate));
                int relStart = n - r;
                for (int i = 0; i < n; i++)
                {
                    double level = i < a ? (double)i / a
                        : i < a + d ? 1 - (1 - sustain) * (i - a) / (double)d
                        : sustain;
                    if (i >= relStart && r > 0)
                    {
                        double x = 1 - (i - relStart + 1) / (double)r;
                        level *= x * x;
                    }
                    data[i] *= (float)level;
                }
                break;
            }
            default:
            {
                int seg = 0;
                int count = points.Length / 2;
                for (int i = 0; i < n; i++)
                {
                    double t = i * dt;
                    while (seg + 1 < count && t >= points[2 * (seg + 1)]) seg++;
                    double level;
                    if (seg + 1 >= count || t < points[0]) level = t < points[0] ? points[1] : points[2 * seg + 1];
                    else
                    {
                        double t0 = points[2 * seg], t1 = points[2 * seg + 2];
                        double u = (t - t0) / Math.Max(1e-9, t1 - t0);
                        level = points[2 * seg + 1] + (points[2 * seg + 3] - points[2 * seg + 1]) * u;
                    }
                    data[i] *= (float)level;
                }
                break;
            }
        }
    }
}
