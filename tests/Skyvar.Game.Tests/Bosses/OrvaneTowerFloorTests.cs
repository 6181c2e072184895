/*
 * Checks how a tower floor guards and pools the damage done to its chunks, how it breaks, and how
 * it moves. MakeFloor builds the floor while its object is inactive, applies the test's values,
 * then wakes and initializes it. Most tests then run one frame so that the floor has taken its
 * chunks under watch before they are hit. Damage given to a chunk is passed to the floor, which
 * asks its gate whether it is fully in view and, with the shared pool on, lowers a single health
 * value instead of the chunk's.
 */
using Skyvar.Game.Tests.Buildings;

namespace Skyvar.Game.Tests.Bosses;

public class OrvaneTowerFloorTests
{
    /// <summary>One floor of three 40-health chunks (pool 120) at the position, set up as the tower would.</summary>
    static OrvaneTowerFloor MakeFloor(Vector3 position, bool shared = true, Action<OrvaneTowerFloor> setup = null, int chunks = 3)
    {
        var go = new GameObject("Floor");
        // Kept inactive until the chunks and the test's values are in place, so waking the floor
        // sees the finished setup.
        go.SetActive(false);
        go.transform.position = position;
        var floor = go.AddComponent<OrvaneTowerFloor>();
        var sprite = BuildingTestKit.Opaque(32, 20);
        // Chunks are 2 units wide, so three of them at -2, 0 and 2 make the floor reach 3 units to
        // either side of its centre. With two chunks they stand at -2 and 0, off centre.
        for (int c = 0; c < chunks; c++)
            BuildingTestKit.MakeChunk(sprite, go.transform, 40f).transform.localPosition = new Vector3((c - 1) * 2f, 0f, 0f);
        setup?.Invoke(floor);
        floor.Validate();
        go.SetActive(true);
        floor.Initialize(null, 0, 0, 300, shared);
        return floor;
    }

    /// <summary>
    /// The view reaches 10.667 to either side. An inset of 0.1 takes 2.133 off each side and leaves
    /// 8.533, so a floor at 6 with its edge at 9 is shut out.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]     // well inside
    [InlineData(7.6f, 0f, true)]   // right edge at 10.6, just inside
    [InlineData(9f, 0f, false)]    // half off the right edge
    [InlineData(-9f, 0f, false)]   // half off the left edge
    [InlineData(6f, 0.1f, false)]  // inside, but not inside the inset view
    [InlineData(0f, 0.1f, true)]
    public void Chunks_take_damage_only_while_the_whole_floor_is_on_screen(float x, float inset, bool open)
    {
        using var f = new GameFixture();
        var floor = MakeFloor(new Vector3(x, 0f, 0f), setup: fl => fl.damageViewportInset = inset);
        f.Tick();
        var chunk = floor.WatchedChunks[1];
        Assert.Equal(open ? LaserHitBehavior.Block : LaserHitBehavior.Ignore, chunk.HitBehavior);

        GameplayAreaDamageUtility.ApplyCameraViewDamage(30f, null, f.Camera, GameplayDamageType.AreaBurst, 0.5f);
        // The burst touches three chunks in one frame, yet the pool loses 30 and not 90.
        Assert.Equal(open ? 90f : 120f, floor.SharedCurrentHealth);
        Assert.All(floor.WatchedChunks, c => Assert.Equal(40f, c.CurrentHealth)); // the pool takes it, never the chunk
    }

    [Fact]
    public void The_gate_is_open_without_any_camera_and_shut_for_a_floor_with_nothing_to_measure()
    {
        using var f = new GameFixture(camera: false);
        var floor = MakeFloor(new Vector3(40f, 0f, 0f));
        f.Tick();
        Assert.True(floor.CanBuildingChunkTakeDamage(null));

        // There is still no camera here, so having no bounds to measure must win over the rule
        // that opens the gate without one.
        var bare = new GameObject("Bare").AddComponent<OrvaneTowerFloor>();
        var hidden = BuildingTestKit.MakeChunk(BuildingTestKit.Opaque(32, 20), bare.transform);
        hidden.GetComponent<SpriteRenderer>().enabled = false;
        hidden.GetComponent<PolygonCollider2D>().enabled = false;
        Assert.False(bare.CanBuildingChunkTakeDamage(hidden));
    }

    [Fact]
    public void The_pool_counts_one_hit_per_frame_whichever_chunk_reports_it()
    {
        using var f = new GameFixture();
        var floor = MakeFloor(Vector3.zero);
        f.Tick();
        Assert.Equal(120f, floor.SharedMaxHealth);
        // The first report of the frame counts, not the largest: 120 - 10 = 110, and the 30 is
        // dropped. After a tick the same 30 gets through, leaving 80.
        floor.WatchedChunks[0].ApplyDamage(10f);
        floor.WatchedChunks[2].ApplyDamage(30f);
        Assert.Equal(110f, floor.SharedCurrentHealth);
        f.Tick();
        floor.WatchedChunks[2].ApplyDamage(30f);
        Assert.Equal(80f, floor.SharedCurrentHealth);
    }

