/*
 * Feeds regions made of one or more closed paths to ConvexDecomposer and checks the parts it
 * returns. Each region goes into a ShapeData, whose area is measured first; the parts are then
 * checked one by one for corner count, winding, convexity and position. Their areas must add up to
 * the region's area.
 */
using Skyvar.Engine.Physics;

namespace Skyvar.Engine.Tests.Physics;

/// <summary>The simulation's convex parts must cover exactly the even-odd region, in small convex pieces.</summary>
public class ConvexPartsTests
{
    static Vector2[] Star(int points, float outer, float inner)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // Corners alternate between the two radii at steps of pi / points: 5 points give 10
            // corners, 36 degrees apart, counter-clockwise.
            float a = MathF.PI * i / points, r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return v;
    }

    static Vector2[] Circle(int n, float r, bool clockwise = false)
    {
        var v = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = (clockwise ? -1 : 1) * 2 * MathF.PI * i / n;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return v;
    }

    static Vector2[] Rect(float x0, float y0, float x1, float y1) => PhysicsFixture.Rect(x0, y0, x1, y1);

    /// <summary>
    /// Holes come in both windings: the frame's hole runs counter-clockwise like its outline, the
    /// round one clockwise, so a result that relied on winding would fail.
    /// </summary>
    public static TheoryData<string, Vector2[][]> Regions => new()
    {
        { "L", new[] { new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) } } },
        { "U, clockwise", new[] { new[] { new Vector2(0, 0), new Vector2(0, 2), new Vector2(1, 2), new Vector2(1, 1), new Vector2(2, 1), new Vector2(2, 2), new Vector2(3, 2), new Vector2(3, 0) } } },
        { "star", new[] { Star(5, 2f, 0.8f) } },
        { "round, 24 corners", new[] { Circle(24, 1.5f) } },
        { "frame with a hole", new[] { Rect(-3, -3, 3, 3), Rect(-1, -1, 1, 2) } },
        { "hole with an island", new[] { Rect(-4, -4, 4, 4), Circle(16, 3f, clockwise: true), Rect(-1, -1, 1, 1) } },
        { "two islands", new[] { Rect(0, 0, 1, 1), Rect(5, 5, 7, 6) } },
        { "collinear run", new[] { new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(0, 1) } } },
        { "pixel stairs", new[] { new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 1), new Vector2(3, 1), new Vector2(3, 2), new Vector2(2, 2), new Vector2(2, 3), new Vector2(1, 3), new Vector2(1, 4), new Vector2(0, 4) } } },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void Parts_are_small_convex_and_cover_the_region_exactly(string label, Vector2[][] paths)
    {
        var src = new ShapeData();
        src.BeginPolygon(8);
        foreach (var path in paths)
        {
            foreach (var v in path) src.AddPoint(v.x, v.y);
            src.EndPath();
        }
        src.EndPolygon();
        Geometry2D.AreaAndCentroid(src, out float area, out _, out _);

        var parts = new ShapeData();
        ConvexDecomposer.Decompose(src, parts);

        float sum = 0f;
        for (int p = 0; p < parts.pathCount; p++)
        {
            // starts holds one entry more than there are paths: part p owns the points from
            // starts[p] up to, but not including, starts[p + 1].
            int s = parts.starts[p], e = parts.starts[p + 1], n = e - s;
            Assert.InRange(n, 3, ConvexDecomposer.MaxVertices);
            float partArea = Geometry2D.SignedArea(parts.xs, parts.ys, s, e);
            Assert.True(partArea > 0f, $"{label}: part {p} is not counter-clockwise");
            sum += partArea;
            float cx = 0, cy = 0;
            for (int i = 0; i < n; i++)
            {
                // Neighbours wrap inside the part: with s = 4 and n = 4, corner i = 0 gives a = 7,
                // b = 4 and c = 5.
                int a = s + (i + n - 1) % n, b = s + i, c = s + (i + 1) % n;
                float cross = (parts.xs[b] - parts.xs[a]) * (parts.ys[c] - parts.ys[b]) - (parts.ys[b] - parts.ys[a]) * (parts.xs[c] - parts.xs[b]);
                // A straight run gives a cross product of 0, and rounding can push it slightly
                // below, hence the small tolerance.
                Assert.True(cross >= -1e-4f, $"{label}: part {p} is not convex");
                cx += parts.xs[b]; cy += parts.ys[b];
            }
            // The mean of a convex part's corners lies inside it, so a part that fills a hole is
            // caught here.
            Assert.True(Geometry2D.ContainsPoint(src, cx / n, cy / n), $"{label}: part {p} lies outside the region");
        }
        // An overlap alone would make the sum too large, and a gap alone too small.
        Assert.Equal(area, sum, 3);
    }
}
