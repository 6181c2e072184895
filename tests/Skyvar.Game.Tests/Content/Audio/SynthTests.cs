/*
 * Exercises the synthesis layer on its own: oscillators, curves, filters, noise, envelopes, loop
 * tools, note names and the song grid. Most tests render a short wave, measure it with the Measure
 * helpers and compare the result with a figure worked out beforehand, within a tolerance where the
 * sound is only approximate. Wave operations return a Wave so that they can be chained, and
 * LowPass also changes the wave it is called on. A test that compares before and after must
 * therefore measure first.
 */
using Skyvar.Content.Audio;

namespace Skyvar.Game.Tests.Content.Audio;

public class SynthTests
{
    /// <summary>
    /// Samples per second. Indices below are times in disguise: Rate / 2 is half a second and 441
    /// samples are 10 ms.
    /// </summary>
    const int Rate = 44100;

    [Theory]
    [InlineData("Sine", 1000)]
    [InlineData("Saw", 220)]
    [InlineData("Square", 440)]
    [InlineData("Triangle", 3000)]
    public void Oscillators_play_the_asked_pitch_within_full_scale(string shape, double hz)
    {
        var w = Wave.Tone(Enum.Parse<Osc>(shape), hz, 1.0);

        Assert.Equal(Rate, w.Length);
        // Two zero crossings per cycle.
        Assert.InRange(Measure.ZeroCrossings(w.Data) / 2.0, hz * 0.99, hz * 1.01);
        // The upper limit is a little above 1, so a shape may overshoot slightly at its edges.
        Assert.InRange(Measure.Peak(w.Data), 0.9, 1.15);
    }

    [Fact]
    public void A_pitch_sweep_is_exponential_and_then_holds()
    {
        var buf = new float[Rate * 2];
        // The sweep lasts one second but the buffer two, so the second half shows whether the
        // final value is held.
        Curve.Sweep(100, 400, 1.0).Fill(buf);

        Assert.Equal(100, buf[0], 1);
        // Halfway in time an exponential sweep is at the geometric mean, the root of 100 * 400,
        // which is 200. A linear one would read 250.
        Assert.Equal(200, buf[Rate / 2], 1);
        Assert.Equal(400, buf[Rate + 100], 1);
        Assert.Equal(400, buf[^1], 1);
    }

    [Theory]
    [InlineData(100, 1.0)]
    [InlineData(8000, 0.05)]
    public void Low_pass_keeps_lows_and_removes_highs(double hz, double maxGain)
    {
        var w = Wave.Tone(Osc.Sine, hz, 0.5);
        // Skips the first quarter second here and below, so the filter's settling at the start
        // does not count. It must be read before LowPass overwrites the samples.
        double before = Measure.Rms(w.Data.AsSpan(Rate / 4));
        w.LowPass(1000);
        double gain = Measure.Rms(w.Data.AsSpan(Rate / 4)) / before;

        // A maxGain of 1 marks the tone that should pass, which is then held to 5 per cent either
        // way. Smaller values are plain upper limits.
        if (maxGain >= 1) Assert.InRange(gain, 0.95, 1.05);
        else Assert.True(gain < maxGain, $"gain {gain:F3}");
    }

    [Fact]
    public void High_pass_and_band_pass_choose_their_bands()
    {
        // Gives the level after the filter divided by the level before it, so 1 means untouched.
        double Gain(Func<Wave, Wave> filter, double hz)
        {
            var w = Wave.Tone(Osc.Sine, hz, 0.5);
            double before = Measure.Rms(w.Data.AsSpan(Rate / 4));
            return Measure.Rms(filter(w).Data.AsSpan(Rate / 4)) / before;
        }

        Assert.True(Gain(w => w.HighPass(2000), 100) < 0.01);
        Assert.InRange(Gain(w => w.HighPass(2000), 10000), 0.95, 1.05);
        Assert.InRange(Gain(w => w.BandPass(1500, 4), 1500), 0.95, 1.05);
        // The two rejected tones lie more than two octaves from the centre: 1500 / 300 is 5, and
        // 7000 / 1500 is about 4.7.
        Assert.True(Gain(w => w.BandPass(1500, 4), 300) < 0.1);
        Assert.True(Gain(w => w.BandPass(1500, 4), 7000) < 0.1);
    }

