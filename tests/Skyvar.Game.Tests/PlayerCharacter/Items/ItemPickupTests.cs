/*
 * Runs pooled item pickups through simulated frames and checks how they are collected, expire,
 * bob, glow and return to the pool. A test starts a GameFixture, makes a pool and a pickup
 * template, tunes the template, then spawns from it, so the tuning has to be done before the
 * spawn. Time moves only when the test calls Tick or RunFor, which lets it place the hero or read
 * the pickup between two exact frames. Retired pickups are deactivated and kept for reuse, so
 * PooledCount and reference equality tell a reused pickup from a new one.
 */
namespace Skyvar.Game.Tests.PlayerCharacter.Items;

using static HeroKit;
using static ItemKit;

public class ItemPickupTests
{
    static ItemPickupPool Pool() => new GameObject("ItemPickupPool").AddComponent<ItemPickupPool>();

    /// <summary>Only the inventory, so that the test can put it anywhere.</summary>
    static PlayerItemInventory Collector(Vector3 at)
    {
        var go = new GameObject("Skyvar");
        go.transform.position = at;
        return go.AddComponent<PlayerItemInventory>();
    }

    /// <summary>
    /// The rows bracket a radius of 0.75: 0.7 is inside, 0.75 itself still counts, and 0.8 is out.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0f, true)]
    [InlineData(0f, -0.75f, true)]
    [InlineData(0.8f, 0f, false)]
    public void The_hero_collects_a_pickup_within_its_radius_and_it_goes_back_to_the_pool(float dx, float dy, bool collected)
    {
        using var f = new GameFixture();
        var hero = Collector(Vector3.zero);
        var pool = Pool();
        // With no bob the pickup stays at exactly the row's distance, which matters for the row
        // that sits right on the limit.
        var template = PickupTemplate(f, tune: p => p.hoverAmplitude = 0f);
        var p = pool.Spawn(template, new Vector3(dx, dy, 0f), Quaternion.identity);
        f.Tick();
        Assert.Equal(collected ? 1 : 0, hero.MilkCount);
        Assert.Equal(!collected, p.gameObject.activeSelf);
        Assert.Equal(collected ? 1 : 0, pool.PooledCount);
        // A pooled pickup hangs under the pool object, while one in play has no parent.
        if (collected) Assert.Same(pool.transform, p.transform.parent);
    }

