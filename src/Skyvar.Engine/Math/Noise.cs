/*
 * Computes repeatable 2D gradient noise. A permutation table built once at type initialization
 * hashes the four corners of the cell around a point, Grad turns each hash into a slope, and
 * Perlin2 blends the four contributions and maps them to 0..1.
 */
namespace Skyvar.Engine;

/// <summary>Improved gradient noise over a fixed permutation, so it never depends on a seed.</summary>
internal static class Noise
{
    static readonly byte[] Perm = BuildPermutation();

    static byte[] BuildPermutation()
    {
        // A fixed shuffle of 0..255 (a small LCG with a constant seed), doubled to avoid wrapping.
        var p = new byte[256];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        uint s = 0x9E3779B9u;
        // Walks down from the end, swapping each entry with one at or below it, so the table
        // remains a permutation.
        for (int i = 255; i > 0; i--)
        {
            s = s * 1664525u + 1013904223u;
            // The shift discards the low bits, which have short periods in a generator of this
            // kind.
            int j = (int)((s >> 8) % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        // The largest index used is 255 + 255 + 1 = 511, exactly the last entry.
        var d = new byte[512];
        for (int i = 0; i < 512; i++) d[i] = p[i & 255];
        return d;
    }

    /// <summary>
    /// Has zero first and second derivatives at 0 and 1, so neighbouring cells join smoothly.
    /// </summary>
    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    static float Grad(int hash, float x, float y)
    {
        switch (hash & 7)
        {
            case 0: return x + y;
            case 1: return -x + y;
            case 2: return x - y;
            case 3: return -x - y;
            case 4: return x;
            case 5: return -x;
            case 6: return y;
            default: return -y;
        }
    }

    public static float Perlin2(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        // The mask also wraps negatives (-1 becomes 255), so the pattern repeats every 256 units.
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        float xf = x - fx, yf = y - fy;
        float u = Fade(xf), v = Fade(yf);
        var p = Perm;
        int aa = p[p[xi] + yi], ab = p[p[xi] + yi + 1];
        int ba = p[p[xi + 1] + yi], bb = p[p[xi + 1] + yi + 1];
        // Each corner's slope is evaluated at the offset from that corner. On a lattice point the
        // offset and both weights are 0, leaving n = 0 and a result of 0.5.
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        float n = Lerp(x1, x2, v); // about [-1, 1]
        float r = (n + 1f) * 0.5f;
        return r < 0f ? 0f : (r > 1f ? 1f : r);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
