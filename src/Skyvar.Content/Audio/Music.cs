/*
 * Renders two looping music tracks as waves, entirely from code and short text patterns. Song
 * fixes a grid of whole-sample steps and turns patterns into step positions; the instrument
 * methods in Music render single notes or hits, which are then mixed into one bus per part at
 * positions from Song.At. Each track runs in a set order: fill the buses, apply the filter and
 * echo, build a shared reverb bus from the treated parts, then let Song.Master sum everything and
 * wrap the tail. Peak normalising comes last, so earlier gains only set the balance between parts.
 */
using static Skyvar.Content.Audio.Kit;

namespace Skyvar.Content.Audio;

/// <summary>
/// A tempo grid in sixteenth steps of a whole number of samples, so bars never drift. Buses run past the
/// loop by a tail, and the master folds that tail back onto the start: the loop point is seamless because
/// the end's echoes and releases sound over the beginning exactly as they would when it repeats.
/// </summary>
internal sealed class Song
{
    public const int StepsPerBar = 16;

    public readonly int Step;
    public readonly int Bars;
    readonly int tail;

    public Song(double bpm, int bars, double tailSeconds)
    {
        // A quarter of a beat, rounded to whole samples: at 100 BPM a step is about 0.15 s. The
        // rounding can shift the real tempo very slightly, but each bar has the same length.
        Step = (int)Math.Round(Synth.Rate * 60.0 / bpm / 4);
        Bars = bars;
        tail = Synth.Samples(tailSeconds);
    }

    /// <summary>
    /// The length that repeats, without the tail. Master wraps at this point, so parts must be
    /// placed against this length and not the longer one of a bus.
    /// </summary>
    public int LoopSamples => Step * StepsPerBar * Bars;

    /// <summary>
    /// Taken from the rounded Step and not from the tempo, so note lengths and echo times built on
    /// it agree with the sample grid.
    /// </summary>
    public double StepSeconds => (double)Step / Synth.Rate;

    /// <summary>
    /// Adds the tail to the loop length, so notes, echoes and reverb that outlast the last bar have
    /// somewhere to ring until Master folds them back.
    /// </summary>
    public Wave Bus() => new(LoopSamples + tail);

    /// <summary>Sample position of a step in a bar (both from 0).</summary>
    public int At(int bar, int step) => (bar * StepsPerBar + step) * Step;

    /// <summary>
    /// A melody line, one token per <paramref name="stepsPerToken"/> steps: a note name starts a note,
    /// "." holds it, "-" is silence and "|" only marks bars for the eye.
    /// </summary>
    public static List<(int step, int steps, double hz)> Notes(string pattern, int stepsPerToken)
    {
        // With two steps per token, "A4 . D5 . . . E5" gives A4 at step 0 for 4 steps, D5 at step
        // 4 for 8 and E5 at step 12 for 2.
        var notes = new List<(int, int, double)>();
        int pos = 0, start = -1, midi = -1;
        void Close()
        {
            // A midi of -1 means no note is open, so closing at the very start or after a "-" adds
            // nothing. It must run before pos moves past the current token, or the note would come
            // out one token too long.
            if (midi >= 0) notes.Add((start * stepsPerToken, (pos - start) * stepsPerToken, Synth.Hz(midi)));
            midi = -1;
        }
        foreach (string token in pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Skipped without moving pos or closing the note, so a "." after the bar mark goes on
            // holding a note from the bar before.
            if (token == "|") continue;
            if (token != ".")
            {
                Close();
                if (token != "-")
                {
                    midi = Synth.Midi(token);
                    start = pos;
                }
            }
            pos++;
        }
        // The last note has no following token to end it, so it is closed here and lasts to the
        // end of the pattern.
        Close();
        return notes;
    }

    /// <summary>A drum line, one token per step: "x" a full hit, "o" a soft one, "." nothing.</summary>
    public static List<(int step, double velocity)> Hits(string pattern)
    {
        var hits = new List<(int, double)>();
        int pos = 0;
        foreach (string token in pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            if (token == "x") hits.Add((pos, 1.0));
            else if (token == "o") hits.Add((pos, 0.5));
            // Moves on for any token but "|", so a token that is neither "x" nor "o" counts as a
            // rest.
            pos++;
        }
        return hits;
    }

    /// <summary>Sums the buses and folds the tail onto the start.</summary>
    public Wave Master(params (Wave bus, double gain)[] buses)
    {
        var sum = Bus();
        foreach (var (bus, gain) in buses) sum.Add(bus, 0, gain);
        return sum.WrapTail(LoopSamples);
    }
}

/// <summary>A chord of the progression: the bass root, the pad or stab voicing and the arpeggio's triad.</summary>
internal sealed record Chord(string Bass, string[] Voicing, string[] Triad);