    [Fact]
    public void Filters_stay_stable_when_swept_to_the_top_of_the_band()
    {
        // The sweep ends at 30000 Hz, above the 22050 Hz that this sample rate can carry, so the
        // filter has to cope with a cutoff out of range.
        var w = Wave.Noise(NoiseColor.White, 1.0, 7).LowPass(Curve.Sweep(20, 30000, 1.0), 8);

        // The limit of 50 detects a filter running away; it is not a loudness target.
        Assert.All(w.Data, v => Assert.True(float.IsFinite(v) && Math.Abs(v) < 50));
    }

    [Fact]
    public void Noise_is_seeded_and_coloured()
    {
        var a = Wave.Noise(NoiseColor.White, 0.5, 1);
        // The same seed must give equal samples, and the next line shows that another seed does
        // not. Repeatable rendering of the cues rests on this.
        Assert.Equal(a.Data, Wave.Noise(NoiseColor.White, 0.5, 1).Data);
        Assert.NotEqual(a.Data, Wave.Noise(NoiseColor.White, 0.5, 2).Data);

        // Each darker colour puts more of its energy low.
        double white = Measure.SpectralCentroid(a.Data, Rate);
        double pink = Measure.SpectralCentroid(Wave.Noise(NoiseColor.Pink, 0.5, 1).Data, Rate);
        double brown = Measure.SpectralCentroid(Wave.Noise(NoiseColor.Brown, 0.5, 1).Data, Rate);
        // White noise spreads evenly from 0 to 22050 Hz, so its centre lies near 11025 Hz.
        Assert.InRange(white, 9000, 13000);
        Assert.True(pink < white * 0.7 && brown < pink * 0.5, $"white {white:F0}, pink {pink:F0}, brown {brown:F0}");
        Assert.All(new[] { a, Wave.Noise(NoiseColor.Pink, 2, 3), Wave.Noise(NoiseColor.Brown, 2, 3) },
            w => Assert.InRange(Measure.Peak(w.Data), 0.2, 1.5));
    }

    [Fact]
    public void Envelopes_start_silent_and_fall_as_promised()
    {
        // A square wave stays near full level, so its peak in a short window reads the envelope
        // directly. The window below starts at 0.51 s, which is the 0.01 s attack plus the 0.5 s
        // decay.
        var perc = Wave.Tone(Osc.Square, 200, 1.0).Env(Envelope.Perc(0.01, 0.5));
        Assert.Equal(0, perc.Data[0]);
        // -60 dB at the decay time.
        Assert.InRange(Measure.Db(Measure.Peak(perc.Data.AsSpan(Rate / 2 + 441, 441).ToArray())), -63, -57);

        var adsr = Wave.Tone(Osc.Square, 200, 1.0).Env(Envelope.Adsr(0.1, 0.1, 0.5, 0.2));
        Assert.Equal(0, adsr.Data[0]);
        // Half a second in, attack and decay (0.2 s together) are over and the release has not
        // begun, so the sustain level of 0.5 shows.
        Assert.InRange(Measure.Peak(adsr.Data.AsSpan(Rate / 2, 441).ToArray()), 0.45, 0.55);
        Assert.True(Math.Abs(adsr.Data[^1]) < 0.001);
    }

    [Fact]
    public void A_crossfaded_noise_loop_has_no_seam_and_no_dip()
    {
        var raw = Wave.Noise(NoiseColor.Pink, 1.2, 5).LowPass(800);
        // The raw noise is 1.2 s long because the loop needs 1.0 s plus 0.2 s of overlap to fade
        // with.
        var loop = raw.Copy().LoopCrossfade(1.0, 0.2, true);

        Assert.Equal(Rate, loop.Length);
        var (seam, usual) = Measure.Seam(loop.Data);
        Assert.True(seam <= usual, $"seam {seam:F4}, usual {usual:F4}");
        // The first fifth of the loop is the faded stretch. Its level is compared with the rest to
        // find a dip or a swell.
        double faded = Measure.Rms(loop.Data.AsSpan(0, Rate / 5));
        double rest = Measure.Rms(loop.Data.AsSpan(Rate / 5));
        Assert.InRange(faded / rest, 0.8, 1.25);
    }

