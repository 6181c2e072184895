namespace Skyvar.Content.Audio;

/// <summary>
/// The synthesiser's own seeded generator (a PCG32). Sounds must come out the same on every run and on
/// every thread, so nothing here may touch the game's shared random state.
/// </summary>
internal struct NoiseRng
{
    ulong state;

    public NoiseRng(ulong seed)
    {
        // SplitMix the seed so that neighbouring seeds give unrelated streams.
        ulong z = seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        state = z ^ (z >> 31);
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = state;
        state = old * 6364136223846793005UL + 1442695040888963407UL;
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextUnit() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    public float Range(float min, float max) => min + (max - min) * NextUnit();
}
