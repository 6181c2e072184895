/*
 * Provides the 3D vector value with its arithmetic, products, interpolation and stepping, and a
 * plain four-component value that offers only storage and equality. Stepping methods are meant to
 * be called repeatedly with the previous result: each returns the target, or its direction, once
 * the remaining distance or angle fits in one step. RotateTowards is the most involved, combining
 * Dot, Cross, normalized and MoveTowards to change direction and length separately. Static methods
 * leave their arguments alone, while the instance Normalize and Set write to the value they are
 * called on.
 */
using System.Globalization;

namespace Skyvar.Engine;

public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public static Vector3 zero => default;
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>Unit vector, or zero when the length is below 1e-5.</summary>
    public readonly Vector3 normalized
    {
        get
        {
            float m = magnitude;
            // A length of 1e-5 or less, or NaN, yields zero, so callers that need a direction must
            // allow for a zero result.
            return m > 1e-5f ? new Vector3(x / m, y / m, z / m) : zero;
        }
    }

    public void Normalize() => this = normalized;
    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// The result is perpendicular to both inputs, with length |a||b|sin(angle), so parallel inputs
    /// give zero. Order matters: right × up gives forward, and up × right gives back.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t); }
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.sqrMagnitude;
        // The squared test has already ruled out a zero length, so the division is defined.
        if (sq > max * max) { float m = MathF.Sqrt(sq); return v / m * max; }
        return v;
    }
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float sq = d.sqrMagnitude;
        // Also covers a zero distance, which would otherwise divide by zero in the next line. A
        // negative maxDelta never snaps and moves away from target.
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDelta;
    }
    /// <summary>
    /// Returns a unit copy and leaves v as it was, unlike the instance method of the same name.
    /// </summary>
    public static Vector3 Normalize(Vector3 v) => v.normalized;
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // A vector of almost no length has no direction, so the angle is reported as 0.
        if (denom < 1e-15f) return 0f;
        // Keeps rounding error from taking the cosine outside -1 to 1, where Acos returns NaN. The
        // result after conversion lies between 0 and 180 degrees.
        float d = Mathf.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(d) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Turns <paramref name="current"/> toward <paramref name="target"/> by at most maxRadians,
    /// and moves its length toward the target's by at most maxMagnitudeDelta.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians, float maxMagnitudeDelta)
    {
        float curMag = current.magnitude, tgtMag = target.magnitude;
        // Without a usable direction on either side there is no angle to turn through, so the
        // vector moves in a straight line and only maxMagnitudeDelta limits it.
        if (curMag < 1e-6f || tgtMag < 1e-6f) return MoveTowards(current, target, maxMagnitudeDelta);
        // Both are scaled to unit length so that Dot gives the cosine and Cross the sine of the
        // angle between them.
        Vector3 a = current / curMag, b = target / tgtMag;
        float dot = Mathf.Clamp(Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        // Length is stepped on its own, so a vector can finish turning before it reaches the
        // target's length, or the other way round.
        float newMag = Mathf.MoveTowards(curMag, tgtMag, maxMagnitudeDelta);
        // Taking b directly prevents overshoot and lands exactly on the target direction. The
        // tiny-angle test also returns early for aligned vectors, whose cross product would give
        // no axis.
        if (angle <= maxRadians || angle < 1e-6f) return b * newMag;
        Vector3 axis = Cross(a, b);
        // The cross product of unit vectors is as long as the sine of their angle, so this catches
        // sines below 1e-6. A zero axis would leave only a * c below, which for a small step
        // normalises back to a and never turns.
        if (axis.sqrMagnitude < 1e-12f)
        {
            // Opposite directions: turn through a perpendicular in the view plane first.
            axis = MathF.Abs(a.z) < 0.99f ? new Vector3(0f, 0f, 1f) : new Vector3(0f, 1f, 0f);
        }
        // The rotation formula needs a unit axis, while the cross product is only as long as the
        // sine.
        axis = axis.normalized;
        // Rodrigues' rotation of a about axis by maxRadians.
        float c = MathF.Cos(maxRadians), s = MathF.Sin(maxRadians);
        // Turning (1, 0, 0) toward (0, 1, 0) by 30 degrees uses axis (0, 0, 1), cosine 0.866 and
        // sine 0.5, giving (0.866, 0.5, 0). The last term keeps the part of a that lies along the
        // axis, which is nil when the axis came from Cross(a, b).
        Vector3 r = a * c + Cross(axis, a) * s + axis * (Dot(axis, a) * (1f - c));
        // Normalising again removes rounding drift, so repeated calls do not slowly change the
        // length.
        return r.normalized * newMag;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    public static bool operator ==(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Treats NaN components as equal, which == does not, so the two can disagree on the same pair.
    /// </summary>
    public readonly bool Equals(Vector3 o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z);
    public override readonly bool Equals(object obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", x, y, z);
}

public struct Vector4 : IEquatable<Vector4>
{
    public float x, y, z, w;
    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static Vector4 zero => default;
    public static bool operator ==(Vector4 a, Vector4 b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);
    /// <summary>
    /// Goes through ==, so unlike Vector3 a value with a NaN component is not equal to itself here.
    /// </summary>
    public readonly bool Equals(Vector4 o) => this == o;
    public override readonly bool Equals(object obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
}