    [Fact]
    public void Wrapped_events_and_folded_tails_land_at_the_loop_start()
    {
        var blip = Wave.Tone(Osc.Sine, 1000, 0.2);
        // The blip is 8820 samples long and starts 441 before the end, so 8379 of them wrap round
        // to the start. Sample 100 is hit and the middle stays empty.
        var loop = Wave.Silence(1.0).AddWrapped(blip, Rate - 441);
        Assert.NotEqual(0, loop.Data[100]);
        Assert.Equal(0, loop.Data[Rate / 2]);

        // The blip starts at 1.1 s, beyond the one-second loop, so folding moves it to 0.1 s,
        // which is sample Rate / 10.
        var longer = Wave.Silence(1.5).Add(blip, 1.1).WrapTail(Rate);
        Assert.Equal(Rate, longer.Length);
        Assert.Equal(blip.Data[200], longer.Data[Rate / 10 + 200], 5);
    }

    [Fact]
    public void Resampling_raises_pitch_and_shortens_by_the_ratio()
    {
        var w = Wave.Tone(Osc.Sine, 500, 1.0).Resample(1.05);

        Assert.InRange(w.Length, Rate / 1.05 - 2, Rate / 1.05 + 2);
        double cycles = Measure.ZeroCrossings(w.Data) / 2.0;
        // Resampling keeps the number of cycles near 500 but squeezes them into 1 / 1.05 s, hence
        // 525 per second.
        Assert.InRange(cycles / w.Seconds, 525 * 0.99, 525 * 1.01);
    }

    [Fact]
    public void Soft_clip_and_drive_never_exceed_full_scale()
    {
        var w = Wave.Tone(Osc.Saw, 100, 0.2).Gain(4).Drive(3);
        // The tone was first raised to four times its level, so the limit is really reached. The
        // small excess allows for rounding.
        Assert.True(Measure.Peak(w.Data) <= 1.0001);
        Assert.Equal(0, Synth.SoftClip(0));
        Assert.Equal(1, Synth.SoftClip(10));
        Assert.Equal(-1, Synth.SoftClip(-10));
    }

    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("H4", -1)]
    [InlineData("", -1)]
    [InlineData("C", -1)]
    public void Note_names_map_to_midi_numbers(string name, int midi)
    {
        // -1 stands for a name that cannot be read: H is no note letter here, and "C" lacks its
        // octave. Bb2 is 46, ten semitones above C2 at 36.
        Assert.Equal(midi, Synth.Midi(name));
    }

    [Fact]
    public void Melody_patterns_hold_with_dots_and_rest_with_dashes()
    {
        // Each token lasts 2 steps. A4 and its two dots fill steps 0 to 5, D5 takes 6 and 7, the
        // dash rests over 8 and 9, and E5 with its dot runs from 10 to 13. The bar line takes no
        // time.
        var notes = Song.Notes("A4 . . D5 | - E5 . -", 2);

        Assert.Equal(3, notes.Count);
        Assert.Equal((0, 6), (notes[0].step, notes[0].steps));
        Assert.Equal(440, notes[0].hz, 3);
        Assert.Equal((6, 2), (notes[1].step, notes[1].steps));
        Assert.Equal((10, 4), (notes[2].step, notes[2].steps));

        // Here a token is one step: x hits at full strength, o at half, and the bar line is
        // skipped, so the last hit is at step 4.
        var hits = Song.Hits("x . o . | x");
        Assert.Equal(new[] { (0, 1.0), (2, 0.5), (4, 1.0) }, hits);
    }

    [Fact]
    public void A_song_grid_is_a_whole_number_of_samples_per_step()
    {
        var song = new Song(140, 20, 1.0);
        // At 140 beats a minute a beat is 18900 samples, and a quarter of it is exactly 4725.
        Assert.Equal(4725, song.Step);
        Assert.Equal(4725 * 16 * 20, song.LoopSamples);
        // Bars and steps count from 0, so bar 1, step 1 is 16 + 1 steps in.
        Assert.Equal(4725 * 17, song.At(1, 1));
    }
}