    [Fact]
    public void A_touch_of_the_heros_collider_collects_beyond_the_radius()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        var pool = Pool();
        var template = PickupTemplate(f, ItemType.V5Compound, p => p.hoverAmplitude = 0f);
        f.Tick();
        var p = pool.Spawn(template, new Vector3(0f, 1f, 0f), Quaternion.identity); // 1.0 away: outside 0.75, inside the box
        // A tenth of a second rather than one frame: touches are reported by the physics step, and
        // a frame of 1/60 s is shorter than a step of 0.02 s, so a single frame may contain none.
        f.Engine.RunFor(0.1f);
        Assert.False(p.gameObject.activeSelf);
        Assert.True(c.ItemEffects.V5Active);
    }

    [Fact]
    public void Its_lifetime_runs_on_scaled_time_and_a_reused_pickup_starts_a_new_life_at_the_root()
    {
        using var f = new GameFixture();
        var pool = Pool();
        var template = PickupTemplate(f, tune: p => p.lifetime = 1f);
        var p = pool.Spawn(template, new Vector3(5f, 0f, 0f), Quaternion.identity);
        // RunFor counts unscaled seconds, so at half speed 1.9 s ages the pickup by 0.95 s, just
        // short of its lifetime of 1. The next 0.15 s brings it to about 1.02 s and ends it.
        Time.timeScale = 0.5f;
        f.Engine.RunFor(1.9f);
        Assert.True(p.gameObject.activeSelf);
        f.Engine.RunFor(0.15f);
        Assert.False(p.gameObject.activeSelf);

        // The pool holds one pickup, so this spawn must hand it back. Its position and rotation
        // differ from the first spawn, so a transform left over from the earlier life would show.
        var again = pool.Spawn(template, new Vector3(4f, 2f, 0f), Quaternion.Euler(0f, 0f, 30f));
        Assert.Same(p, again);
        Assert.True(again.gameObject.activeSelf);
        Assert.Null(again.transform.parent);
        Assert.Equal(0f, again.AliveTime);
        Assert.False(again.IsPicked);
        Assert.Equal(new Vector3(4f, 2f, 0f), again.transform.position);
        Assert.Equal(30f, again.transform.eulerAngles.z, 3);
    }

    [Fact]
    public void A_pickup_collected_in_the_frame_its_life_ends_is_pooled_once()
    {
        using var f = new GameFixture();
        var hero = Collector(new Vector3(-6f, 0f, 0f));
        var pool = Pool();
        var template = PickupTemplate(f, tune: p => { p.lifetime = 0.1f; p.hoverAmplitude = 0f; });
        var p = pool.Spawn(template, new Vector3(3f, 0f, 0f), Quaternion.identity);
        // Five frames of 0.019 s make 0.095 s, just under the lifetime of 0.1 s. The hero is moved
        // onto the pickup only after that, so the sixth frame is the first that can collect it.
        f.Tick(5, 0.019f);
        Assert.True(p.gameObject.activeSelf);
        hero.transform.position = new Vector3(3f, 0f, 0f);
        f.Tick(1, 0.019f); // 0.114 s: the same frame collects and would end its life
        Assert.Equal(1, hero.MilkCount);
        Assert.Equal(1, pool.PooledCount);
        pool.Release(p); // a stray second release changes nothing
        Assert.Equal(1, pool.PooledCount);
        // Had the pickup been stored twice, both spawns would return the same object. The first
        // must give back p and the second must be a new instance.
        var a = pool.Spawn(template, new Vector3(9f, 0f, 0f), Quaternion.identity);
        var b = pool.Spawn(template, new Vector3(9f, 1f, 0f), Quaternion.identity);
        Assert.NotSame(a, b);
        Assert.Same(p, a);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pickup_at_the_left_edge_is_pooled_in_its_first_frame_unless_collected_there(bool heroThere)
    {
        using var f = new GameFixture();
        // The two rows separate the causes: 18 units away the hero cannot collect, so the edge
        // alone retires the pickup. With the hero on the spot, the milk must be counted before the
        // edge takes the pickup away, and it is still pooled once.
        var hero = Collector(new Vector3(heroThere ? -18f : 0f, 0f, 0f));
        var pool = Pool();
        var template = PickupTemplate(f, tune: p => p.hoverAmplitude = 0f);
        var p = pool.Spawn(template, new Vector3(-18f, 0f, 0f), Quaternion.identity);
        f.Tick();
        Assert.False(p.gameObject.activeSelf);
        Assert.Equal(heroThere ? 1 : 0, hero.MilkCount);
        Assert.Equal(1, pool.PooledCount);
    }

    /// <summary>
    /// At 2 bobs a second a period lasts 0.5 s, so 0.125 s is a quarter of it and 0.25 s is half,
    /// where the sine is back at zero.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 2f, 0.125f, 0.15f)]   // a quarter period: the top of the bob
    [InlineData(0.15f, 2f, 0.25f, 0f)]
    [InlineData(0.15f, 0f, 0.125f, 0f)]      // no frequency: it stays still
    [InlineData(0f, 2f, 0.125f, 0f)]
    public void It_bobs_around_where_it_was_spawned(float amplitude, float frequency, float at, float offset)
    {
        using var f = new GameFixture();
        var pool = Pool();
        var template = PickupTemplate(f, tune: p => { p.hoverAmplitude = amplitude; p.hoverFrequency = frequency; });
        var p = pool.Spawn(template, new Vector3(4f, 1f, 0f), Quaternion.identity);
        // Rounded, because a float quotient such as 0.125 / 0.005 may land just under 25 and a
        // plain cast would drop a frame.
        f.Tick((int)MathF.Round(at / 0.005f), 0.005f);
        Assert.Equal(1f + offset, p.transform.position.y, 3);
        Assert.Equal(4f, p.transform.position.x);
    }

    [Fact]
    public void A_pickup_placed_by_hand_is_only_hidden_and_the_pool_destroys_strangers()
    {
        using var f = new GameFixture();
        var pool = Pool();
        // Instantiated directly, so no pool handed it out. When its lifetime ends it is
        // deactivated but not destroyed, and Release later destroys it instead of storing it.
        var placed = Object.Instantiate(PickupTemplate(f, tune: p => p.lifetime = 0.2f)).GetComponent<ItemPickup>();
        f.Engine.RunFor(0.3f);
        Assert.False(placed.gameObject.activeSelf);
        Assert.True(placed.IsAlive());

        pool.Release(placed);
        Assert.False(placed.IsAlive());
        Assert.Equal(0, pool.PooledCount);
        // Passes if nothing is thrown: a null release has to be harmless.
        pool.Release(null);
    }

    [Fact]
    public void The_pool_is_found_by_type_made_when_missing_and_found_again_after_its_scene_goes()
    {
        using var f = new GameFixture();
        var placed = Pool();
        Assert.Same(placed, ItemPickupPool.Instance);
        Object.Destroy(placed.gameObject);
        // Destroy takes effect at the end of the frame, so the old pool is gone only after a tick.
        f.Tick();
        var made = ItemPickupPool.Instance;
        Assert.True(made.IsAlive());
        Assert.NotSame(placed, made);
        Assert.Equal("ItemPickupPool", made.name);
        Assert.Same(made, ItemPickupPool.Instance);
        // Reading Instance twice must not leave a second pool in the scene.
        Assert.Single(Object.FindObjectsOfType<ItemPickupPool>());
    }

    [Fact]
    public void Its_glow_loops_while_it_is_out_and_the_same_effect_is_reused()
    {
        using var f = new GameFixture();
        var pool = Pool();
        var glow = LoopVfxTemplate(f, "Vfx_PickupGlow");
        var template = PickupTemplate(f, glow: glow, tune: p => { p.dropLoopVfxLocalPosition = new Vector3(0f, -0.2f, 0f); p.lifetime = 0.1f; });
        var p = pool.Spawn(template, new Vector3(4f, 0f, 0f), Quaternion.identity);
        var vfx = p.DropLoopVfxPlayer;
        Assert.True(vfx.IsAlive());
        Assert.True(vfx.gameObject.activeInHierarchy);
        Assert.Same(p.transform, vfx.transform.parent);
        Assert.Equal(new Vector3(0f, -0.2f, 0f), vfx.transform.localPosition);
        f.Engine.RunFor(0.2f);
        // Checks activeSelf, not activeInHierarchy: the effect itself is switched off, not merely
        // hidden by its inactive parent.
        Assert.False(vfx.gameObject.activeSelf);
        var again = pool.Spawn(template, new Vector3(4f, 0f, 0f), Quaternion.identity);
        Assert.Same(vfx, again.DropLoopVfxPlayer);
        Assert.True(vfx.gameObject.activeInHierarchy);
        // The search includes inactive children, so an extra effect left switched off from the
        // first life would be counted too.
        Assert.Single(again.GetComponentsInChildren<SpineVfxPlayer>(true));
    }

    [Fact]
    public void A_pickup_and_its_children_block_no_ray()
    {
        using var f = new GameFixture();
        var template = PickupTemplate(f, tune: p =>
        {
            // The child has a collider of its own and starts on the default layer, so it would
            // stop rays if only the pickup's root were moved to the ignored layer.
            var child = new GameObject("Shine");
            child.transform.SetParent(p.transform, false);
            child.AddComponent<CircleCollider2D>();
        });
        var p = Pool().Spawn(template, new Vector3(2f, 0f, 0f), Quaternion.identity);
        int ignore = LayerMask.NameToLayer("Ignore Raycast");
        Assert.All(p.GetComponentsInChildren<Transform>(true), t => Assert.Equal(ignore, t.gameObject.layer));
        // The ray runs along y 0 straight through the pickup at x 2. DefaultRaycastLayers leaves
        // out Ignore Raycast, so nothing may be hit.
        Assert.Empty(Physics2D.RaycastAll(new Vector2(0f, 0f), Vector2.right, 10f, Physics2D.DefaultRaycastLayers));
    }
}
