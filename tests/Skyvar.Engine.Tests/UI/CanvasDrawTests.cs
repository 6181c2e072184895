/*
 * Checks the draw list the engine builds from canvases: the geometry of filled and sliced images,
 * world and screen placement, canvas order, group alpha, and text layout under a scaled canvas.
 * Each test starts a TestEngine, builds its widgets through the shared UI fixture, then asks the
 * engine for a draw list and reads the result back. ItemsOf picks out the items one component
 * produced, Triangles resolves their indices to vertices, and SignedArea turns those triangles
 * into winding and size. The engine must exist before widgets are made, and a list shows the state
 * at the moment it is built, so a change needs a new list before it can be checked.
 */
using Skyvar.Engine.UI;
using static Skyvar.Engine.Tests.UI.UiFixture;

namespace Skyvar.Engine.Tests.UI;

public class CanvasDrawTests
{
    /// <summary>
    /// Filtering keeps the list's own order, so the result can be used both to count a component's
    /// items and to see that it drew none.
    /// </summary>
    static DrawItem[] ItemsOf(DrawList list, Component source) => list.Items.ToArray().Where(i => i.source == source).ToArray();

    /// <summary>
    /// Walks the item's index range three at a time. The indices point straight into the list's
    /// shared vertex array with no per-item offset added, and only firstIndex moves the start of
    /// the walk.
    /// </summary>
    static List<DrawVertex[]> Triangles(DrawList list, DrawItem item)
    {
        var tris = new List<DrawVertex[]>();
        for (int i = 0; i < item.indexCount; i += 3)
            tris.Add(new[] { list.vertices[list.indices[item.firstIndex + i]], list.vertices[list.indices[item.firstIndex + i + 1]], list.vertices[list.indices[item.firstIndex + i + 2]] });
        return tris;
    }

    /// <summary>
    /// Half the cross product of two edges. With y pointing up, (0,0), (1,0), (0,1) gives +0.5, and
    /// swapping the last two corners gives -0.5, so the sign tells the winding.
    /// </summary>
    static float SignedArea(DrawVertex[] t) => ((t[1].x - t[0].x) * (t[2].y - t[0].y) - (t[2].x - t[0].x) * (t[1].y - t[0].y)) / 2f;

