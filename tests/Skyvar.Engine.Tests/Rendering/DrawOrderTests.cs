/*
 * Checks that the draw list built from a scene holds the visible renderers by layer rank, then
 * sorting order, then farther z, then scene pre-order, and that this survives changes between
 * builds. A typical test creates an engine and a main camera, without which the list stays empty,
 * then makes sprites, edits them, calls Build and compares the items with a written-out order or
 * with ReferenceOrder. ReferenceOrder recomputes the answer from the scene alone, so it keeps no
 * state from earlier frames that could go stale. Further tests cover item geometry, object
 * lifetime, a renderer that throws, and the merging of runs.
 */
using static Skyvar.Engine.Tests.Rendering.RenderFixture;

namespace Skyvar.Engine.Tests.Rendering;

public class DrawOrderTests
{
    // Each row: "name layer order z parent" ("-" for no parent). Objects are made in the listed order; the
    // expected draw order is by layer rank, order, z (farther first), then scene pre-order.
    public static TheoryData<string[], string> Orders => new()
    {
        { new[] { "A Projectiles 0 0 -", "B Default 0 0 -", "C Buildings 0 0 -", "D BossBuildingLayer 0 0 -", "E GameplayYSort 0 0 -" }, "B C E A D" },
        { new[] { "A Default 5 0 -", "B Default -3 0 -", "C Default 0 0 -", "D Default -30000 0 -" }, "D B C A" },
        { new[] { "A Default 0 0 -", "B Default 0 5 -", "C Default 0 -2 -" }, "B A C" },
        // Children after their parent, later siblings later, whatever the creation order.
        { new[] { "G Default 0 0 C1", "C2 Default 0 0 R", "C1 Default 0 0 R", "R Default 0 0 -", "S Default 0 0 -" }, "R C1 G C2 S" },
        // Layer beats order, order beats z, z beats the hierarchy.
        { new[] { "P Buildings 0 0 -", "K Default 9 0 P", "J Default 1 3 -", "I Default 1 0 -", "H Default 1 0 I" }, "J I H K P" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void World_items_follow_layer_then_order_then_farther_z_then_scene_pre_order(string[] rows, string expected)
    {
        using var t = new TestEngine();
        MainCamera();
        var made = new Dictionary<string, SpriteRenderer>();
        foreach (var row in rows)
        {
            var f = row.Split(' ');
            var sr = SpriteObject(f[0]);
            sr.sortingLayerName = f[1];
            sr.sortingOrder = int.Parse(f[2]);
            sr.transform.position = new Vector3(0f, 0f, float.Parse(f[3]));
            made[f[0]] = sr;
        }
        // Parenting needs its own pass because a row may name a parent listed further down, as G
        // does with C1. Keeping the world position preserves the z just set from the row.
        foreach (var row in rows)
        {
            var f = row.Split(' ');
            if (f[4] != "-") made[f[0]].transform.SetParent(made[f[4]].transform, true);
        }
        // Put the parents' children in name order so the siblings' order does not follow creation.
        foreach (var sr in made.Values)
        {
            // The list is completed before any child is moved, so reordering cannot disturb the
            // enumeration it is based on.
            var kids = Enumerable.Range(0, sr.transform.childCount).Select(sr.transform.GetChild).OrderBy(c => c.name, StringComparer.Ordinal).ToList();
            for (int i = 0; i < kids.Count; i++) kids[i].SetSiblingIndex(i);
        }
        var roots = made.Values.Select(s => s.transform).Where(x => x.parent == null).OrderBy(x => x.name, StringComparer.Ordinal).ToList();
        // Sprite roots are placed from index 1 on, which leaves slot 0 out of the renumbering.
        for (int i = 0; i < roots.Count; i++) roots[i].SetSiblingIndex(i + 1);

        Assert.Equal(expected, string.Join(' ', Order(Build(t))));
        // A second build with nothing changed in between must give the same order as the first.
        Assert.Equal(expected, string.Join(' ', Order(Build(t))));
    }

    /// <summary>The rule written out plainly: pre-order over the scene, then a stable sort by layer, order and z.</summary>
    static Renderer[] ReferenceOrder(TestEngine t)
    {
        var preOrder = new List<Renderer>();
        void Walk(GameObject go)
        {
            // An inactive or destroyed object ends the walk for its whole subtree, whereas a
            // disabled or empty renderer below drops out alone and its children are still visited.
            if (!go.activeInHierarchy || !go.IsAlive()) return;
            preOrder.AddRange(go.GetComponents<Renderer>().Where(r => r.enabled && r.hasContent));
            for (int i = 0; i < go.transform.childCount; i++) Walk(go.transform.GetChild(i).gameObject);
        }
        foreach (var root in SceneManager.GetActiveScene().GetRootObjects()) Walk(root);
        // LINQ's ordering is stable, so renderers equal in layer, order and z keep their pre-order
        // places. An unstable sort such as Array.Sort would lose that last rule.
        return preOrder.OrderBy(r => r.sortingLayerID).ThenBy(r => r.sortingOrder).ThenByDescending(r => r.transform.position.z).ToArray();
    }

    /// <summary>
    /// The seeds are fixed, so a failing sequence of edits can be repeated exactly.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Frame_after_frame_of_changes_the_order_matches_the_plain_rule(int seed)
    {
        using var t = new TestEngine();
        MainCamera();
        var rng = new System.Random(seed);
        var all = new List<SpriteRenderer>();
        for (int i = 0; i < 60; i++)
        {
            // A parent is picked only from sprites already made, so no cycle can form. About a
            // third of the sprites get one, and the count check keeps the first from drawing out
            // of an empty list.
            var parent = all.Count > 0 && rng.Next(3) == 0 ? all[rng.Next(all.Count)].transform : null;
            all.Add(SpriteObject("R" + i, parent));
        }
        for (int frame = 0; frame < 40; frame++)
        {
            foreach (var sr in all.Where(x => x.IsAlive()))
            {
                // Only 0 to 6 have a case, so on average 5 of 12 sprites stay untouched in a frame
                // and the list has to mix changed and unchanged renderers.
                switch (rng.Next(12))
                {
                    case 0: sr.sortingOrder = rng.Next(-3, 4); break;
                    case 1: sr.sortingLayerID = rng.Next(0, 5); break;
                    case 2: sr.transform.position = new Vector3(0f, 0f, rng.Next(-2, 3)); break;
                    case 3: sr.enabled = !sr.enabled; break;
                    case 4: sr.gameObject.SetActive(!sr.gameObject.activeSelf); break;
                    case 5: sr.transform.SetSiblingIndex(rng.Next(0, 4)); break;
                    case 6: sr.sprite = sr.sprite == null ? Sprite() : null; break;
                }
            }
            if (rng.Next(4) == 0) Object.Destroy(all[rng.Next(all.Count)].gameObject);
            if (rng.Next(3) == 0) all.Add(SpriteObject("N" + frame, all[rng.Next(all.Count)].transform));
            var list = Build(t);
            // The comparison comes before Tick, so an object destroyed in this frame must already
            // be missing from the list.
            Assert.Equal(ReferenceOrder(t), list.Items.ToArray().Select(i => (Renderer)i.source));
            t.Tick();
        }
    }

    // A change made between two drawn frames to four sprites A..D, first drawn left to right.
    public static TheoryData<string> Changes => new()
    {
        "order raised", "layer changed", "z changed", "newcomer first", "one disabled", "one destroyed", "sibling moved", "toggled off and on",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_between_frames_each_item_still_draws_its_own_renderer_in_order(string change)
    {
        using var t = new TestEngine();
        MainCamera();
        var root = new GameObject("Root");
        var s = new SpriteRenderer[4];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = SpriteObject(((char)('A' + i)).ToString(), root.transform);
            // Each sprite gets its own x and y, so an item carrying another renderer's quad would
            // fail the bounds comparison below even if the order were right.
            s[i].transform.position = new Vector3(i * 2f - 3f, i * 0.5f, 0f);
        }
        // This build sets up the earlier frame; without it the change would be part of a first
        // build and nothing would have to be updated.
        Build(t);
        switch (change)
        {
            case "order raised": s[0].sortingOrder = 5; break;
            case "layer changed": s[1].sortingLayerName = "Buildings"; break;
            // x and y repeat D's own position for i = 3, so only z changes, and D moves from last
            // to first.
            case "z changed": s[3].transform.position = new Vector3(3f, 1.5f, 2f); break;
            case "newcomer first": SpriteObject("N").sortingOrder = -1; break;
            case "one disabled": s[1].enabled = false; break;
            case "one destroyed": Object.Destroy(s[2].gameObject); break;
            case "sibling moved": s[3].transform.SetAsFirstSibling(); break;
            case "toggled off and on":
                // Both switches end where they began, so the expected order is still A B C D, with
                // C present once.
                s[2].enabled = false; s[2].enabled = true;
                s[2].gameObject.SetActive(false); s[2].gameObject.SetActive(true);
                break;
        }

        var list = Build(t);
        Assert.Equal(ReferenceOrder(t), list.Items.ToArray().Select(i => (Renderer)i.source));
        // Running total of the index counts so far: for quads of six indices the items must start
        // at 0, 6, 12 and so on, without gaps or overlaps.
        int next = 0;
        for (int k = 0; k < list.itemCount; k++)
        {
            // Items keep their indices in draw order, one run after another, as the device reads them.
            Assert.Equal(next, list.items[k].firstIndex);
            next += list.items[k].indexCount;
            var b = ((SpriteRenderer)list.items[k].source).bounds;
            var corners = QuadCorners(list, k);
            // The smallest and largest corner of the item's quad must meet the bounds of the
            // renderer it names, which ties the geometry to its source.
            Near(new Vector2(b.min.x, b.min.y), new Vector2(corners.Min(p => p.x), corners.Min(p => p.y)));
            Near(new Vector2(b.max.x, b.max.y), new Vector2(corners.Max(p => p.x), corners.Max(p => p.y)));
        }
    }

    [Fact]
    public void Renderers_that_come_and_go_between_drawn_frames_are_drawn_once_and_then_let_go()
    {
        using var t = new TestEngine();
        MainCamera();
        var keep = SpriteObject("Keep");
        Build(t);
        // No build happens during these 200 frames, so whatever the comings and goings leave
        // pending is first dealt with by the Build on the next line.
        var gone = ComeAndGo(t, keep, 200);
        Assert.Equal(new[] { "Keep" }, Order(Build(t)));
        // The second collection takes objects that the first one only handed to their finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(gone, w => Assert.False(w.IsAlive));
    }

    /// <summary>
    /// Kept out of line so that its locals, such as the last brief sprite, are gone from the stack
    /// when the caller collects. Inlined, they could keep an object reachable and fail the test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static List<WeakReference> ComeAndGo(TestEngine t, SpriteRenderer keep, int frames)
    {
        var gone = new List<WeakReference>();
        for (int i = 0; i < frames; i++)
        {
            var brief = SpriteObject("Brief");
            brief.enabled = false;
            brief.enabled = true;
            keep.gameObject.SetActive(false);
            keep.gameObject.SetActive(true);
            Object.Destroy(brief.gameObject);
            // Only a weak reference leaves the loop, so the test itself does not keep the sprite
            // alive.
            gone.Add(new WeakReference(brief));
            t.Tick();
        }
        return gone;
    }

    [Fact]
    public void Sibling_moves_and_late_added_renderers_take_their_place_in_the_pre_order()
    {
        using var t = new TestEngine();
        MainCamera();
        var root = new GameObject("Root");
        var a = new GameObject("A"); a.transform.SetParent(root.transform);
        var b = new GameObject("B"); b.transform.SetParent(root.transform);
        Build(t);
        // Added after the last build, child first: no hierarchy change, yet the parent still draws first.
        b.AddComponent<SpriteRenderer>().sprite = Sprite();
        a.AddComponent<SpriteRenderer>().sprite = Sprite();
        root.AddComponent<SpriteRenderer>().sprite = Sprite();
        Assert.Equal(new[] { "Root", "A", "B" }, Order(Build(t)));
        // Here only the hierarchy changes and no renderer is touched, the reverse of the step
        // before.
        b.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "Root", "B", "A" }, Order(Build(t)));
    }

