namespace Skyvar.Engine.Fracture;

/// <summary>
/// An integer rectangle of pixels: min inclusive, max exclusive. It is "set" when both axes are non-empty.
/// </summary>
public struct PixelRect : IEquatable<PixelRect>
{
    public int MinX, MaxX, MinY, MaxY;

    public PixelRect(int minX, int maxX, int minY, int maxY)
    {
        MinX = minX; MaxX = maxX; MinY = minY; MaxY = maxY;
    }

    /// <summary>[0, width) x [0, height).</summary>
    public static PixelRect Full(int width, int height) => new(0, width, 0, height);

    public readonly bool IsSet => MinX != MaxX && MinY != MaxY;
    public readonly int Width => MaxX - MinX;
    public readonly int Height => MaxY - MinY;
    /// <summary>Width x height, 0 unless set.</summary>
    public readonly int Area => IsSet ? Width * Height : 0;

    public readonly bool Contains(int x, int y) => x >= MinX && x < MaxX && y >= MinY && y < MaxY;

    /// <summary>Per axis: an empty axis becomes [v, v + 1), a non-empty one grows to include v.</summary>
    public void Add(int x, int y)
    {
        if (MinX == MaxX) { MinX = x; MaxX = x + 1; }
        else { if (x < MinX) MinX = x; if (x >= MaxX) MaxX = x + 1; }
        if (MinY == MaxY) { MinY = y; MaxY = y + 1; }
        else { if (y < MinY) MinY = y; if (y >= MaxY) MaxY = y + 1; }
    }

    /// <summary>Lowers both mins and raises both maxes by n; a rectangle that is not set stays as it is.</summary>
    public void Grow(int n)
    {
        if (!IsSet) return;
        MinX -= n; MaxX += n; MinY -= n; MaxY += n;
    }

    /// <summary>
    /// Raises each min to the other's min and lowers each max to the other's max.
    /// An axis that no longer overlaps collapses to empty, so the result never has a negative size.
    /// </summary>
    public void Clamp(PixelRect bounds)
    {
        if (MinX < bounds.MinX) MinX = bounds.MinX;
        if (MaxX > bounds.MaxX) MaxX = bounds.MaxX;
        if (MinY < bounds.MinY) MinY = bounds.MinY;
        if (MaxY > bounds.MaxY) MaxY = bounds.MaxY;
        if (MaxX < MinX) MaxX = MinX;
        if (MaxY < MinY) MaxY = MinY;
    }

    public static bool operator ==(PixelRect a, PixelRect b) => a.MinX == b.MinX && a.MaxX == b.MaxX && a.MinY == b.MinY && a.MaxY == b.MaxY;
    public static bool operator !=(PixelRect a, PixelRect b) => !(a == b);
    public readonly bool Equals(PixelRect o) => this == o;
    public override readonly bool Equals(object obj) => obj is PixelRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(MinX, MaxX, MinY, MaxY);
    public override readonly string ToString() => $"[{MinX}, {MaxX}) x [{MinY}, {MaxY})";
}
