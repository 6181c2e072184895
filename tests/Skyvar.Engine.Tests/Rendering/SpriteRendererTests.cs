/*
 * Checks how a sprite renderer turns its sprite, transform, flips and tint into a quad, and what
 * it reports when it has nothing to draw. A drawing test sets up an engine, a main camera and one
 * sprite object, builds a draw list and reads corners, texture coordinates or colours from item 0.
 * Several tests build twice around a change, so that a stale result from the first frame would
 * show in the second. Expected positions use 16 pixels per world unit, the scale of the sprites
 * made here.
 */
using static Skyvar.Engine.Tests.Rendering.RenderFixture;

namespace Skyvar.Engine.Tests.Rendering;

public class SpriteRendererTests
{
    // A 2 x 1 sprite with its pivot in the middle; the parent carries the first pose, the child the second.
    // Corners are the sprite's local bottom-left, bottom-right, top-right, top-left in world space.
    public static TheoryData<string, float[], float[], float[]> Poses => new()
    {
        { "plain", new float[] { 3, 4, 0, 1, 1 }, new float[] { 0, 0, 0, 1, 1 }, new float[] { 2, 3.5f, 4, 3.5f, 4, 4.5f, 2, 4.5f } },
        { "turned 90", new float[] { 0, 0, 90, 1, 1 }, new float[] { 0, 0, 0, 1, 1 }, new float[] { 0.5f, -1, 0.5f, 1, -0.5f, 1, -0.5f, -1 } },
        { "scaled", new float[] { 0, 0, 0, 2, 3 }, new float[] { 0, 0, 0, 1, 1 }, new float[] { -2, -1.5f, 2, -1.5f, 2, 1.5f, -2, 1.5f } },
        { "mirrored", new float[] { 1, 0, 0, -1, 1 }, new float[] { 0, 0, 0, 1, 1 }, new float[] { 2, -0.5f, 0, -0.5f, 0, 0.5f, 2, 0.5f } },
        // A mirrored parent turns a child's offset and its rotation the other way.
        { "mirrored parent, turned child", new float[] { 0, 0, 0, -1, 1 }, new float[] { 2, 0, 90, 1, 1 }, new float[] { -2.5f, -1, -2.5f, 1, -1.5f, 1, -1.5f, -1 } },
        { "turned and stretched", new float[] { 0, 0, 90, 2, 1 }, new float[] { 0, 0, 0, 1, 1 }, new float[] { 0.5f, -2, 0.5f, 2, -0.5f, 2, -0.5f, -2 } },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Quad_corners_and_bounds_follow_the_world_matrix(string label, float[] parentPose, float[] childPose, float[] corners)
    {
        // The label only names the row in the test results; the discard counts as a use of the
        // parameter.
        _ = label;
        using var t = new TestEngine();
        MainCamera();
        var parent = new GameObject("Parent").transform;
        Pose(parent, parentPose);
        var sr = SpriteObject("Body", parent, Sprite(2f, 1f));
        Pose(sr.transform, childPose);

        var list = Build(t);
        var got = QuadCorners(list, 0);
        // The table holds x and y in turn, so corner i sits at 2i and 2i + 1. Corners are compared
        // in the sprite's own order: a mirrored pose has its bottom-left on the right instead of
        // being re-sorted.
        for (int i = 0; i < 4; i++) Near(new Vector2(corners[2 * i], corners[2 * i + 1]), got[i]);

        // The bounds must be the axis-aligned box around the corners actually drawn, so a turned 2
        // x 1 sprite reports 1 x 2.
        var b = sr.bounds;
        Near(new Vector2(got.Min(p => p.x), got.Min(p => p.y)), b.min);
        Near(new Vector2(got.Max(p => p.x), got.Max(p => p.y)), b.max);
        Assert.Equal(0f, b.size.z);
    }

    /// <summary>
    /// Takes x, y, turn in degrees, x scale and y scale. Scale acts first, then the turn, then the
    /// offset. For "turned and stretched", the local corner (-1, -0.5) is scaled to (-2, -0.5) and
    /// turned by 90 degrees to (0.5, -2).
    /// </summary>
    static void Pose(Transform tr, float[] p)
    {
        tr.localPosition = new Vector3(p[0], p[1], 0f);
        tr.localRotation = Quaternion.Euler(0f, 0f, p[2]);
        tr.localScale = new Vector3(p[3], p[4], 1f);
    }

    [Fact]
    public void Texture_coordinates_cover_the_sprite_rect_and_colour_tints_every_corner()
    {
        using var t = new TestEngine();
        MainCamera();
        var tex = new Texture2D(64, 32);
        // The rect is a part of the texture, in pixels: u runs from 16/64 to 48/64 and v from 8/32
        // to 24/32, hence 0.25 and 0.75 below.
        var sr = SpriteObject("Part", sprite: Skyvar.Engine.Rendering.Sprite.Create(tex, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0.5f), 16f));
        sr.color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var list = Build(t);
        // Follows all six indices of the two triangles, so shared corners appear twice. Index 0 is
        // the bottom-left corner and index 2 the top-right.
        var v = Enumerable.Range(0, 6).Select(i => list.vertices[list.indices[list.items[0].firstIndex + i]]).ToArray();
        Assert.Same(tex, list.items[0].texture);
        Assert.Equal((0.25f, 0.25f), (v[0].u, v[0].v));
        Assert.Equal((0.75f, 0.75f), (v[2].u, v[2].v));
        // Each channel is scaled by 255, for example 0.2 to 51 and 0.8 to 204.
        Assert.All(v, x => Assert.Equal(new Color32(51, 102, 153, 204), x.color));
    }

