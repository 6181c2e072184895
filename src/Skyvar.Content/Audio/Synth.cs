namespace Skyvar.Content.Audio;

internal enum Osc { Sine, Square, Saw, Triangle }

internal enum NoiseColor { White, Pink, Brown }

/// <summary>Formant centres of a vowel, for vocal-like sounds.</summary>
internal readonly record struct Vowel(float F1, float F2, float F3)
{
    public static readonly Vowel A = new(800, 1150, 2900);
    public static readonly Vowel O = new(450, 800, 2830);
    public static readonly Vowel U = new(325, 700, 2700);
    public static readonly Vowel E = new(400, 2000, 2700);
    public static readonly Vowel I = new(270, 2300, 3000);

    /// <summary>A bigger (or smaller) throat: all formants moved together.</summary>
    public Vowel Scaled(double factor) => new((float)(F1 * factor), (float)(F2 * factor), (float)(F3 * factor));
}

internal static class Synth
{
    public const int Rate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(Math.Max(0, seconds) * Rate);

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>"A4", "F#3", "Bb2" to a MIDI note number; -1 when it is not a note.</summary>
    public static int Midi(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        int semis = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -100,
        };
        if (semis < 0) return -1;
        int i = 1;
        if (i < name.Length && name[i] == '#') { semis++; i++; }
        else if (i < name.Length && name[i] == 'b') { semis--; i++; }
        if (!int.TryParse(name.AsSpan(i), out int octave)) return -1;
        return (octave + 1) * 12 + semis;
    }

    public static double Hz(string note) => Hz(Midi(note));

    /// <summary>Smooth saturation: about linear near 0, reaching ±1 at ±3 and flat beyond.</summary>
    public static float SoftClip(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    const int SineSize = 4096;
    static readonly float[] SineTable = BuildSineTable();

    static float[] BuildSineTable()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        return t;
    }

    /// <summary>sin(2π·phase) for a phase in [0, 1), from a table: the oscillators' hot path.</summary>
    public static float Sine01(double phase)
    {
        double x = phase * SineSize;
        int i = (int)x;
        float frac = (float)(x - i);
        i &= SineSize - 1;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * frac;
    }

    public static float DbToGain(double db) => (float)Math.Pow(10, db / 20);
}