    [Fact]
    public void Disabled_inactive_destroyed_and_empty_renderers_are_not_drawn_and_return_when_restored()
    {
        using var t = new TestEngine();
        MainCamera();
        var disabled = SpriteObject("Disabled");
        var inactive = SpriteObject("Inactive");
        var parent = new GameObject("Parent");
        var underInactive = SpriteObject("UnderInactive", parent.transform);
        var destroyed = SpriteObject("Destroyed");
        var destroyedComponent = SpriteObject("DestroyedComponent");
        var empty = SpriteObject("Empty");
        SpriteObject("Shown");

        disabled.enabled = false;
        inactive.gameObject.SetActive(false);
        parent.SetActive(false);
        Object.Destroy(destroyed.gameObject);
        // Only the component is destroyed here, while its object stays in the scene; the line
        // above destroys a whole object.
        Object.Destroy(destroyedComponent);
        empty.sprite = null;

        // Destroyed ones are gone at once, before the end-of-frame flush.
        Assert.Equal(new[] { "Shown" }, Order(Build(t)));
        t.Tick();
        Assert.Equal(new[] { "Shown" }, Order(Build(t)));

        disabled.enabled = true;
        inactive.gameObject.SetActive(true);
        parent.SetActive(true);
        empty.sprite = Sprite();
        // Restored renderers return to their places in the scene, not to the end: UnderInactive
        // sits where Parent was made, and Shown, made last, stays last.
        Assert.Equal(new[] { "Disabled", "Inactive", "UnderInactive", "Empty", "Shown" }, Order(Build(t)));
        Assert.Empty(t.Faults);
    }