    // Each row: what changes between two drawn frames, and the corner colour expected after it.
    public static TheoryData<string, Color32> TintChanges => new()
    {
        { "colour", new Color32(255, 0, 0, 255) },
        { "own material's colour", new Color32(128, 128, 128, 128) },
        { "shared material swapped", new Color32(0, 255, 0, 255) },
        { "shared material destroyed", new Color32(255, 255, 255, 255) },
        { "nothing", new Color32(255, 255, 255, 255) },
    };

    [Theory]
    [MemberData(nameof(TintChanges))]
    public void A_tint_changed_between_frames_is_drawn_in_the_next(string change, Color32 expected)
    {
        using var t = new TestEngine();
        MainCamera();
        var sr = SpriteObject("Part");
        var green = new Material(Shader.Default) { color = Color.green };
        // Assigned before the first build, so that this row draws once with the green material and
        // then loses it.
        if (change == "shared material destroyed") sr.sharedMaterial = green;
        // The first frame gives the renderer a chance to keep vertices or tints, which the second
        // build must not reuse after a change.
        Build(t);
        // "nothing" matches no case on purpose: it is the control row and stays white.
        switch (change)
        {
            case "colour": sr.color = Color.red; break;
            // The sprite's own colour is white, so the result is the material's colour alone; 0.5
            // becomes 128 in each channel, alpha included.
            case "own material's colour": sr.material.color = new Color(0.5f, 0.5f, 0.5f, 0.5f); break;
            case "shared material swapped": sr.sharedMaterial = green; break;
            // No Tick runs between this and the next build, so the renderer must notice the
            // destroyed material by itself and fall back to an untinted sprite.
            case "shared material destroyed": Object.Destroy(green); break;
        }
        var list = Build(t);
        Assert.All(Vertices(list, 0), v => Assert.Equal(expected, v.color));
    }

