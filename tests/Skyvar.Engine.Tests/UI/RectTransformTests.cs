/*
 * Pins down the arithmetic that links anchors, pivot, anchoredPosition and sizeDelta to the local
 * rectangle, the local position and the world position. Most scenes hang a child on a 400 x 200
 * parent, change one side of that relation and read the other. Later cases follow the values
 * through parent resizing, reparenting, copying and the swap of a plain transform for a
 * RectTransform.
 */
using Skyvar.Engine.UI;

namespace Skyvar.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Attaches without keeping the world place, so the child's layout values are taken relative to
    /// the new parent. With no parent the result is a root.
    /// </summary>
    static RectTransform Rect(string name, Transform parent = null)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// With the centre pivot its edges lie at x -200 and 200 and y -100 and 100, the numbers that
    /// the expectations build on.
    /// </summary>
    static RectTransform Parent()
    {
        var p = Rect("Parent");
        p.sizeDelta = new Vector2(400, 200);
        return p;
    }

    // Parent: 400 x 200 around its centre pivot.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, /*rect*/ -50f, -25f, 100f, 50f, /*local*/ 10f, 20f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -200f, -100f, 400f, 200f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 90f, 0f, 0f, -100f, 90f, 200f, -200f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -20f, -20f, 96f, 96f, -96f, -96f, 96f, 96f, 180f, 80f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 5f, -40f, 30f, -180f, 0f, 360f, 30f, 0f, 5f)]
    public void Rect_and_local_position_come_from_anchors_pivot_position_and_size(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY, float sdX, float sdY,
        float rx, float ry, float rw, float rh, float lx, float ly)
    {
        using var t = new TestEngine();
        // Size is the anchor span plus sizeDelta, and the pivot places the rectangle around the
        // local origin. In the last row the width is 400 - 40 = 360 and the height 0 + 30, so
        // pivot (0.5, 0) gives a rect starting at (-180, 0). In the fourth row the anchor corner
        // (200, 100) plus (-20, -20) gives the local position (180, 80).
        var c = Rect("Child", Parent());
        c.anchorMin = new Vector2(aMinX, aMinY);
        c.anchorMax = new Vector2(aMaxX, aMaxY);
        c.pivot = new Vector2(pX, pY);
        c.anchoredPosition = new Vector2(posX, posY);
        c.sizeDelta = new Vector2(sdX, sdY);
        Assert.Equal(new Rect(rx, ry, rw, rh), c.rect);
        Assert.Equal(new Vector3(lx, ly, 0), c.localPosition);
    }

    [Fact]
    public void Offsets_read_and_write_the_corners_against_the_anchors()
    {
        using var t = new TestEngine();
        var c = Rect("Child", Parent());
        c.anchorMin = Vector2.zero;
        c.anchorMax = Vector2.one;
        c.sizeDelta = Vector2.zero;
        c.offsetMin = new Vector2(10, 20);
        // Moves the upper right corner and must leave offsetMin alone. The size becomes offsetMax
        // - offsetMin = (-40, -60), and the centre pivot lies halfway between the two offsets, at
        // (-10, -10).
        c.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(-40, -60), c.sizeDelta);
        Assert.Equal(new Vector2(-10, -10), c.anchoredPosition);
        Assert.Equal(new Vector2(10, 20), c.offsetMin);
        Assert.Equal(new Vector2(-30, -40), c.offsetMax);
        Assert.Equal(new Rect(-180, -70, 360, 140), c.rect);
    }

    [Fact]
    public void A_written_position_is_taken_over_and_a_resized_parent_carries_anchored_children()
    {
        using var t = new TestEngine();
        var p = Parent();
        var c = Rect("Corner", p);
        // Anchors and pivot share the parent's upper right corner, (200, 100), so a zero
        // anchoredPosition puts the child's pivot exactly there.
        c.anchorMin = c.anchorMax = c.pivot = Vector2.one;
        c.sizeDelta = new Vector2(50, 50);
        Assert.Equal(new Vector3(200, 100, 0), c.position);

        // The write is converted back to an offset from the anchor: 150 - 200 and 60 - 100. Depth
        // has no anchor and is kept as local z.
        c.position = new Vector3(150, 60, 3);
        Assert.Equal(new Vector2(-50, -40), c.anchoredPosition);
        Assert.Equal(3f, c.localPosition.z);

        // The anchor corner moves to (400, 200), and the unchanged offset (-50, -40) puts the
        // child at (350, 160).
        p.sizeDelta = new Vector2(800, 400);
        // Read through the plain transform: the child already followed its corner.
        Transform plain = c;
        Assert.Equal(new Vector3(350, 160, 3), plain.position);
        Assert.Equal(new Vector2(-50, -40), c.anchoredPosition);
    }

    [Fact]
    public void Keep_world_reparent_recomputes_the_anchored_position_and_keep_local_keeps_it()
    {
        using var t = new TestEngine();
        var a = Parent();
        a.position = new Vector3(1000, 500, 0);
        var b = Rect("B");
        b.sizeDelta = new Vector2(100, 100);
        b.position = new Vector3(300, 300, 0);
        b.localScale = new Vector3(2, 2, 1);
        var c = Rect("C", a);
        c.anchoredPosition = new Vector2(40, 10);
        c.sizeDelta = new Vector2(20, 20);
        Vector3 world = c.position;

        // Keeping the world place also keeps the world size, so the local scale halves under a
        // parent scaled by 2.
        c.SetParent(b, true);
        Assert.Equal(world, c.position);
        Assert.Equal(new Vector2(370, 105), c.anchoredPosition); // (1040 - 300) / 2, (510 - 300) / 2
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), c.localScale);

        // Without keeping the world place the numbers stay and the child moves: (1000, 500) +
        // (370, 105).
        c.SetParent(a, false);
        Assert.Equal(new Vector2(370, 105), c.anchoredPosition);
        Assert.Equal(new Vector3(1370, 605, 0), c.position);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_and_keeps_place_and_children()
    {
        using var t = new TestEngine();
        var go = new GameObject("Widget");
        go.transform.position = new Vector3(5, 6, 0);
        var kid = new GameObject("Kid");
        kid.transform.SetParent(go.transform, false);
        // The swap must also redirect the child's parent link, and a root without a parent
        // rectangle takes its position as anchoredPosition.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Same(rt, kid.transform.parent);
        Assert.Equal(new Vector2(5, 6), rt.anchoredPosition);
        Assert.Equal(new Vector3(5, 6, 0), rt.position);
    }

    [Fact]
    public void A_copy_keeps_the_layout_under_its_new_parent()
    {
        using var t = new TestEngine();
        var p1 = Parent();
        var p2 = Rect("Other");
        p2.sizeDelta = new Vector2(1000, 1000);
        var c = Rect("Banner", p1);
        c.anchorMin = c.anchorMax = new Vector2(0, 1);
        c.anchoredPosition = new Vector2(30, -30);
        c.sizeDelta = new Vector2(60, 20);
        // The offset is kept and the place follows the new parent: its upper left corner (-500,
        // 500) plus (30, -30).
        var copy = Object.Instantiate(c.gameObject, p2).transform as RectTransform;
        Assert.NotNull(copy);
        Assert.Equal(new Vector2(30, -30), copy.anchoredPosition);
        Assert.Equal(new Vector2(60, 20), copy.sizeDelta);
        Assert.Equal(new Vector3(-470, 470, 0), copy.localPosition);
    }

    [Fact]
    public void World_corners_go_through_rotation_and_scale()
    {
        using var t = new TestEngine();
        var r = Rect("R");
        r.sizeDelta = new Vector2(100, 50);
        r.pivot = Vector2.zero;
        r.position = new Vector3(10, 10, 0);
        r.localRotation = Quaternion.Euler(0, 0, 90);
        var c = new Vector3[4];
        // Corners run from lower left to upper left, upper right and lower right. A quarter turn
        // maps (x, y) to (-y, x), so the upper left (0, 50) lands at (10 - 50, 10).
        r.GetWorldCorners(c);
        // Removes the small float errors that the rotation leaves, so that exact comparison works.
        static Vector3 Round(Vector3 v) => new(MathF.Round(v.x, 3), MathF.Round(v.y, 3), MathF.Round(v.z, 3));
        Assert.Equal(new[] { new Vector3(10, 10, 0), new Vector3(-40, 10, 0), new Vector3(-40, 110, 0), new Vector3(10, 110, 0) }, c.Select(Round).ToArray());
    }
}
