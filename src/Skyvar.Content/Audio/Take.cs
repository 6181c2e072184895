namespace Skyvar.Content.Audio;

/// <summary>
/// One rendering of a recipe: hands out the seeds of its noise layers and its random choices, in order,
/// so the same take always sounds the same and another take of the same recipe differs in its noise.
/// </summary>
internal sealed class Take
{
    NoiseRng rng;

    public Take(ulong seed) => rng = new NoiseRng(seed);

    public uint Seed() => rng.NextUInt();

    public float Range(double min, double max) => rng.Range((float)min, (float)max);

    public Wave Noise(NoiseColor color, double seconds) => Wave.Noise(color, seconds, Seed());

    public Wave Dust(double perSecond, double seconds) => Wave.Dust(perSecond, seconds, Seed());
}
