/*
 * Checks what follows from a sprite's pixels, before and after a cut: the polygon collider's paths
 * and the body's mass and centre of mass. Sprites come from the fixture's Make with all components
 * attached, some are cut with TryFracture, and each piece's collider or body is then compared with
 * a fresh count over its own pixels. A pixel counts as solid from alpha 128 up.
 */
using Skyvar.Engine.Fracture;

namespace Skyvar.Engine.Tests.Fracture;

using static FractureFixture;
using Kit = Skyvar.Engine.Fracture.Fracture;

public class ColliderAndMassTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// engine, and Dispose ends it.
    /// </summary>
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// The tests are one to draw: the window and roof steps must be ruled out before the last line
    /// fills the 32 x 50 body. That leaves 1448 solid pixels: 1232 below the step, 200 above it and
    /// 16 in the loose block.
    /// </summary>
    static byte Building(int x, int y)
    {
        if (x >= 10 && x < 16 && y >= 20 && y < 28) return 0;            // window
        if (y >= 40 && (x < 8 || x >= 28)) return 0;                       // stepped roof
        if (x >= 34 && x < 38 && y >= 2 && y < 6) return 255;              // loose block
        return x < 32 && y < 50 ? (byte)255 : (byte)0;
    }

    static Vector2 ToPixel(DestructibleSprite s, Vector2 local)
        => new(local.x * s.PixelsPerUnit + s.PivotPixels.x, local.y * s.PixelsPerUnit + s.PivotPixels.y);

    static void AssertPathsInsidePixels(DestructibleSprite s)
    {
        var pc = s.GetComponent<PolygonCollider2D>();
        Assert.True(pc.pathCount > 0);
        for (int i = 0; i < pc.pathCount; i++)
        {
            var path = pc.GetPath(i);
            Assert.True(path.Length >= 3);
            foreach (var local in path)
            {
                var p = ToPixel(s, local);
                bool onSolid = false;
                // A vertex on a pixel border belongs to either side, so both are tried: x = 10
                // tests columns 9 and 10, while x = 10.5 tests only column 10.
                for (int y = (int)MathF.Floor(p.y - 1e-3f); y <= (int)MathF.Floor(p.y + 1e-3f) && !onSolid; y++)
                    for (int x = (int)MathF.Floor(p.x - 1e-3f); x <= (int)MathF.Floor(p.x + 1e-3f) && !onSolid; x++)
                        onSolid = x >= 0 && y >= 0 && x < s.AlphaWidth && y < s.AlphaHeight && Pixel(s, x, y).a >= 128;
                Assert.True(onSolid, $"vertex {p} of {s.name} is not on one of its solid pixels");
            }
        }
    }

    [Fact]
    public void The_whole_outline_has_the_island_and_the_hole_and_the_area_of_the_solid_pixels()
    {
        var s = Make(40, 52, Building);
        var pc = s.GetComponent<PolygonCollider2D>();
        Assert.Equal(3, pc.pathCount);
        AssertPathsInsidePixels(s);
        // Corners are cut by half a pixel and simplification moves edges by at most a pixel.
        double perimeter = 2 * (32 + 50) + 2 * (6 + 8) + 16 + 2 * 10;
        // Hole paths count negative in the area, so the window is already taken off. With 1448
        // solid pixels and a perimeter of 228 the accepted range is 1220 to 1449.
        Assert.InRange(PathAreaPixels(s), s.SolidCount - perimeter, s.SolidCount + 1);
    }

    [Fact]
    public void Every_piece_gets_its_own_collider_inside_its_own_pixels()
    {
        t.Engine.InternalRandom.InitState(11);
        var s = Make(40, 52, Building);
        Assert.True(Kit.TryFracture(s, 6, false, 2, -1));
        foreach (var p in s.SplitPieces)
        {
            AssertPathsInsidePixels(p);
            Assert.InRange(PathAreaPixels(p), 0.6 * p.SolidCount, p.SolidCount + 1);
        }
    }

    [Fact]
    public void A_disabled_collider_builder_leaves_the_collider_alone()
    {
        var s = Make(20, 20, Solid);
        var builder = s.GetComponent<DestructiblePolygonCollider>();
        var pc = s.GetComponent<PolygonCollider2D>();
        builder.enabled = false;
        // Emptied by hand so that any rebuild during the cut would show as a path count above
        // zero.
        pc.pathCount = 0;
        Assert.True(Kit.TryFracture(s, 3, false, 0, -1));
        Assert.Equal(0, pc.pathCount);
        Assert.All(s.SplitPieces.Where(p => p != s), p => Assert.Equal(0, p.GetComponent<PolygonCollider2D>().pathCount));
        // Switched on again it catches up.
        builder.enabled = true;
        Assert.True(pc.pathCount > 0);
    }

    [Fact]
    public void Each_piece_weighs_its_solid_pixels_and_turns_about_their_centroid()
    {
        t.Engine.InternalRandom.InitState(4);
        var s = Make(40, 52, Building, new Vector2(0.25f, 0.1f));
        s.GetComponent<DestructibleMassCalculator>().density = 2f;
        Assert.True(Kit.TryFracture(s, 5, false, 1, -1));
        Assert.True(s.SplitPieces.Count >= 2);
        foreach (var p in s.SplitPieces)
        {
            var body = p.GetComponent<Rigidbody2D>();
            int n = 0;
            double sx = 0, sy = 0;
            for (int y = 0; y < 52; y++)
                for (int x = 0; x < 40; x++)
                    if (Pixel(p, x, y).a >= 128) { n++; sx += x + 0.5; sy += y + 0.5; }
            Assert.Equal(n, p.SolidCount);
            Assert.Equal(Math.Max(0.01f, n / (Ppu * Ppu) * 2f), body.mass, 4);
            // Pixel centres lie at + 0.5. The pivot (0.25, 0.1) of a 40 x 52 picture is pixel (10,
            // 5.2), which is subtracted before scaling because centerOfMass is local to the
            // object.
            var expected = new Vector2((float)((sx / n - 10) / Ppu), (float)((sy / n - 5.2) / Ppu));
            Assert.Equal(expected.x, body.centerOfMass.x, 3);
            Assert.Equal(expected.y, body.centerOfMass.y, 3);
        }
    }

    [Fact]
    public void A_tiny_piece_still_weighs_the_minimum()
    {
        var s = Make(4, 4, (x, y) => x == 0 && y == 0 ? (byte)255 : (byte)0);
        Assert.Equal(0.01f, s.GetComponent<Rigidbody2D>().mass);
    }
}
