namespace Skyvar.Content.Audio;

/// <summary>The pieces most sounds are built from. Each comes out at a peak of 1 unless said otherwise.</summary>
internal static class Kit
{
    /// <summary>A body blow or a kick: a sine dropping in pitch, dying away fast.</summary>
    public static Wave Thump(double fromHz, double toHz, double decay, double drop = 0.05) =>
        Wave.Tone(Osc.Sine, Curve.Sweep(fromHz, toHz, drop), decay).Env(Envelope.Perc(0.002, decay)).Level(1);

    /// <summary>Air moving: pink noise in a band that follows <paramref name="band"/>, loudest at <paramref name="peakAt"/> of its length.</summary>
    public static Wave Whoosh(Take t, double seconds, Curve band, double q = 2.5, double peakAt = 0.6) =>
        t.Noise(NoiseColor.Pink, seconds).BandPass(band, q)
            .Env(Envelope.Points(0, 0, seconds * peakAt, 1, seconds, 0)).Level(1);

    /// <summary>A sharp transient: bright white noise gone almost at once.</summary>
    public static Wave Crack(Take t, double decay = 0.03, double highPassHz = 2000) =>
        t.Noise(NoiseColor.White, decay).HighPass(highPassHz).Env(Envelope.Perc(0.0003, decay)).Level(1);

    /// <summary>A low roll: dark brown noise under its own envelope.</summary>
    public static Wave Rumble(Take t, double seconds, double cutoffHz, Envelope envelope) =>
        t.Noise(NoiseColor.Brown, seconds).LowPass(cutoffHz).Smooth(cutoffHz * 1.5).Env(envelope).Level(1);

    /// <summary>A short pitched knock (a brick, a bolt, a shard): ringing noise in a narrow band.</summary>
    public static Wave Knock(Take t, double hz, double decay) =>
        t.Noise(NoiseColor.White, decay).BandPass(hz, 6).Env(Envelope.Perc(0.0005, decay)).Level(1);

    /// <summary>Debris: knocks at random times between <paramref name="from"/> and <paramref name="to"/>, thinning out.</summary>
    public static Wave Clacks(Take t, double seconds, int count, double lowHz, double highHz, double from, double to)
    {
        var mix = Wave.Silence(seconds);
        for (int i = 0; i < count; i++)
        {
            double at = t.Range(from, to);
            double fade = 1 - 0.7 * (at - from) / Math.Max(1e-6, to - from);
            mix.Add(Knock(t, t.Range(lowHz, highHz), t.Range(0.015, 0.045)), at, t.Range(0.4, 1) * fade);
        }
        return mix.Level(1);
    }

    /// <summary>Metal or glass: inharmonic sine partials, each with its own ring time.</summary>
    public static Wave Partials(double seconds, params (double hz, double level, double decay)[] partials)
    {
        var mix = Wave.Silence(seconds);
        foreach (var (hz, level, decay) in partials)
            mix.Add(Wave.Tone(Osc.Sine, hz, seconds).Env(Envelope.Perc(0.001, decay)), 0, level);
        return mix.Level(1);
    }

    /// <summary>A struck bell tone: a fundamental with the bell's 2.76 and 5.4 overtones.</summary>
    public static Wave Bell(Curve pitch, double seconds, double decay) =>
        Wave.Tone(Osc.Sine, pitch, seconds)
            .Add(Wave.Tone(Osc.Sine, pitch.Times(2.76), seconds), 0, 0.35)
            .Add(Wave.Tone(Osc.Sine, pitch.Times(5.4), seconds), 0, 0.12)
            .Env(Envelope.Perc(0.002, decay)).Level(1);

    /// <summary>A sustained layer made to loop: rendered past the loop end and cross-faded over its start.</summary>
    public static Wave Looped(double loopSeconds, double fadeSeconds, bool noiseLike, Func<double, Wave> layer) =>
        layer(loopSeconds + fadeSeconds).LoopCrossfade(loopSeconds, fadeSeconds, noiseLike);
}
