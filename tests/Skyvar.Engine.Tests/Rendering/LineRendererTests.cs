/*
 * Checks how line renderers turn points, widths, colours and materials into triangles. Line
 * creates an object with its points set; a test then adjusts it, calls Build and reads the result
 * through the fixture's Vertices and Triangles. In those vertices u runs from 0 to 1 along the
 * line's length and v tells its two edges apart, which is how the tests pick out ends, corners and
 * sides. Other tests look at bounds, the points API, material copies and the copying of settings
 * between lines.
 */
using static Skyvar.Engine.Tests.Rendering.RenderFixture;

namespace Skyvar.Engine.Tests.Rendering;

public class LineRendererTests
{
    /// <summary>
    /// SetPositions also sets the point count, so the line has its content as soon as it is
    /// returned.
    /// </summary>
    static LineRenderer Line(string name, params Vector3[] points)
    {
        var lr = new GameObject(name).AddComponent<LineRenderer>();
        lr.SetPositions(points);
        return lr;
    }

    /// <summary>Distance across the line between the vertices at a given x (a horizontal line without caps).</summary>
    static float WidthAt(DrawList list, int item, float x)
    {
        // Max and Min throw on an empty sequence, so x must be a place where the line has
        // vertices, such as an end point.
        var ys = Vertices(list, item).Where(v => MathF.Abs(v.x - x) < 1e-4f).Select(v => v.y).ToArray();
        return ys.Max() - ys.Min();
    }

    // material: "none", "sprite" or "beam"; NaN leaves a beam float at the shader's default.
    [Theory]
    [InlineData("none", float.NaN, float.NaN, 1f, 0.5f, 0.1f, 0.5f, 0.1f)]
    [InlineData("sprite", float.NaN, float.NaN, 2f, 1f, 0.2f, 1f, 0.2f)]
    [InlineData("beam", float.NaN, float.NaN, 1f, 0.5f, 0.1f, 0.2f, 0.2f)]
    [InlineData("beam", 20f, float.NaN, 1f, 0.5f, 0.1f, 0.4f, 0.4f)]
    [InlineData("beam", 10f, 0.05f, 3f, 0.5f, 0.1f, 0.5f, 0.5f)]
    [InlineData("beam", -5f, float.NaN, 1f, 0.5f, 0.1f, 0f, 0f)]
    public void Drawn_width_follows_the_curve_or_the_beam_thickness(string material, float thickness, float perThickness,
        float multiplier, float start, float end, float drawnStart, float drawnEnd)
    {
        using var t = new TestEngine();
        MainCamera();
        var lr = Line("Beam", new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f));
        // Set before the widths, because startWidth and endWidth are stored divided by the
        // multiplier. With 2 and a start of 1, the curve holds 0.5 and the line is drawn 1 wide.
        lr.widthMultiplier = multiplier;
        lr.startWidth = start;
        lr.endWidth = end;
        if (material == "sprite") lr.sharedMaterial = new Material(Shader.Find("Sprites/Default"));
        if (material == "beam") lr.sharedMaterial = new Material(Shader.Find("Skyvar/Beam"));
        // IsNaN is needed because NaN compares unequal even to itself. The write goes to the
        // line's own copy of the material.
        if (!float.IsNaN(thickness)) lr.material.SetFloat("_LaserThickness", thickness);
        if (!float.IsNaN(perThickness)) lr.material.SetFloat("_WidthPerThickness", perThickness);