/// <summary>The two music loops.</summary>
internal static class Music
{
    public const double PeakDbfs = -3;

    // ---------------- instruments ----------------

    static Wave Pad(double hz, double seconds) =>
        Wave.Tone(Osc.Saw, hz * 0.9985, seconds).Add(Wave.Tone(Osc.Saw, hz * 1.0015, seconds))
            .Add(Wave.Tone(Osc.Triangle, hz * 0.5, seconds), 0, 0.5)
            .Env(Envelope.Adsr(0.6, 0.8, 0.75, 1.0));

    /// <summary>
    /// The saw's filter closes within 0.15 s, so only the start is bright. The 0.45 s ring is
    /// longer than the 0.3 s between arpeggio notes in MainMenu, so neighbours overlap.
    /// </summary>
    static Wave Pluck(double hz) =>
        Wave.Tone(Osc.Triangle, hz, 0.45)
            .Add(Wave.Tone(Osc.Saw, hz, 0.45).LowPass(Curve.Sweep(4000, 600, 0.15)), 0, 0.35)
            .Env(Envelope.Perc(0.002, 0.45));

    static Wave SoftBass(double hz, double seconds) =>
        Wave.Tone(Osc.Sine, hz, seconds).Add(Wave.Tone(Osc.Triangle, hz, seconds), 0, 0.4)
            .Env(Envelope.Adsr(0.02, 0.4, 0.7, 0.25));

    static Wave SquareLead(double hz, double seconds) =>
        Wave.Tone(Osc.Square, Curve.Const(hz).Vibrato(5.5, 0.005), seconds, 0.3).LowPass(3200)
            .Env(Envelope.Adsr(0.01, 0.15, 0.75, 0.08));

    static Wave SawBass(double hz, double seconds) =>
        Wave.Tone(Osc.Saw, hz, seconds).Add(Wave.Tone(Osc.Square, hz * 0.5, seconds), 0, 0.5)
            .LowPass(Curve.Sweep(2200, 350, 0.12), 1.5).Env(Envelope.Adsr(0.003, 0.08, 0.6, 0.03)).Drive(1.8);

    /// <summary>A brass-like stab: detuned saws with a filter that snaps shut.</summary>
    static Wave Stab(IEnumerable<double> notes, double seconds)
    {
        var mix = Wave.Silence(seconds);
        foreach (double hz in notes)
            mix.Add(Wave.Tone(Osc.Saw, hz * 0.997, seconds)).Add(Wave.Tone(Osc.Saw, hz * 1.003, seconds));
        return mix.LowPass(Curve.Sweep(4500, 700, 0.15), 1.2).Env(Envelope.Adsr(0.008, 0.07, 0.55, 0.05)).Level(1);
    }

    /// <summary>
    /// Times keeps the vibrato, so the slightly sharp square wavers in step with the saw.
    /// </summary>
    static Wave SoaringLead(double hz, double seconds)
    {
        var pitch = Curve.Const(hz).Vibrato(5.5, 0.007);
        return Wave.Tone(Osc.Saw, pitch, seconds).Add(Wave.Tone(Osc.Square, pitch.Times(1.004), seconds), 0, 0.5)
            .LowPass(4200, 1).Env(Envelope.Adsr(0.02, 0.2, 0.8, 0.1));
    }

    /// <summary>
    /// The click is added after Thump has been levelled to 1, so the sum can peak a little above 1.
    /// </summary>
    static Wave Kick(Take t, double from, double to, double decay) =>
        Thump(from, to, decay, 0.06).Add(t.Noise(NoiseColor.White, 0.004).HighPass(2000).Env(Envelope.Perc(0.0003, 0.004)), 0, 0.15);

    /// <summary>
    /// The pitched body dies in 0.6 of the decay time, leaving the noise to finish the sound.
    /// </summary>
    static Wave Snare(Take t, double decay) =>
        Wave.Tone(Osc.Sine, Curve.Sweep(240, 180, 0.02), decay).Env(Envelope.Perc(0.001, decay * 0.6))
            .Add(t.Noise(NoiseColor.White, decay).HighPass(1200).Env(Envelope.Perc(0.001, decay)).Level(1), 0, 0.8)
            .Level(1);

    static Wave Hat(Take t) =>
        t.Noise(NoiseColor.White, 0.05).HighPass(7000).Env(Envelope.Perc(0.0005, 0.04)).Level(1);

    /// <summary>
    /// Names need exactly one space between them: unlike in Notes, empty entries are kept and would
    /// be passed on to Synth.Hz.
    /// </summary>
    static string[] N(string notes) => notes.Split(' ');

    static IEnumerable<double> Hz(IEnumerable<string> notes) => notes.Select(Synth.Hz);