    [Fact]
    public void An_object_made_mid_frame_is_drawn_in_that_frame_and_copies_draw_like_their_template()
    {
        using var t = new TestEngine();
        MainCamera();
        var template = SpriteObject("Enemy");
        template.sortingLayerName = "GameplayYSort";
        template.sortingOrder = 7;
        template.color = new Color(1f, 0f, 0f, 0.5f);
        var copy = Object.Instantiate(template.gameObject, new Vector3(2f, 0f, 0f), Quaternion.identity);
        // There is no Tick between Instantiate and this build, so the copy must be picked up
        // within the same frame.
        var list = Build(t);
        Assert.Equal(2, list.itemCount);
        var item = list.items[list.IndexOf(copy.GetComponent<SpriteRenderer>())];
        Assert.Equal(2, item.sortingLayerRank);
        Assert.Equal(7, item.sortingOrder);
        // The vertex is reached through the item's first index, as the list stores it. Alpha 0.5
        // becomes 127.5 on the byte scale and is expected as 128.
        Assert.Equal(new Color32(255, 0, 0, 128), list.vertices[list.indices[item.firstIndex]].color);
    }

    [Fact]
    public void Without_a_main_camera_the_world_is_not_drawn()
    {
        using var t = new TestEngine();
        SpriteObject("Lonely");
        var list = Build(t);
        Assert.Equal(0, list.itemCount);
        Assert.False(list.View.hasCamera);
        var cam = MainCamera(3f, 1f);
        cam.backgroundColor = Color.red;
        // The same engine is built again, so the sprite made before the camera existed must now
        // appear without being touched.
        list = Build(t);
        Assert.Equal(1, list.itemCount);
        Assert.True(list.View.hasCamera);
        Assert.Equal(new Vector2(3f, 1f), list.View.center);
        Assert.Equal(Color.red, list.View.clearColor);
    }

