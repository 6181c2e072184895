/*
 * Stores a float rectangle and an integer one as a corner plus a size, and derives edges, centre
 * and hit tests from those four fields. The float type accepts negative sizes: its edge getters
 * sort the two ends, and Contains and Overlaps read the edges through them. The integer type does
 * no sorting, so its tests expect sizes above zero. Both are mutable structs, so a change to a
 * copy leaves the source as it was.
 */
using System.Globalization;

namespace Skyvar.Engine;

/// <summary>Axis-aligned rectangle: x, y is the minimum corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public static Rect zero => default;
    /// <summary>
    /// Corners are not sorted: (2, 3, 5, 7) gives width 3 and height 4, while swapped corners give
    /// negative sizes.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position { readonly get => new(x, y); set { x = value.x; y = value.y; } }
    public Vector2 size { readonly get => new(width, height); set { width = value.x; height = value.y; } }
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);
    /// <summary>
    /// The setter reads xMax before it writes x, because xMax is computed from x. That keeps the
    /// right edge still: x 2, width 3, set to 4 gives x 4, width 1.
    /// </summary>
    public float xMin { readonly get => MathF.Min(x, x + width); set { float xm = xMax; x = value; width = xm - x; } }
    public float yMin { readonly get => MathF.Min(y, y + height); set { float ym = yMax; y = value; height = ym - y; } }
    public float xMax { readonly get => MathF.Max(x, x + width); set => width = value - x; }
    public float yMax { readonly get => MathF.Max(y, y + height); set => height = value - y; }

    /// <summary>
    /// Minimum edges count as inside and maximum edges do not, so two rectangles sharing an edge
    /// never both claim a point on it.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= xMin && p.x < xMax && p.y >= yMin && p.y < yMax;
    /// <summary>
    /// Strict comparisons mean that rectangles which only touch along an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);
    public readonly bool Equals(Rect o) => this == o;
    public override readonly bool Equals(object obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}

public struct RectInt : IEquatable<RectInt>
{
    public int x, y, width, height;
    public RectInt(int x, int y, int width, int height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly int xMin => x;
    public readonly int yMin => y;
    public readonly int xMax => x + width;
    public readonly int yMax => y + height;
    /// <summary>
    /// With a zero or negative width or height no point passes, barring integer overflow.
    /// </summary>
    public readonly bool Contains(int px, int py) => px >= x && px < x + width && py >= y && py < y + height;
    public static bool operator ==(RectInt a, RectInt b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(RectInt a, RectInt b) => !(a == b);
    public readonly bool Equals(RectInt o) => this == o;
    public override readonly bool Equals(object obj) => obj is RectInt r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
