/*
 * Builds, combines, applies and inverts affine transforms. TRS makes a matrix from translation,
 * rotation and scale, the product chains two of them, and the inverse maps back. The methods treat
 * the bottom row as 0, 0, 0, 1 and write it as constants, so a matrix with another bottom row is
 * outside what they support.
 */
namespace Skyvar.Engine;

/// <summary>Column-vector affine matrix (p' = M p). Only what transforms need.</summary>
public struct Matrix4x4
{
    /// <summary>
    /// The first digit is the row and the second the column, so m03, m13 and m23 hold the
    /// translation.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>
    /// Scale acts first, then rotation, then translation. The quaternion must have unit length; it
    /// is not normalized here.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        Matrix4x4 m;
        // Each column is a rotated axis times its own scale factor. With 90 degrees about z and
        // scale (2, 1, 1), the first column is (0, 2, 0), which is where +x lands.
        m.m00 = (1f - (yy + zz)) * s.x; m.m01 = (xy - wz) * s.y; m.m02 = (xz + wy) * s.z; m.m03 = t.x;
        m.m10 = (xy + wz) * s.x; m.m11 = (1f - (xx + zz)) * s.y; m.m12 = (yz - wx) * s.z; m.m13 = t.y;
        m.m20 = (xz - wy) * s.x; m.m21 = (yz + wx) * s.y; m.m22 = (1f - (xx + yy)) * s.z; m.m23 = t.z;
        m.m30 = 0f; m.m31 = 0f; m.m32 = 0f; m.m33 = 1f;
        return m;
    }

    /// <summary>
    /// The product applies b first and then a, so swapping the operands generally gives a different
    /// transform.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = 0f; r.m31 = 0f; r.m32 = 0f; r.m33 = 1f;
        return r;
    }

    /// <summary>
    /// Includes the translation and does no division by w, which an affine matrix does not need.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves the translation out, as suits directions and offsets; scale still applies, so the
    /// length can change.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>Inverse of an affine matrix; identity when singular.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            float det = m00 * (m11 * m22 - m12 * m21) - m01 * (m10 * m22 - m12 * m20) + m02 * (m10 * m21 - m11 * m20);
            // The determinant scales with the product of the three scale factors. A zero on one
            // axis lands here, and so does a uniform scale of 1e-7, whose determinant is about
            // 1e-21.
            if (MathF.Abs(det) < 1e-20f) return identity;
            float id = 1f / det;
            Matrix4x4 r;
            // These nine entries are the transposed cofactors of the 3x3 part divided by the
            // determinant.
            r.m00 = (m11 * m22 - m12 * m21) * id;
            r.m01 = (m02 * m21 - m01 * m22) * id;
            r.m02 = (m01 * m12 - m02 * m11) * id;
            r.m10 = (m12 * m20 - m10 * m22) * id;
            r.m11 = (m00 * m22 - m02 * m20) * id;
            r.m12 = (m02 * m10 - m00 * m12) * id;
            r.m20 = (m10 * m21 - m11 * m20) * id;
            r.m21 = (m01 * m20 - m00 * m21) * id;
            r.m22 = (m00 * m11 - m01 * m10) * id;
            // The inverse translation is the old one sent through the inverted 3x3 part and
            // negated, so those entries must be ready first. For scale 2 and x translation 4 it is
            // -2: x = 3 maps to 10, and 10 maps back to 5 - 2 = 3.
            r.m03 = -(r.m00 * m03 + r.m01 * m13 + r.m02 * m23);
            r.m13 = -(r.m10 * m03 + r.m11 * m13 + r.m12 * m23);
            r.m23 = -(r.m20 * m03 + r.m21 * m13 + r.m22 * m23);
            r.m30 = 0f; r.m31 = 0f; r.m32 = 0f; r.m33 = 1f;
            return r;
        }
    }
}
