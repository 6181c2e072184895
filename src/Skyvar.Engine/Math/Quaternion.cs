/*
 * Represents rotations as quaternions and converts them to and from Euler angles in degrees.
 * Factories build unit values, multiplication composes rotations or turns a vector, and Slerp with
 * Angle drives RotateTowards. Multiplying a vector and reading Euler angles assume unit length,
 * which the plain constructor does not enforce. A quaternion and its negation stand for the same
 * rotation, and several methods handle that explicitly.
 */
using System.Globalization;

namespace Skyvar.Engine;

/// <summary>Rotation as a unit quaternion. The game turns about z; the full algebra is kept for composition.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>Euler angles in degrees, applied z first, then x, then y.</summary>
    public static Quaternion Euler(float ex, float ey, float ez)
    {
        // A pure z turn leaves x and y exactly 0, which is what the short branch of eulerAngles
        // tests for.
        if (ex == 0f && ey == 0f)
        {
            float h = ez * Mathf.Deg2Rad * 0.5f;
            return new Quaternion(0f, 0f, MathF.Sin(h), MathF.Cos(h));
        }
        Quaternion qx = AngleAxis(ex, Vector3.right), qy = AngleAxis(ey, Vector3.up), qz = AngleAxis(ez, Vector3.forward);
        return qy * qx * qz;
    }
    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        axis = axis.normalized;
        // An axis without a direction cannot define a turn, so it yields no rotation.
        if (axis == Vector3.zero) return identity;
        float h = degrees * Mathf.Deg2Rad * 0.5f, s = MathF.Sin(h);
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(h));
    }

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            if (x == 0f && y == 0f)
            {
                // Negating the quaternion shifts Atan2 by half a turn, which doubles to a full one
                // and vanishes in Wrap360. A turn of -90 reads as 270.
                float zr = 2f * MathF.Atan2(z, w);
                return new Vector3(0f, 0f, Wrap360(zr * Mathf.Rad2Deg));
            }
            // Inverse of y * x * z (ZXY order).
            float sinX = 2f * (w * x - y * z);
            // Rounding can push the sine just past 1, where Asin would return NaN.
            sinX = Mathf.Clamp(sinX, -1f, 1f);
            float ax = MathF.Asin(sinX);
            float ay, az;
            if (MathF.Abs(sinX) < 0.9999f)
            {
                ay = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
                az = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
            }
            else
            {
                // With x near ±90 degrees, y and z turn about the same line and cannot be told
                // apart. The whole turn goes into y and z is set to 0: angles (90, 30, 10) read
                // back as (90, 20, 0).
                ay = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
                az = 0f;
            }
            return new Vector3(Wrap360(ax * Mathf.Rad2Deg), Wrap360(ay * Mathf.Rad2Deg), Wrap360(az * Mathf.Rad2Deg));
        }
    }

    static float Wrap360(float deg)
    {
        // The remainder keeps the sign of its input, so -90 stays -90 and needs the 360 added
        // next.
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 360f) deg -= 360f;
        // Round away tiny float residue so that 90 reads as 90.
        float r = MathF.Round(deg);
        if (MathF.Abs(deg - r) < 1e-4f) deg = r;
        // Snapping can lift a value such as 359.99997 to 360, which must read as 0 to keep the
        // range half-open.
        if (deg >= 360f) deg = 0f;
        return deg;
    }

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length gives a true inverse even when the length
        // is not 1; an all-zero value gives identity.
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n <= 0f) return identity;
        float inv = 1f / n;
        return new Quaternion(-q.x * inv, -q.y * inv, -q.z * inv, q.w * inv);
    }

    public readonly Quaternion normalized
    {
        get
        {
            float n = MathF.Sqrt(x * x + y * y + z * z + w * w);
            return n > 1e-9f ? new Quaternion(x / n, y / n, z / n, w / n) : identity;
        }
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as the same rotation, and the cap keeps Acos within
        // its domain. Angles below about 0.16 degrees are reported as 0.
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        float d = Dot(a, b);
        // A negative dot means the long way round; negating b keeps its rotation but selects the
        // shorter arc.
        if (d < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // For nearly equal rotations the sine below approaches 0 and the division loses precision,
        // so a normalized linear blend is used instead.
        if (d > 0.9995f)
            return new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
        float th = MathF.Acos(d), s = MathF.Sin(th);
        // The weights are 1 and 0 at t = 0, and 0 and 1 at t = 1, and they keep the turning speed
        // even between.
        float wa = MathF.Sin((1f - t) * th) / s, wb = MathF.Sin(t * th) / s;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Also avoids dividing by zero in the next step.
        if (angle == 0f) return to;
        // With 90 degrees to go and 30 allowed, t is 1/3. A negative limit is clamped to 0 by
        // Slerp, so the rotation stays at from.
        return Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Rotation about z that turns +x onto the given direction.</summary>
    public static Quaternion FromToRotationZ(Vector2 dir) => Euler(0f, 0f, MathF.Atan2(dir.y, dir.x) * Mathf.Rad2Deg);

    /// <summary>
    /// The product applies b first and then a, which is why Euler puts qz last.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expands the quaternion into the same rotation terms as Matrix4x4.TRS, without scale.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Tolerant comparison for unit values. The dot keeps its sign, so q and -q compare as
    /// different here although Angle gives 0 for them.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);
    /// <summary>
    /// Exact per component, unlike ==, so equal values share a hash code as hashed collections
    /// require.
    /// </summary>
    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F3}, {1:F3}, {2:F3}, {3:F3})", x, y, z, w);
}
