/*
 * Checks the orthographic camera: which one Camera.main picks, how points convert between world,
 * viewport and screen, what the frustum test accepts, and when a moved camera is seen. Each test
 * starts a TestEngine before it creates cameras, mostly through the MainCamera helper, whose
 * defaults give a camera at z -10 with size 5. Expected numbers follow from half height = size and
 * half width = size * aspect, so a change to the default screen or camera shifts them.
 */
using static Skyvar.Engine.Tests.Rendering.RenderFixture;

namespace Skyvar.Engine.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void Main_camera_is_cached_and_looked_up_again_when_it_stops_being_usable()
    {
        using var t = new TestEngine();
        Assert.Null(Camera.main);
        var untagged = new GameObject("Side").AddComponent<Camera>();
        Assert.Null(Camera.main);

        var a = MainCamera(name: "A");
        var b = MainCamera(name: "B");
        Assert.Same(a, Camera.main);
        Assert.Same(a, Camera.main);

        // A disabled, deactivated, retagged or destroyed camera is no longer usable and forces a
        // new lookup. The steps below go through these one by one, with the other camera as
        // fallback or, while both are out, null.
        a.enabled = false;
        Assert.Same(b, Camera.main);
        a.enabled = true;
        Assert.Same(b, Camera.main); // the cache holds while b stays usable

        b.gameObject.SetActive(false);
        Assert.Same(a, Camera.main);
        a.tag = "Untagged";
        Assert.Null(Camera.main);
        a.tag = "MainCamera";
        b.gameObject.SetActive(true);
        Object.Destroy(a.gameObject);
        Assert.Same(b, Camera.main);
        _ = untagged;
    }

    [Fact]
    public void With_several_candidates_the_first_in_scene_order_wins()
    {
        using var t = new TestEngine();
        var late = MainCamera(name: "Late");
        var early = MainCamera(name: "Early");
        var holder = new GameObject("Holder");
        // Early is created after Late, but its parent becomes the first root, and children are
        // visited before the next root. Creation order would have picked Late.
        holder.transform.SetAsFirstSibling();
        early.transform.SetParent(holder.transform);
        Assert.Same(early, Camera.main);
        _ = late;
    }

    // Camera at (3, -2, -10), size 5, 1920 x 1080 (aspect 16:9): the view spans x 3 +- 8.888.., y -2 +- 5.
    [Theory]
    [InlineData(3f, -2f, 0f, 0.5f, 0.5f, 10f)]
    [InlineData(-5.888889f, -7f, 0f, 0f, 0f, 10f)]
    [InlineData(11.888889f, 3f, 0f, 1f, 1f, 10f)]
    [InlineData(20.777779f, -12f, -10f, 1.5f, -0.5f, 0f)]
    public void World_viewport_and_screen_points_convert_both_ways(float x, float y, float z, float vx, float vy, float depth)
    {
        using var t = new TestEngine();
        var cam = MainCamera(3f, -2f);
        var world = new Vector3(x, y, z);
        // x is (20.7778 - 3) / 17.7778 + 0.5 = 1.5 in the last row, and depth is z + 10, there 0.
        // Points outside the view or at the camera's own depth must still convert back.
        var vp = cam.WorldToViewportPoint(world);
        Near(new Vector2(vx, vy), vp);
        Near(depth, vp.z);
        NearPoint(world, cam.ViewportToWorldPoint(vp), 1e-3f);

        var screen = cam.WorldToScreenPoint(world);
        Near(new Vector2(vx * 1920f, vy * 1080f), screen, 1e-2f);
        NearPoint(world, cam.ScreenToWorldPoint(screen), 1e-3f);
        Near(new Vector2(vx, vy), cam.ScreenToViewportPoint(screen));
    }

    [Fact]
    public void View_rect_and_screen_size_follow_the_screen_and_the_bottom_left_origin()
    {
        using var t = new TestEngine();
        t.Engine.Screen.width = 1000;
        t.Engine.Screen.height = 500;
        var cam = MainCamera(0f, 0f, 4f);
        // 1000 / 500 = 2, so with size 4 the view is 4 up and down and 8 to each side.
        Assert.Equal(2f, cam.aspect);
        Assert.Equal(Rect.MinMaxRect(-8f, -4f, 8f, 4f), cam.ViewRectAt(10f));
        Near(new Vector2(-8f, -4f), cam.ScreenToWorldPoint(new Vector3(0f, 0f, 10f)));
        Assert.Equal(10f, cam.ScreenToWorldPoint(new Vector3(0f, 0f, 10f)).z + 10f);
        // A view of zero height must not let a division by zero reach the result.
        cam.orthographicSize = 0f;
        Assert.True(float.IsFinite(cam.WorldToViewportPoint(new Vector3(1f, 1f, 0f)).x));
    }

    // Box centre x, y, z and size. The view: 1000 x 500 pixels, size 4 (x -8..8, y -4..4), near 0.5, far 1000, camera z -10.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(-8.5f, 0f, 0f, 1f, true)]      // its right side touches the left edge
    [InlineData(-8.51f, 0f, 0f, 1f, false)]    // just outside
    [InlineData(8.5f, 4.5f, 0f, 1f, true)]     // touches the top-right corner
    [InlineData(0f, -5f, 0f, 1.9f, false)]
    [InlineData(0f, -4.5f, 0f, 2f, true)]      // straddles the bottom edge
    [InlineData(0f, 0f, -9.6f, 0f, false)]     // in front of the near plane
    [InlineData(0f, 0f, -9.5f, 0f, true)]      // on the near plane
    [InlineData(0f, 0f, 990.5f, 1f, true)]     // touches the far plane
    [InlineData(0f, 0f, 991f, 0f, false)]      // past it
    public void Frustum_test_counts_boxes_that_touch_the_view_edges(float x, float y, float z, float size, bool visible)
    {
        using var t = new TestEngine();
        t.Engine.Screen.width = 1000;
        t.Engine.Screen.height = 500;
        var cam = MainCamera(0f, 0f, 4f);
        cam.nearClipPlane = 0.5f;
        // The size is a full edge length, so a box at x -8.5 ends at -8 and touches, while one at
        // -8.51 ends at -8.01 and is out. The near plane lies at -10 + 0.5 = -9.5 and the far one
        // at 990.
        var planes = Frustum.CalculatePlanes(cam);
        Assert.Equal(visible, Frustum.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, z), new Vector3(size, size, size))));
    }

    [Fact]
    public void Frustum_planes_face_inwards_in_a_fixed_order()
    {
        using var t = new TestEngine();
        var cam = MainCamera(1f, 2f);
        var p = new Plane[6];
        Frustum.CalculatePlanes(cam, p);
        // Since normals point into the view, the left plane comes first with normal right, and
        // near comes before far.
        Assert.Equal(new[] { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back }, p.Select(x => x.normal));
        Assert.All(p, x => Assert.True(x.GetDistanceToPoint(new Vector3(1f, 2f, 0f)) > 0f));
        // Missing planes give false and do not throw.
        Assert.False(Frustum.TestPlanesAABB(null, default));
    }

    /// <summary>
    /// Order 100 runs before the Reader's 200, so within one LateUpdate pass the reader sees the
    /// shaken position. The position is set outright, not added to, so a zero offset brings the
    /// camera back.
    /// </summary>
    [ExecutionOrder(100)]
    sealed class Shake : Behaviour
    {
        public Vector3 offset;
        protected override void LateUpdate() => transform.localPosition = new Vector3(0f, 0f, -10f) + offset;
    }

    [ExecutionOrder(200)]
    sealed class Reader : Behaviour
    {
        public Vector3 seen;
        protected override void LateUpdate() => seen = Camera.main.WorldToViewportPoint(Vector3.zero);
    }

    [Fact]
    public void A_shake_written_in_the_late_step_is_seen_by_later_conversions_and_by_the_draw()
    {
        using var t = new TestEngine();
        var cam = MainCamera();
        var shake = cam.gameObject.AddComponent<Shake>();
        var reader = new GameObject("Reader").AddComponent<Reader>();
        shake.offset = new Vector3(0.5f, 0f, 0f);
        t.Tick();
        // With the camera at x 0.5 the origin sits left of centre, at 0.5 - 0.5 / 17.78 = 0.472.
        Assert.True(reader.seen.x < 0.5f);
        Assert.Equal(new Vector2(0.5f, 0f), Build(t).View.center);
        shake.offset = Vector3.zero;
        t.Tick();
        Assert.Equal(0.5f, reader.seen.x, 5);
    }

    [Fact]
    public void A_turned_camera_warns_once_and_is_used_by_its_position()
    {
        using var t = new TestEngine();
        var cam = MainCamera(1f, 0f);
        cam.transform.rotation = Quaternion.Euler(0f, 0f, 30f);
        Near(new Vector2(0.5f, 0.5f), cam.WorldToViewportPoint(new Vector3(1f, 0f, 0f)));
        // A second conversion, to show that the warning is not repeated on each call.
        cam.WorldToViewportPoint(Vector3.zero);
        Assert.Single(t.Warnings);
    }

    /// <summary>
    /// Compares by distance over all three axes, so depth counts too; a difference equal to tol
    /// still passes.
    /// </summary>
    static void NearPoint(Vector3 expected, Vector3 actual, float tol)
    {
        Assert.True((expected - actual).magnitude <= tol, $"expected {expected}, got {actual}");
    }
}