    [Fact]
    public void An_emptied_pool_breaks_every_chunk_in_that_frame_and_lets_go_of_them()
    {
        using var f = new GameFixture();
        var floor = MakeFloor(Vector3.zero);
        int destroyed = 0;
        floor.Destroyed += _ => destroyed++;
        f.Tick();
        // Copied because the floor clears its own list when it breaks, and the chunks are still
        // inspected afterwards.
        var chunks = floor.WatchedChunks.ToArray();
        // Two hits of 50 in separate frames leave 20 of 120. Either hit is more than a chunk's own
        // 40, so a chunk still standing shows that the pool took it.
        for (int i = 0; i < 2; i++)
        {
            chunks[i].ApplyDamage(50f);
            f.Tick();
        }
        Assert.Equal(20f, floor.SharedCurrentHealth);
        Assert.DoesNotContain(chunks, c => c.IsDestroyed);

        // The last chunk's break marks the floor destroyed and empties the watch list during the loop.
        chunks[1].ApplyDamage(25f);
        Assert.All(chunks, c => Assert.True(c.IsDestroyed));
        Assert.True(floor.IsDestroyed);
        Assert.Equal(1, destroyed);
        Assert.Empty(floor.WatchedChunks);
        Assert.All(chunks, c => { Assert.Null(c.DamageGate); Assert.Null(c.DamageRedirect); });
        Assert.All(chunks, c => Assert.NotSame(floor.transform, c.transform.parent)); // gone as debris, unsplit
        Assert.All(chunks, c => Assert.Equal(0, c.scoreOnDestroyed));
        Assert.False(floor.CanBuildingChunkTakeDamage(chunks[0]));
        f.Tick(30);
        Assert.Equal(1, destroyed);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Without_the_pool_each_chunk_breaks_by_itself_and_the_floor_goes_with_the_last()
    {
        using var f = new GameFixture();
        var floor = MakeFloor(Vector3.zero, shared: false, chunks: 2);
        bool gone = false;
        floor.Destroyed += _ => gone = true;
        f.Tick();
        Assert.Null(floor.WatchedChunks[0].DamageRedirect);
        Assert.Same(floor, floor.WatchedChunks[0].DamageGate);
        // Fetched before the first break, so the reference does not depend on how the watch list
        // changes.
        var second = floor.WatchedChunks[1];
        floor.WatchedChunks[0].ApplyDamage(40f);
        f.Tick();
        Assert.False(gone);
        second.ApplyDamage(40f);
        Assert.True(gone);
    }

    [Fact]
    public void Pieces_that_appear_under_the_floor_are_watched_from_the_next_scan()
    {
        using var f = new GameFixture();
        var floor = MakeFloor(Vector3.zero);
        f.Tick();
        var piece = BuildingTestKit.MakeChunk(BuildingTestKit.Opaque(32, 20), floor.transform, 40f, score: 20);
        Assert.DoesNotContain(piece, floor.WatchedChunks);
        // Long enough for a scan to fall inside it. The scan also clears the piece's score of 20,
        // as it does for the chunks present from the start.
        f.Engine.RunFor(0.12f);
        Assert.Contains(piece, floor.WatchedChunks);
        Assert.Same(floor, piece.DamageRedirect);
        Assert.Equal(0, piece.scoreOnDestroyed);
        Assert.Equal(120f, floor.SharedMaxHealth); // a late piece adds nothing to the pool
    }

    [Fact]
    public void A_floor_where_no_chunk_was_ever_found_never_counts_as_destroyed()
    {
        using var f = new GameFixture();
        var floor = new GameObject("Empty").AddComponent<OrvaneTowerFloor>();
        f.Engine.RunFor(0.5f);
        Assert.False(floor.IsDestroyed);
    }

    [Fact]
    public void A_fall_eases_in_and_out_and_ends_exactly_on_its_target()
    {
        using var f = new GameFixture();
        var floor = MakeFloor(new Vector3(0f, 2f, 0f));
        floor.MoveToLocalPosition(new Vector3(0f, 0f, 0f), 0.4f);
        // The easing is s = a * a * (3 - 2a), so 0.09 * 2.4 = 0.216 and the floor stands at 1.568.
        // Fifteen more frames bring the time to 0.42 s, past the 0.4 s given, and the height must
        // then equal the target without any tolerance.
        f.Tick(6, 0.02f); // 0.12 s: a = 0.3, s = 0.216
        Assert.Equal(2f - 2f * 0.216f, floor.transform.localPosition.y, 3);
        Assert.True(floor.IsMoving);
        f.Tick(15, 0.02f);
        Assert.Equal(0f, floor.transform.localPosition.y);
        Assert.False(floor.IsMoving);
    }
}
