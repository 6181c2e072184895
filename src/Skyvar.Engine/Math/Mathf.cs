/*
 * Collects stateless scalar helpers, many of them thin wrappers over MathF. Trigonometric
 * functions work in radians, while the angle helpers work in degrees. Those angle helpers rest on
 * Repeat: DeltaAngle uses it to find the short way round, and LerpAngle and MoveTowardsAngle step
 * along that difference.
 */
namespace Skyvar.Engine;

/// <summary>Single-precision maths helpers. Rounding is ties-to-even everywhere, as the game's scores expect.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = PI / 180f;
    public const float Rad2Deg = 57.29578f;
    /// <summary>
    /// This is the smallest positive float, not the spacing of floats near 1, so it is of little
    /// use as a tolerance for ordinary values.
    /// </summary>
    public const float Epsilon = float.Epsilon;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    public static float Abs(float v) => MathF.Abs(v);
    public static int Abs(int v) => v < 0 ? -v : v;
    /// <summary>
    /// If either argument is NaN the comparison fails and b is returned, whereas MathF.Min would
    /// return NaN.
    /// </summary>
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    /// <summary>
    /// Zero counts as positive, so the result is never 0.
    /// </summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
    public static float Sqrt(float v) => MathF.Sqrt(v);
    public static float Pow(float a, float b) => MathF.Pow(a, b);
    public static float Exp(float v) => MathF.Exp(v);
    public static float Log(float v) => MathF.Log(v);
    public static float Log(float v, float b) => MathF.Log(v) / MathF.Log(b);
    public static float Sin(float v) => MathF.Sin(v);
    public static float Cos(float v) => MathF.Cos(v);
    public static float Tan(float v) => MathF.Tan(v);
    public static float Asin(float v) => MathF.Asin(v);
    public static float Acos(float v) => MathF.Acos(v);
    public static float Atan(float v) => MathF.Atan(v);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Floor(float v) => MathF.Floor(v);
    public static float Ceil(float v) => MathF.Ceiling(v);
    public static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
    /// <summary>Rounds to the nearest integer, ties to the even one (2.5 gives 2, 3.5 gives 4).</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);
    public static int Clamp(int v, int min, int max) => v < min ? min : (v > max ? max : v);
    public static float Clamp01(float v) => v < 0f ? 0f : (v > 1f ? 1f : v);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends would divide by zero, so they give 0. The ends may be reversed: from 20 to 10,
    /// the value 15 still gives 0.5.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The cubic 3t² - 2t³ has zero slope at both ends; t = 0.25 becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Returning the target when it is within reach prevents overshoot. A negative maxDelta
        // fails this test and moves away from the target.
        if (Abs(target - current) <= maxDelta) return target;
        return current + Sign(target - current) * maxDelta;
    }
    /// <summary>
    /// Floor makes negative input wrap upwards: Repeat(-30, 360) gives 330. The clamp catches
    /// rounding error, so the result can equal length itself.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - Floor(t / length) * length, 0f, length);
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        // Folds the second half of the double period back: PingPong(5, 3) gives 3 - |5 - 3| = 1.
        return length - Abs(t - length);
    }
    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10 the raw -340 wraps to 20; from 10 to 350 it is 340, which the next step
        // turns into -20.
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }
    /// <summary>
    /// The result is not wrapped: going from 350 to 10 with t = 1 gives 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        if (-maxDelta < d && d < maxDelta) return target;
        // Aims at current + d, not at target, so the step takes the short way: from 350 towards 10
        // by 5 gives 355.
        return MoveTowards(current, current + d, maxDelta);
    }
    /// <summary>Relative comparison with a floor of eight float steps.</summary>
    public static bool Approximately(float a, float b)
        => Abs(b - a) < Max(1e-6f * Max(Abs(a), Abs(b)), float.Epsilon * 8f);
    public static bool IsFinite(float v) => float.IsFinite(v);

    /// <summary>2D gradient noise in [0, 1]; 0.5 at integer lattice points. Independent of the random stream.</summary>
    public static float PerlinNoise(float x, float y) => Noise.Perlin2(x, y);
}
