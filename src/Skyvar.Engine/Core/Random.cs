namespace Skyvar.Engine;

/// <summary>
/// xoshiro128** with a fixed number of draws per call, so sequences stay stable across .NET versions
/// and "x before y" orders hold.
/// </summary>
public sealed class RandomStream
{
    uint s0, s1, s2, s3;

    public RandomStream(int seed) { InitState(seed); }

    public void InitState(int seed)
    {
        uint x = (uint)seed;
        s0 = SplitMix(ref x); s1 = SplitMix(ref x); s2 = SplitMix(ref x); s3 = SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    static uint SplitMix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    static uint Rotl(uint v, int k) => (v << k) | (v >> (32 - k));

    public uint NextUInt()
    {
        uint result = Rotl(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = Rotl(s3, 11);
        return result;
    }

    /// <summary>[0, 1], both ends included.</summary>
    public float value => (NextUInt() >> 8) / 16777215f;

    /// <summary>a + (b - a) * value: both ends included, either order allowed.</summary>
    public float Range(float a, float b) => a + (b - a) * value;

    /// <summary>[a, b) for b &gt; a; a when equal; (b, a] mirrored when b &lt; a. One draw, never throws.</summary>
    public int Range(int a, int b)
    {
        uint r = NextUInt();
        if (b == a) return a;
        if (b > a)
        {
            ulong n = (ulong)((long)b - a);
            return (int)(a + (long)(((ulong)r * n) >> 32));
        }
        ulong m = (ulong)((long)a - b);
        return (int)(a - (long)(((ulong)r * m) >> 32));
    }

    /// <summary>Both ends included (either order).</summary>
    public int RangeInclusive(int a, int b)
    {
        long lo = Math.Min(a, b), hi = Math.Max(a, b);
        ulong n = (ulong)(hi - lo + 1);
        uint r = NextUInt();
        return (int)(lo + (long)(((ulong)r * n) >> 32));
    }

    /// <summary>A point inside the unit disc: r = sqrt(value), angle = 2 pi value (two draws).</summary>
    public Vector2 insideUnitCircle
    {
        get
        {
            float r = MathF.Sqrt(value);
            float th = 2f * MathF.PI * value;
            return new Vector2(r * MathF.Cos(th), r * MathF.Sin(th));
        }
    }
}

/// <summary>The gameplay random stream of the current engine.</summary>
public static class Random
{
    public static void InitState(int seed) => Engine.Current.Random.InitState(seed);
    public static float value => Engine.Current.Random.value;
    public static float Range(float a, float b) => Engine.Current.Random.Range(a, b);
    public static int Range(int a, int b) => Engine.Current.Random.Range(a, b);
    public static int RangeInclusive(int a, int b) => Engine.Current.Random.RangeInclusive(a, b);
    public static Vector2 insideUnitCircle => Engine.Current.Random.insideUnitCircle;
}