    /// <summary>
    /// Repeats a one-bar pattern from fromBar up to but not including toBar, both counted from 0; 4
    /// to 12 plays the fifth to the twelfth bar. The hit is rendered once by the caller and mixed
    /// in at each position.
    /// </summary>
    static void Drums(Song song, Wave bus, Wave hit, string pattern, int fromBar, int toBar, double gain)
    {
        var hits = Song.Hits(pattern);
        for (int bar = fromBar; bar < toBar; bar++)
            foreach (var (step, velocity) in hits)
                bus.AddAt(hit, song.At(bar, step), gain * velocity);
    }

    // ---------------- "MainMenu": calm and heroic, D major ----------------

    static readonly Chord[] MenuChords =
    [
        new("D2", N("F#3 A3 D4"), N("D4 F#4 A4")),
        new("A1", N("E3 A3 C#4"), N("C#4 E4 A4")),
        new("B1", N("F#3 B3 D4"), N("B3 D4 F#4")),
        new("G1", N("G3 B3 D4"), N("B3 D4 G4")),
    ];

    /// <summary>
    /// Four bars of eight tokens, two steps each. Started at bar 8, it ends exactly with the 12-bar
    /// loop.
    /// </summary>
    const string MenuLead =
        "A4 . D5 . . . E5 F#5 | E5 . . . C#5 . A4 . | B4 . D5 . F#5 . . A5 | G5 . F#5 . E5 . . -";

    /// <summary>100 BPM, 12 bars: pad and arpeggio, soft drums from bar 5, the square lead over the last four.</summary>
    public static Wave MainMenu()
    {
        var t = new Take(0x4D454E55);
        var song = new Song(100, 12, 3.0);
        var pads = song.Bus();
        var bass = song.Bus();
        var arps = song.Bus();
        var drums = song.Bus();
        double barSeconds = song.StepSeconds * Song.StepsPerBar;
        int[] arpShape = [0, 1, 2, 3, 4, 3, 2, 1];
        var padNotes = new Dictionary<double, Wave>();
        var pluckNotes = new Dictionary<double, Wave>();
        var bassNotes = new Dictionary<double, Wave>();

        for (int bar = 0; bar < song.Bars; bar++)
        {
            var chord = MenuChords[bar % MenuChords.Length];
            foreach (double hz in Hz(chord.Voicing))
                pads.AddAt(Memo(padNotes, hz, f => Pad(f, barSeconds + 1.0)), song.At(bar, 0), 0.15);
            // Half a bar long, as the note is struck at steps 0 and 8.
            var root = Memo(bassNotes, Synth.Hz(chord.Bass), f => SoftBass(f, barSeconds / 2));
            bass.AddAt(root, song.At(bar, 0));
            bass.AddAt(root, song.At(bar, 8), 0.8);
            var triad = Hz(chord.Triad).ToArray();
            for (int i = 0; i < arpShape.Length; i++)
            {
                int tone = arpShape[i];
                // Tones 3 and up wrap to the triad an octave higher: over D4 F#4 A4, the shape
                // plays D4 F#4 A4 D5 F#5 D5 A4 F#4.
                double hz = triad[tone % 3] * (tone >= 3 ? 2 : 1);
                arps.AddAt(Memo(pluckNotes, hz, Pluck), song.At(bar, i * 2), i % 2 == 0 ? 1.0 : 0.7);
            }
        }

        Drums(song, drums, Kick(t, 120, 50, 0.35), "x . . . . . . . x . . . . . . .", 4, 12, 0.8);
        Drums(song, drums, Snare(t, 0.18), ". . . . x . . . . . . . x . . .", 4, 12, 0.9);

        foreach (var (step, steps, hz) in Song.Notes(MenuLead, 2))
            arps.AddAt(SquareLead(hz, steps * song.StepSeconds), song.At(8, 0) + step * song.Step, 0.25);

        // The filter and echo must come before the room bus is built, since it takes its share of
        // the pads and arpeggio as they are then.
        pads.LowPass(1300);
        arps.Echo(song.StepSeconds * 3, 0.35, 0.35);
        // Holds only the reverb, because the dry parts go to Master separately; keeping them here
        // would count them twice. The bass is left out.
        var room = song.Bus().Add(pads, 0, 0.5).Add(arps, 0, 0.25).Add(drums, 0, 0.2).Reverb(2.0, 1, keepDry: false);
        return song.Master((pads, 1), (bass, 0.5), (arps, 0.8), (drums, 1), (room, 1)).NormalizePeak(PeakDbfs);
    }