        var list = Build(t);
        // A width of zero produces no item, so there would be no vertices to measure. The exact
        // comparison works because the value comes straight from the test row.
        if (drawnStart == 0f)
        {
            Assert.Equal(0, list.itemCount);
            return;
        }
        // A beam's width is its thickness times its width per thickness: 10 * 0.05 = 0.5 in the
        // fifth row, where neither the multiplier 3 nor the curve has an effect.
        Near(drawnStart, WidthAt(list, 0, 0f));
        Near(drawnEnd, WidthAt(list, 0, 10f));
        // The bounds grow by half the wider end on all sides, also along the line: widths 0.5 and
        // 0.1 give x from -0.25 to 10.25.
        float half = MathF.Max(drawnStart, drawnEnd) / 2f;
        Near(new Vector2(-half, -half), lr.bounds.min);
        Near(new Vector2(10f + half, half), lr.bounds.max);
    }

    [Fact]
    public void The_material_getter_copies_once_and_a_destroyed_material_falls_back_to_the_default()
    {
        using var t = new TestEngine();
        MainCamera();
        var template = new Material(Shader.Find("Skyvar/Beam"));
        var lr = Line("Laser", Vector3.zero, new Vector3(10f, 0f, 0f));
        lr.sharedMaterial = template;
        // The first read makes the copy and also puts it in place of the shared material; later
        // reads return that same copy.
        var own = lr.material;
        Assert.NotSame(template, own);
        Assert.Same(own, lr.material);
        Assert.Same(own, lr.sharedMaterial);
        own.SetFloat("_LaserThickness", 20f);
        Assert.Equal(10f, template.GetFloat("_LaserThickness"));
        // Doubling the thickness from 10 to 20 doubles the drawn width from 0.2 to 0.4.
        Near(0.4f, WidthAt(Build(t), 0, 0f));

        Object.Destroy(own);
        // The default material draws the line's own width (1 x 1 here).
        Near(1f, WidthAt(Build(t), 0, 0f));
        Assert.Empty(t.Faults);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 4)]
    [InlineData(8, 8)]
    public void Round_joins_and_caps_add_their_vertices_on_the_line_edge(int corners, int caps)
    {
        using var t = new TestEngine();
        MainCamera();
        // Two legs of length 4 with a left turn between them, so the corner falls exactly at u
        // 0.5.
        var lr = Line("Bend", new Vector3(0f, 0f, 0f), new Vector3(4f, 0f, 0f), new Vector3(4f, 4f, 0f));
        lr.numCornerVertices = corners;
        lr.numCapVertices = caps;
        var list = Build(t);
        var verts = Vertices(list, 0);
        // Each cap adds a centre vertex and as many rim vertices as were asked for.
        int capVerts = caps > 0 ? 2 * (1 + caps) : 0;
        // Each end has 2 vertices; the corner has 1 inner and corners + 2 outer ones. With 8 and 8
        // that is 2 + 11 + 2 + 18 = 33.
        Assert.Equal(2 + (3 + corners) + 2 + capVerts, verts.Length);
        // Two segments take 4 triangles, the corner fan corners + 1, and each cap caps + 1. With 8
        // and 8 that is 4 + 9 + 18 = 31.
        Assert.Equal(4 + (corners + 1) + (caps > 0 ? 2 * (caps + 1) : 0), Triangles(list, 0));

        // The outer side of the left turn is rounded at the half width; the inner side meets in one mitred vertex.
        var corner = new Vector2(4f, 0f);
        var atCorner = verts.Where(v => MathF.Abs(v.u - 0.5f) < 1e-4f).ToArray();
        // Single also asserts that the inner side has just one vertex, half a width (0.5) away
        // from both legs.
        var inner = atCorner.Single(v => v.v == 1f);
        Near(new Vector2(3.5f, 0.5f), new Vector2(inner.x, inner.y));
        Assert.All(atCorner.Where(v => v.v == 0f), v => Near(0.5f, (new Vector2(v.x, v.y) - corner).magnitude));
        Assert.Equal(corners + 2, atCorner.Count(v => v.v == 0f));

        // Cap fans stay on a half-disc past each end.
        foreach (var (end, u) in new[] { (new Vector2(0f, 0f), 0f), (new Vector2(4f, 4f), 1f) })
        {
            // The distance filter drops the fan's centre, which sits on the end point. The two
            // edge vertices remain, plus the cap's own rim.
            var rim = verts.Where(v => v.u == u && (new Vector2(v.x, v.y) - end).magnitude > 1e-4f).ToArray();
            Assert.Equal(caps > 0 ? caps + 2 : 2, rim.Length);
            Assert.All(rim, v => Near(0.5f, (new Vector2(v.x, v.y) - end).magnitude));
        }
    }

    [Fact]
    public void A_loop_closes_without_caps_and_stretches_u_over_the_whole_length()
    {
        using var t = new TestEngine();
        MainCamera();
        var lr = Line("Ring", new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(2f, 2f, 0f), new Vector3(0f, 2f, 0f));
        lr.loop = true;
        lr.numCornerVertices = 2;
        // Caps are requested on purpose, so that the counts below show a loop leaving them out.
        lr.numCapVertices = 5;
        lr.widthMultiplier = 0.5f;
        var list = Build(t);
        var verts = Vertices(list, 0);
        // Four corners of 2 + 3 vertices, plus 2 for the seam, where one point needs both u 0 and
        // u 1: 22 in all.
        Assert.Equal(2 + 4 * (2 + 3), verts.Length);
        // Four segments of 2 triangles, the closing one included, and four corner fans of 3 make
        // 20.
        Assert.Equal(4 * 2 + 4 * 3, Triangles(list, 0));
        Assert.Equal(0f, verts.Min(v => v.u));
        Assert.Equal(1f, verts.Max(v => v.u));
        // Every vertex lies within the half width of the square's outline.
        Assert.All(verts, v => Assert.True(v.x >= -0.25f - 1e-4f && v.x <= 2.25f + 1e-4f && v.y >= -0.25f - 1e-4f && v.y <= 2.25f + 1e-4f));
    }

    [Fact]
    public void Colours_come_from_the_gradient_along_the_length()
    {
        using var t = new TestEngine();
        MainCamera();
        var lr = Line("Fade", new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f));
        lr.startColor = Color.red;
        lr.endColor = new Color(0f, 0f, 1f, 0f);
        Assert.Equal(Color.red, lr.startColor);
        var verts = Vertices(Build(t), 0);
        Assert.All(verts.Where(v => v.u == 0f), v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
        // Halfway between opaque red and transparent blue each of red, blue and alpha is 0.5,
        // which becomes 128.
        Assert.All(verts.Where(v => v.u == 0.5f), v => Assert.Equal(new Color32(128, 0, 128, 128), v.color));
        Assert.All(verts.Where(v => v.u == 1f), v => Assert.Equal(new Color32(0, 0, 255, 0), v.color));
    }

    [Fact]
    public void Local_points_go_through_the_transform_but_the_width_does_not_scale()
    {
        using var t = new TestEngine();
        MainCamera();
        var lr = Line("Arm", new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f));
        lr.useWorldSpace = false;
        lr.widthMultiplier = 0.2f;
        lr.transform.position = new Vector3(5f, 0f, 0f);
        lr.transform.rotation = Quaternion.Euler(0f, 0f, 90f);
        lr.transform.localScale = new Vector3(3f, 3f, 1f);
        // The far point (2, 0) is scaled to (6, 0), turned to (0, 6) and moved to (5, 6). The
        // padding is half of 0.2, not of 0.2 * 3.
        var b = lr.bounds;
        Near(new Vector2(4.9f, -0.1f), b.min);
        Near(new Vector2(5.1f, 6.1f), b.max);
        var verts = Vertices(Build(t), 0);
        Near(4.9f, verts.Min(v => v.x));
        // The drawn end stops at 6, while the bounds reach 6.1, because they are padded past the
        // ends even without caps.
        Near(6f, verts.Max(v => v.y));
    }

    [Fact]
    public void Points_api_keeps_counts_and_ignores_bad_indices_with_one_warning()
    {
        using var t = new TestEngine();
        var lr = new GameObject("L").AddComponent<LineRenderer>();
        Assert.False(lr.hasContent);
        Assert.Equal(new Bounds(Vector3.zero, Vector3.zero), lr.bounds);
        lr.positionCount = 3;
        lr.SetPosition(2, new Vector3(1f, 2f, 0f));
        // Shrinking and growing again must not bring back the old third point; it returns as zero.
        lr.positionCount = 1;
        lr.positionCount = 3;
        Assert.Equal(Vector3.zero, lr.GetPosition(2));
        lr.SetPosition(5, Vector3.one);
        lr.SetPosition(-1, Vector3.one);
        // Both bad writes are ignored, and together they leave a single warning.
        Assert.Single(t.Warnings);
        Assert.Equal(Vector3.zero, lr.GetPosition(5));
        // Replaces the points and also lowers the count from 3 to 2.
        lr.SetPositions(new[] { Vector3.one, Vector3.up });
        Assert.Equal(2, lr.positionCount);
        Assert.True(lr.hasContent);
    }

    [Fact]
    public void Copied_settings_draw_the_same_line_and_curves_are_copied_not_shared()
    {
        using var t = new TestEngine();
        MainCamera();
        var a = Line("Template", new Vector3(0f, 0f, 0f), new Vector3(3f, 1f, 0f), new Vector3(5f, -1f, 0f));
        a.widthMultiplier = 0.5f;
        a.widthCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        a.colorGradient = Gradient.Between(Color.green, Color.blue);
        a.numCornerVertices = 8;
        a.numCapVertices = 8;
        a.sortingLayerName = "Projectiles";
        a.sortingOrder = 20;

        // Rebuilds the line setting by setting, while c below takes the route through Instantiate;
        // both must give the same vertices as a.
        var b = Line("Segment", a.GetPosition(0), a.GetPosition(1), a.GetPosition(2));
        b.useWorldSpace = a.useWorldSpace;
        b.widthMultiplier = a.widthMultiplier;
        b.widthCurve = a.widthCurve;
        b.colorGradient = a.colorGradient;
        b.numCornerVertices = a.numCornerVertices;
        b.numCapVertices = a.numCapVertices;
        b.alignment = a.alignment;
        b.textureMode = a.textureMode;
        b.sortingLayerName = a.sortingLayerName;
        b.sortingOrder = a.sortingOrder;
        var c = Object.Instantiate(a);

        a.widthCurve.AddKey(0.5f, 100f); // a copy: no effect on the line
        var list = Build(t);
        var va = Vertices(list, list.IndexOf(a));
        Assert.Equal(va, Vertices(list, list.IndexOf(b)));
        Assert.Equal(va, Vertices(list, list.IndexOf(c)));
        // The ends are curve value times multiplier: 1 * 0.5 and 0.2 * 0.5.
        Near(0.5f, a.startWidth);
        Near(0.1f, a.endWidth);
    }

    [Fact]
    public void Start_and_end_width_edit_the_curve_ends_under_the_multiplier()
    {
        using var t = new TestEngine();
        var lr = new GameObject("L").AddComponent<LineRenderer>();
        lr.widthMultiplier = 2f;
        lr.startWidth = 1f;
        lr.endWidth = 3f;
        Assert.Equal(1f, lr.startWidth);
        Assert.Equal(3f, lr.endWidth);
        // The curve keeps the widths without the multiplier: 1 / 2 and 3 / 2.
        Assert.Equal(new[] { 0.5f, 1.5f }, lr.widthCurve.keys.Select(k => k.value));
    }
}