    // A 200 x 100 image centred on the screen: x 860..1060, y 490..590.
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, true, 0.25f, 5000f, 860f, 490f, 910f, 590f)]
    [InlineData(Image.FillMethod.Horizontal, 1, true, 0.25f, 5000f, 1010f, 490f, 1060f, 590f)]
    [InlineData(Image.FillMethod.Vertical, 1, true, 0.5f, 10000f, 860f, 540f, 1060f, 590f)]
    [InlineData(Image.FillMethod.Radial360, 2, true, 0.5f, 10000f, 960f, 490f, 1060f, 590f)]    // top, clockwise: the right half
    [InlineData(Image.FillMethod.Radial360, 2, true, 0.125f, 2500f, 960f, 540f, 1060f, 590f)]   // reaches the top-right corner
    [InlineData(Image.FillMethod.Radial360, 2, false, 0.25f, 5000f, 860f, 540f, 960f, 590f)]    // top, counter-clockwise: top-left quarter
    [InlineData(Image.FillMethod.Radial360, 0, false, 0.25f, 5000f, 960f, 490f, 1060f, 540f)]   // bottom, counter-clockwise
    [InlineData(Image.FillMethod.Radial360, 2, true, 0.7f, 14187.5f, 860f, 490f, 1060f, 590f)]
    [InlineData(Image.FillMethod.Radial360, 2, true, 1f, 20000f, 860f, 490f, 1060f, 590f)]
    public void Filled_images_cover_the_swept_part_of_their_rectangle(Image.FillMethod method, int origin, bool clockwise, float amount,
        float area, float minX, float minY, float maxX, float maxY)
    {
        // The radial cases measure the angle as if the rectangle were square, so an eighth of a
        // turn ends at the corner and covers 2500 of 20000. For 0.7, two quadrants give 10000 and
        // the third is swept 72 of its 90 degrees. That leaves a triangle of tan(18°)/2, about
        // 0.162 of 5000, so the total is near 14187.7.
        using var t = new TestEngine();
        var canvas = ScreenCanvas("Canvas");
        var img = MakeImage("Fill", canvas.transform, Vector2.zero, new Vector2(200, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;

        var list = t.Engine.BuildDrawList();
        var item = Assert.Single(ItemsOf(list, img));
        Assert.Equal(DrawSpace.Screen, item.space);
        var tris = Triangles(list, item);
        // Checking each triangle for a positive area also protects the sum below: a flipped
        // triangle would otherwise subtract and could hide an overlap.
        Assert.All(tris, tr => Assert.True(SignedArea(tr) > 0f, "counter-clockwise winding"));
        // One square unit of slack covers the rounding in the swept cases, such as 14187.7 against
        // the listed 14187.5.
        Assert.InRange(tris.Sum(SignedArea), area - 1f, area + 1f);
        var verts = tris.SelectMany(x => x).ToArray();
        // Area alone can't tell which side was filled. The bounds do: a horizontal quarter from
        // origin 0 spans 860..910, and from origin 1 it spans 1010..1060.
        Assert.Equal(minX, verts.Min(v => v.x), 2);
        Assert.Equal(minY, verts.Min(v => v.y), 2);
        Assert.Equal(maxX, verts.Max(v => v.x), 2);
        Assert.Equal(maxY, verts.Max(v => v.y), 2);
        // Texture coordinates follow the rectangle mapping.
        Assert.All(verts, v =>
        {
            // A fill crops the texture and does not squeeze it: the edge at x 910 must have u = 50
            // / 200 = 0.25, not 1.
            Assert.Equal((v.x - 860f) / 200f, v.u, 3);
            Assert.Equal((v.y - 490f) / 100f, v.v, 3);
        });
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_a_fill_amount_is_clamped()
    {
        using var t = new TestEngine();
        var canvas = ScreenCanvas("Canvas");
        var img = MakeImage("Fill", canvas.transform, Vector2.zero, new Vector2(200, 100));
        img.type = Image.Type.Filled;
        img.fillAmount = -3f;
        // The clamp shows when the property is read back, before any list is built.
        Assert.Equal(0f, img.fillAmount);
        // A zero fill must leave out the item altogether; an item with no indices would fail here.
        Assert.Empty(ItemsOf(t.Engine.BuildDrawList(), img));
        img.fillAmount = 7f;
        Assert.Equal(1f, img.fillAmount);
    }

    [Fact]
    public void World_gauge_draws_in_world_units_with_a_sprite_kept_square_and_its_uvs_cropped()
    {
        // The canvas is 0.9 x 0.45 around (1, 2), so it covers x 0.55..1.45 and y 1.775..2.225.
        // Keeping the 32 x 32 sprite square limits the image to a 0.45 side, x 0.775..1.225, and
        // the half fill from the top keeps x 1..1.225.
        using var t = new TestEngine();
        var tex = new Texture2D(64, 32);
        var sprite = Sprite.Create(tex, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f), 100);
        var go = new GameObject("LaserHeatCanvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.sortingOrder = 20;
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(0.9f, 0.45f);
        rt.position = new Vector3(1f, 2f, 0f);
        var fill = Widget<Image>("Fill", go.transform, Vector2.zero, Vector2.zero);
        // The widget starts with zero size, so stretching its anchors over the whole parent makes
        // it exactly as large as the canvas.
        fill.rectTransform.anchorMin = Vector2.zero;
        fill.rectTransform.anchorMax = Vector2.one;
        fill.sprite = sprite;
        fill.preserveAspect = true;
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Radial360;
        fill.fillOrigin = (int)Image.Origin360.Top;
        // The fill direction is left at its default, so the expected right half also depends on
        // that default being clockwise.
        fill.fillAmount = 0.5f;

        var list = t.Engine.BuildDrawList();
        var item = Assert.Single(ItemsOf(list, fill));
        Assert.Equal(DrawSpace.World, item.space);
        Assert.Same(tex, item.texture);
        Assert.Equal(20, item.sortingOrder);
        var verts = Triangles(list, item).SelectMany(x => x).ToArray();
        // Square 0.45 x 0.45 in the middle of the 0.9 wide canvas; the right half is filled.
        Assert.Equal(1f, verts.Min(v => v.x), 4);
        // Centre x 1 plus half of the 0.45 side.
        Assert.Equal(1.225f, verts.Max(v => v.x), 4);
        Assert.Equal(1.775f, verts.Min(v => v.y), 4);
        Assert.Equal(2.225f, verts.Max(v => v.y), 4);
        Assert.Equal(0.75f, verts.Min(v => v.u), 4); // the sprite is the right half of the texture
        // The sprite spans u 0.5..1, so its middle is 0.75 and the filled right half runs from
        // there to 1. Mapping over the whole texture would start at 0.5 instead.
        Assert.Equal(1f, verts.Max(v => v.u), 4);
    }

    [Fact]
    public void Sliced_image_draws_nine_parts_with_fixed_corners()
    {
        // The image is 300 wide around x 960, so it runs from 810 to 1110. The 10 pixel borders
        // stay 10 units wide at both ends, and the middle column takes up the remaining 280.
        using var t = new TestEngine();
        var tex = new Texture2D(30, 30);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var canvas = ScreenCanvas("Canvas");
        var img = MakeImage("Panel", canvas.transform, Vector2.zero, new Vector2(300, 100));
        img.sprite = sprite;
        img.type = Image.Type.Sliced;
        var list = t.Engine.BuildDrawList();
        var item = Assert.Single(ItemsOf(list, img));
        // Nine quads of two triangles each, so 54 indices.
        Assert.Equal(9 * 6, item.indexCount);
        // Distinct compares floats exactly, so neighbouring parts must share the very same x on a
        // common edge; a tiny difference would give more than four values.
        var xs = Triangles(list, item).SelectMany(x => x).Select(v => v.x).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 810f, 820f, 1100f, 1110f }, xs);
    }

    [Fact]
    public void Canvases_draw_world_first_then_screen_by_sort_order_with_ties_in_hierarchy_order()
    {
        using var t = new TestEngine();
        // A and C share order 10 and differ only in their place in the hierarchy, which is what
        // the tie checks below rely on.
        var a = ScreenCanvas("A", order: 10);
        var b = ScreenCanvas("B", order: 0);
        var c = ScreenCanvas("C", order: 10);
        var world = new GameObject("W").AddComponent<Canvas>();
        world.renderMode = RenderMode.WorldSpace;
        // The highest order of all, yet it must draw first: the order only counts among canvases
        // of the same space.
        world.sortingOrder = 99;
        var ia = MakeImage("a", a.transform, Vector2.zero, new Vector2(10, 10));
        var ib = MakeImage("b", b.transform, Vector2.zero, new Vector2(10, 10));
        var ic = MakeImage("c", c.transform, Vector2.zero, new Vector2(10, 10));
        var iw = MakeImage("w", world.transform, Vector2.zero, new Vector2(1, 1));
        // A nested canvas without its own sorting draws in place; with it, it sorts as a canvas of its own.
        var inPlace = ScreenCanvas("InPlace", parent: b.transform);
        var iInPlace = MakeImage("inPlace", inPlace.transform, Vector2.zero, new Vector2(10, 10));
        // Made after the nested canvas, so it must draw after it. This shows that the nested
        // canvas keeps its place between its siblings and is not moved to the end.
        var ib2 = MakeImage("b2", b.transform, Vector2.zero, new Vector2(10, 10));
        var top = ScreenCanvas("Top", order: 50, parent: b.transform);
        top.overrideSorting = true;
        var iTop = MakeImage("top", top.transform, Vector2.zero, new Vector2(10, 10));

        // Builds a new list on each call, so every change of order or sibling place is seen
        // without a tick.
        Component[] Order() => t.Engine.BuildDrawList().Items.ToArray().Select(i => i.source).ToArray();
        // The world canvas leads, then order 0 with its three images in hierarchy order, then A
        // and C tied at 10, then Top at 50 although it is a child of B.
        Assert.Equal(new Component[] { iw, ib, iInPlace, ib2, ia, ic, iTop }, Order());

        // At 60, A passes both C at 10 and Top at 50.
        a.sortingOrder = 60;
        Assert.Equal(new Component[] { iw, ib, iInPlace, ib2, ic, iTop, ia }, Order());
        // With A back at 10 the tie returns, but C is now the earlier sibling, so it draws before
        // A.
        c.transform.SetAsFirstSibling();
        a.sortingOrder = 10;
        Assert.Equal(new Component[] { iw, ib, iInPlace, ib2, ic, ia, iTop }, Order());
    }

    [Fact]
    public void Group_alpha_multiplies_down_and_a_transparent_group_draws_nothing()
    {
        using var t = new TestEngine();
        var canvas = ScreenCanvas("Canvas");
        var panel = MakeImage("Panel", canvas.transform, Vector2.zero, new Vector2(100, 100));
        var outer = panel.gameObject.AddComponent<CanvasGroup>();
        outer.alpha = 0.5f;
        var child = MakeImage("Child", panel.transform, Vector2.zero, new Vector2(50, 50));
        child.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        child.color = new Color(1, 1, 1, 0.8f);

        var list = t.Engine.BuildDrawList();
        var item = Assert.Single(ItemsOf(list, child));
        // The product 0.2 times 255 is 51 as a byte. Both groups and the image's own colour must
        // take part, since leaving out either group gives 102.
        Assert.Equal((byte)51, list.vertices[list.indices[item.firstIndex]].color.a); // 0.8 x 0.5 x 0.5
        outer.alpha = 0f;
        // The whole list is checked, not just the child: the group sits on the panel itself, so
        // the panel's own image must vanish too.
        Assert.Empty(t.Engine.BuildDrawList().Items.ToArray());
    }

    [Fact]
    public void Scaled_canvas_maps_its_layout_onto_the_viewport_and_text_gets_its_pixel_size()
    {
        using var t = new TestEngine();
        t.Engine.Screen.width = 1280;
        t.Engine.Screen.height = 720;
        var canvas = ScreenCanvas("Canvas");
        canvas.gameObject.AddComponent<CanvasScaler>();
        var label = Widget<Text>("积分", canvas.transform, new Vector2(300, 0), new Vector2(200, 60));
        label.text = "1200";
        label.fontSize = 30;
        label.alignment = TextAnchor.MiddleRight;
        label.color = Color.yellow;

        // Both 1280 / 1920 and 720 / 1080 are 2/3, so the result doesn't depend on whether width
        // or height is matched. The layout stays 1920 x 1080 units and is scaled on the way to the
        // screen.
        Assert.Equal(2f / 3f, canvas.scaleFactor, 5);
        Assert.Equal(new Vector2(1920, 1080), canvas.rectTransform.rect.size);
        var item = Assert.Single(ItemsOf(t.Engine.BuildDrawList(), label));
        Assert.Equal(DrawItemKind.Text, item.kind);
        Assert.Equal("1200", item.text);
        // Font size 30 in layout units becomes 30 x 2/3 = 20 pixels.
        Assert.Equal(20f, item.fontSize, 4);
        Assert.Equal(TextAnchor.MiddleRight, item.alignment);
        Assert.True(item.wrap);
        Assert.Equal(Color.yellow, item.color);
        // The label's centre is 300 x 2/3 = 200 pixels right of the screen centre at 640, and its
        // half width is 100 x 2/3, so its left edge is near 773.33.
        Assert.Equal(640f + 200f - 200f / 3f, item.rect.x, 3);
        Assert.Equal(360f - 20f, item.rect.y, 3);
        Assert.Equal(400f / 3f, item.rect.width, 3);

        // The viewport changes: the layout follows at once.
        t.Engine.Screen.width = 1920;
        t.Engine.Screen.height = 1080;
        item = Assert.Single(ItemsOf(t.Engine.BuildDrawList(), label));
        Assert.Equal(30f, item.fontSize, 4);
        // At full size the scale is 1, so the right edge is 960 + 300 + 100.
        Assert.Equal(1360f, item.rect.xMax, 3);
    }
}