    /// <summary>
    /// Reserves room for one quad and then throws, leaving a half-finished emit that the draw list
    /// has to roll back.
    /// </summary>
    sealed class FaultyRenderer : Renderer
    {
        public override Bounds bounds => EmptyBounds;
        public override bool hasContent => true;
        internal override void Emit(DrawList list, int layerRank)
        {
            list.ReserveVertices(4);
            list.ReserveIndices(6);
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void A_renderer_that_throws_is_logged_once_and_leaves_no_geometry_behind()
    {
        using var t = new TestEngine();
        MainCamera();
        var a = SpriteObject("A");
        new GameObject("Broken").AddComponent<FaultyRenderer>();
        var c = SpriteObject("C");
        for (int i = 0; i < 3; i++)
        {
            var list = Build(t);
            Assert.Equal(new[] { "A", "C" }, Order(list));
            // Two sprites give 2 x 4 vertices and 2 x 6 indices. A reservation left behind by the
            // broken renderer would raise these to 12 and 18.
            Assert.Equal(8, list.vertexCount);
            Assert.Equal(12, list.indexCount);
        }
        // The renderer is met in three builds, yet only one fault may be recorded.
        Assert.Single(t.Faults);
    }

    [Fact]
    public void Merging_joins_runs_that_share_a_texture_without_changing_what_is_drawn()
    {
        using var t = new TestEngine();
        MainCamera();
        var shared = new Texture2D(16, 16);
        var other = new Texture2D(16, 16);
        SpriteObject("A", sprite: Sprite(texture: shared));
        SpriteObject("B", sprite: Sprite(texture: shared));
        SpriteObject("C", sprite: Sprite(texture: other));
        SpriteObject("D", sprite: Sprite(texture: shared));
        var list = Build(t);
        // Copied before the merge, so the final assert compares against the old indices and not
        // against the same buffer.
        var before = list.indices.Take(list.indexCount).ToArray();
        // A and B join into one run of 12 indices. D uses the same texture but stays separate
        // because C is drawn between them, and joining it would change the draw order.
        Assert.Equal(3, list.MergeAdjacent());
        Assert.Equal(new[] { 12, 6, 6 }, list.Items.ToArray().Select(i => i.indexCount));
        Assert.Equal(new[] { shared, other, shared }, list.Items.ToArray().Select(i => i.texture));
        Assert.Equal(before, list.indices.Take(list.indexCount));
    }
}