    [Fact]
    public void A_sprite_follows_its_object_when_the_transform_is_replaced_by_a_rect_transform()
    {
        using var t = new TestEngine();
        MainCamera();
        var sr = SpriteObject("Badge");
        // Draws once with the plain transform, so a reference to it kept from this frame would
        // leave the sprite at the old place.
        Build(t);
        var rt = sr.gameObject.AddComponent<Skyvar.Engine.UI.RectTransform>();
        rt.position = new Vector3(2f, 1f, 0f);
        Assert.Same(rt, sr.transform);
        // The 1 x 1 sprite has its pivot in the middle, so its bottom-left corner lies half a unit
        // left of and below (2, 1).
        Near(new Vector2(1.5f, 0.5f), QuadCorners(Build(t), 0)[0]);
    }

    [Fact]
    public void Flip_mirrors_picture_and_bounds_about_the_pivot()
    {
        using var t = new TestEngine();
        MainCamera();
        // Pivot at the left edge: flipping x swings the sprite to the other side of the object.
        var sr = SpriteObject("Flag", sprite: Sprite(2f, 1f, 0f, 0f));
        sr.flipX = true;
        var list = Build(t);
        var c = QuadCorners(list, 0);
        // Corners are named by the source picture, so its bottom-left stays on the pivot while its
        // bottom-right swings from x = 2 to x = -2.
        Near(new Vector2(0f, 0f), c[0]);
        Near(new Vector2(-2f, 0f), c[1]);
        // The pivot corner still shows the left edge of the texture. This tells a mirrored picture
        // from one merely moved to the left.
        Assert.Equal(0f, list.vertices[list.indices[0]].u);
        Near(new Vector2(-2f, 0f), sr.bounds.min);
        Near(new Vector2(0f, 1f), sr.bounds.max);
    }

    [Fact]
    public void A_null_sprite_has_zero_size_bounds_at_the_position_and_no_content()
    {
        using var t = new TestEngine();
        var go = new GameObject("BossTovin");
        go.transform.position = new Vector3(4f, -1f, 2f);
        // The scale must not enlarge the empty bounds, and the z of 2 must survive in their
        // centre.
        go.transform.localScale = new Vector3(3f, 3f, 1f);
        var sr = go.AddComponent<SpriteRenderer>();
        Assert.False(sr.hasContent);
        Assert.Equal(new Bounds(new Vector3(4f, -1f, 2f), Vector3.zero), sr.bounds);
        sr.sprite = Sprite();
        // A destroyed sprite counts as none, although the renderer's field was not set to null.
        // The check comes before any Tick.
        Object.Destroy(sr.sprite);
        Assert.False(sr.hasContent);
    }

    [Fact]
    public void New_sprite_renderers_start_white_on_Default_with_the_default_material_and_copies_keep_settings()
    {
        using var t = new TestEngine();
        var sr = new GameObject("S").AddComponent<SpriteRenderer>();
        Assert.Equal(Color.white, sr.color);
        Assert.Equal("Default", sr.sortingLayerName);
        Assert.Equal(0, sr.sortingOrder);
        Assert.True(sr.enabled);
        Assert.Same(Shader.Find("Sprites/Default"), sr.sharedMaterial.shader);
        // Two new renderers share one default material instance, so reading sharedMaterial must
        // not make a copy for each.
        Assert.Same(sr.sharedMaterial, new GameObject("T").AddComponent<SpriteRenderer>().sharedMaterial);

        // Each setting below differs from the default checked above, so a copy that started from
        // fresh defaults would fail.
        sr.sprite = Sprite();
        sr.flipY = true;
        sr.sortingLayerName = "Projectiles";
        sr.sortingOrder = -10;
        sr.enabled = false;
        var copy = Object.Instantiate(sr);
        // The copy refers to the same sprite object; instantiating a renderer does not duplicate
        // its sprite.
        Assert.Same(sr.sprite, copy.sprite);
        Assert.True(copy.flipY);
        Assert.Equal("Projectiles", copy.sortingLayerName);
        Assert.Equal(-10, copy.sortingOrder);
        Assert.False(copy.enabled);
    }
}