    /// <summary>
    /// The key is the frequency alone, so a cache must serve one instrument at one length. The same
    /// wave is returned for repeated notes, so callers should mix it in and not alter it.
    /// </summary>
    static Wave Memo(Dictionary<double, Wave> cache, double hz, Func<double, Wave> make)
    {
        if (!cache.TryGetValue(hz, out var wave)) cache[hz] = wave = make(hz);
        return wave;
    }

    // ---------------- "FlightGameplay": driving action, E minor ----------------

    static readonly Chord[] FlightChords =
    [
        new("E2", N("E3 E4 G4 B4"), N("E4 G4 B4")),
        new("C2", N("C3 E4 G4 C5"), N("C4 E4 G4")),
        new("G2", N("G3 D4 G4 B4"), N("D4 G4 B4")),
        new("D2", N("D3 D4 F#4 A4"), N("D4 F#4 A4")),
    ];

    /// <summary>
    /// Twelve bars of eight tokens, filling bars 8 to 19. Each piece but the last ends in a space,
    /// without which "|" would stick to the next note name.
    /// </summary>
    const string FlightLead =
        "B4 . . . E5 . . F#5 | G5 . . . F#5 . E5 . | D5 . . . B4 . D5 . | F#5 . . . . . A4 . | " +
        "B4 . E5 . G5 . B5 . | A5 . G5 . E5 . C5 . | D5 . G5 . B5 . D6 . | A5 . . . F#5 . . . | " +
        "G5 . . . F#5 . E5 . | E5 . . . G5 . C6 . | B5 . . . A5 . G5 . | F#5 . . . . . D5 .";

    /// <summary>140 BPM, 20 bars: eighth-note bass and drums throughout, stabs from bar 5, the lead from bar 9.</summary>
    public static Wave Flight()
    {
        var t = new Take(0x464C4954);
        var song = new Song(140, 20, 3.0);
        var bass = song.Bus();
        var drums = song.Bus();
        var stabs = song.Bus();
        var lead = song.Bus();
        double eighth = song.StepSeconds * 2;
        int[] bassOctaves = [0, 0, 1, 0, 0, 1, 0, 1];

        // Each distinct note or chord is rendered once and reused.
        var bassNotes = new Dictionary<double, Wave>();
        // Same order as FlightChords, so both are indexed by the same bar remainder.
        var stabChords = FlightChords.Select(c => Stab(Hz(c.Voicing), 0.2)).ToArray();
        var stabRhythm = Song.Hits("x . . x . . x . . . x . . . . .");

        for (int bar = 0; bar < song.Bars; bar++)
        {
            var chord = FlightChords[bar % FlightChords.Length];
            double root = Synth.Hz(chord.Bass);
            for (int i = 0; i < 8; i++)
            {
                double hz = root * (bassOctaves[i] == 1 ? 2 : 1);
                // Sounds for nine tenths of its slot, leaving a short gap before the next note.
                // Four roots in two octaves make eight cached waves for all 160 notes.
                bass.AddAt(Memo(bassNotes, hz, f => SawBass(f, eighth * 0.9)), song.At(bar, i * 2), i % 2 == 0 ? 1 : 0.8);
            }
            if (bar >= 4)
                foreach (var (step, velocity) in stabRhythm)
                    stabs.AddAt(stabChords[bar % FlightChords.Length], song.At(bar, step), velocity);
        }

        const string snareLine = ". . . . x . . . . . . . x . . .";
        const string snareFill = ". . . . x . . . . . . . x . x x";
        var snare = Snare(t, 0.2);
        Drums(song, drums, Kick(t, 160, 48, 0.3), "x . . . . . . . x . . . . . . .", 0, song.Bars, 1);
        // Drums is called one bar at a time so that every fourth bar can take the fill, which adds
        // hits on steps 14 and 15.
        for (int bar = 0; bar < song.Bars; bar++)
            Drums(song, drums, snare, bar % 4 == 3 ? snareFill : snareLine, bar, bar + 1, 1.0);
        Drums(song, drums, Hat(t), "x o x o x o x o x o x o x o x o", 0, song.Bars, 0.35);

        foreach (var (step, steps, hz) in Song.Notes(FlightLead, 2))
            lead.AddAt(SoaringLead(hz, steps * song.StepSeconds), song.At(8, 0) + step * song.Step, 0.4);

        // Three sixteenths, so the repeats fall on the step grid.
        lead.Echo(song.StepSeconds * 3, 0.3, 0.3);
        var room = song.Bus().Add(stabs, 0, 0.3).Add(lead, 0, 0.3).Add(drums, 0, 0.12).Reverb(1.5, 1, keepDry: false);
        return song.Master((bass, 0.4), (drums, 0.9), (stabs, 1.0), (lead, 0.7), (room, 0.5)).Drive(1.1).NormalizePeak(PeakDbfs);
    }
}
