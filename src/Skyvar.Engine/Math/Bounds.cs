/*
 * Provides an axis-aligned box stored as centre and half-size, with size and corners computed on
 * demand, and an accumulator that unions boxes or points. Changes through the corners go through
 * SetMinMax, which rebuilds both stored fields.
 */
using System.Globalization;

namespace Skyvar.Engine;

/// <summary>Axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    /// <summary>
    /// The opposite corner stays put, so the centre moves too: with x from 0 to 4, setting min.x to
    /// 2 gives centre 3 and extent 1.
    /// </summary>
    public Vector3 min { readonly get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + extents; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 mn, Vector3 mx) { extents = (mx - mn) * 0.5f; center = mn + extents; }

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    /// <summary>
    /// Two opposite corners are enough to cover an axis-aligned box.
    /// </summary>
    public void Encapsulate(Bounds b) { Encapsulate(b.center - b.extents); Encapsulate(b.center + b.extents); }
    /// <summary>
    /// The amount is added to the full size, so Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount, amount, amount) * 0.5f;

    /// <summary>Inclusive 3D containment.</summary>
    public readonly bool Contains(Vector3 p)
    {
        Vector3 mn = min, mx = max;
        return p.x >= mn.x && p.x <= mx.x && p.y >= mn.y && p.y <= mx.y && p.z >= mn.z && p.z <= mx.z;
    }
    public readonly bool Intersects(Bounds b)
    {
        Vector3 amn = min, amx = max, bmn = b.min, bmx = b.max;
        // Boxes that merely touch count as intersecting, because the comparisons are inclusive.
        return amn.x <= bmx.x && amx.x >= bmn.x && amn.y <= bmx.y && amx.y >= bmn.y && amn.z <= bmx.z && amx.z >= bmn.z;
    }
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Max(min, Vector3.Min(max, p));

    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public readonly bool Equals(Bounds o) => this == o;
    public override readonly bool Equals(object obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "Center: {0}, Extents: {1}", center, extents);
}

/// <summary>A union of bounds that starts empty: the first box sets it, later ones grow it.</summary>
public struct BoundsAccumulator
{
    Bounds value;
    public bool HasValue { get; private set; }
    public readonly Bounds Value => value;
    public void Add(Bounds b)
    {
        // The first box is stored as it is; growing the default value instead would always pull
        // the world origin into the union.
        if (!HasValue) { value = b; HasValue = true; }
        else value.Encapsulate(b);
    }
    public void Add(Vector3 p) => Add(new Bounds(p, Vector3.zero));
    public readonly Bounds? ToNullable() => HasValue ? value : null;
}
