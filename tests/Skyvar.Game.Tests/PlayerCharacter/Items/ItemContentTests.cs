/*
 * Checks the installed game content for pickups and drops, first as data and then in play.
 * Installed builds a fixture without a camera and installs the content into its engine, which has
 * to happen before Resources.Load can find a template. Three of the tests read prefabs and drop
 * tables only; the last boots the gameplay scene, kills drones and looks at what they leave. Where
 * Faults is checked, it has to be empty at the end.
 */
using Skyvar.Content;
using Skyvar.Content.Data;
using Skyvar.Content.Templates;

namespace Skyvar.Game.Tests.PlayerCharacter.Items;

public class ItemContentTests
{
    /// <summary>
    /// The caller owns the fixture and has to dispose it, which the tests do with using.
    /// </summary>
    static GameFixture Installed()
    {
        var f = new GameFixture(camera: false);
        SkyvarContent.Install(f.Engine);
        return f;
    }

    [Theory]
    [InlineData(PickupTemplates.MilkBottlePath, ItemType.MilkBottle, "Item_Milk")]
    [InlineData(PickupTemplates.V1CompoundPath, ItemType.V1Compound, "Item_V1")]
    [InlineData(PickupTemplates.V5CompoundPath, ItemType.V5Compound, "Item_V5")]
    public void Each_pickup_template_carries_its_item_art_trigger_and_scroll(string path, ItemType type, string sprite)
    {
        using var f = Installed();
        var go = Resources.Load<GameObject>(path);
        Assert.NotNull(go);
        var p = go.GetComponent<ItemPickup>();
        // One tuple holds all the values, so a failure shows them side by side.
        Assert.Equal((type, 0.75f, 12f, -18f, 0.15f, 2f), (p.itemType, p.pickupRadius, p.lifetime, p.despawnLeftX, p.hoverAmplitude, p.hoverFrequency));
        var sr = go.GetComponent<SpriteRenderer>();
        Assert.Equal(sprite, sr.sprite.name);
        Assert.Equal(("Projectiles", -10), (sr.sortingLayerName, sr.sortingOrder));
        var circle = go.GetComponent<CircleCollider2D>();
        Assert.Equal(0.35f, circle.radius);
        Assert.True(circle.isTrigger);
        Assert.Equal(RigidbodyType2D.Kinematic, go.GetComponent<Rigidbody2D>().bodyType);
        Assert.Equal(3.2f, go.GetComponent<WorldScrollMovement>().scrollSpeed);
        Assert.Equal(PhysicsLayers.IgnoreRaycast, go.layer);
        Assert.NotNull(p.dropLoopVfxPrefab);
        // Loading the path again must give the very object that the pickup refers to, not a copy.
        Assert.Same(Resources.Load<GameObject>(PickupTemplates.GlowVfxPath), p.dropLoopVfxPrefab);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Every_drop_table_points_at_the_pickup_templates_with_its_chance_counts_and_weights()
    {
        using var f = Installed();
        var milk = Resources.Load<GameObject>(PickupTemplates.MilkBottlePath);
        var v1 = Resources.Load<GameObject>(PickupTemplates.V1CompoundPath);
        var v5 = Resources.Load<GameObject>(PickupTemplates.V5CompoundPath);
        // Each row holds chance, least count, most count and the prefabs with their weights. The
        // entries are compared in sequence, so their order matters as well.
        var expected = new Dictionary<string, (float, int, int, (GameObject, float)[])>
        {
            ["Drop_Common"] = (0.15f, 1, 1, new[] { (milk, 6f), (v5, 2f), (v1, 1f) }),
            ["Drop_Rich"] = (0.6f, 1, 2, new[] { (milk, 4f), (v5, 3f), (v1, 2f) }),
            ["Drop_Chunk"] = (0.12f, 1, 1, new[] { (milk, 5f), (v5, 2f), (v1, 1f) }),
            ["Drop_WhiteHouse"] = (0.5f, 1, 2, new[] { (milk, 3f), (v5, 2f), (v1, 2f) }),
            ["Drop_Boss"] = (1f, 1, 2, new[] { (milk, 1f) }),
        };
        // Compares the names first, so a table without a row here fails with a clear message
        // instead of a missing key in the loop. A row without a table fails too.
        Assert.Equal(expected.Keys.OrderBy(k => k), DropTables.All.Select(t => t.Name).OrderBy(k => k));
        foreach (var table in DropTables.All)
        {
            // Reads the values back from the component built on a fresh object, which tests the
            // copying in AddTo along with the table.
            var d = DropTables.AddTo(new GameObject(table.Name), table);
            var (chance, min, max, rows) = expected[table.Name];
            Assert.Equal((chance, min, max, new Vector2(0.4f, 0.4f)), (d.dropChance, d.minDropCount, d.maxDropCount, d.randomOffsetRange));
            Assert.Equal(rows, d.dropEntries.Select(e => (e.itemPrefab, e.weight)).ToArray());
            Assert.All(d.dropEntries, e => Assert.True(e.IsValid));
        }
    }

    [Fact]
    public void The_practice_drone_drops_the_common_table_and_the_hero_gets_his_item_values()
    {
        using var f = Installed();
        var drone = Resources.Load<GameObject>(PracticeTargetTemplate.ResourcePath).GetComponent<ItemDropper>();
        // Among the tables above, a chance of 0.15 belongs to Drop_Common alone; Drop_Chunk also
        // has three entries but uses 0.12.
        Assert.Equal(0.15f, drone.dropChance);
        Assert.Equal(3, drone.dropEntries.Count);

        var hero = Resources.Load<GameObject>(HeroTemplate.ResourcePath);
        Assert.Equal((1, KeyCode.R), (hero.GetComponent<PlayerItemInventory>().milkCount, hero.GetComponent<PlayerItemInventory>().drinkMilkKey));
        var fx = hero.GetComponent<PlayerItemEffectController>();
        Assert.Equal("MilkVfxPoint", fx.milkHeadLoopVfxPoint.name);
        Assert.Equal("LaserFadeVfxPoint", fx.laserFadeLoopVfxPoint.name);
        Assert.Equal(new Vector2(0.5f, 0.78f), fx.moonSlashViewportTarget);
        Assert.Equal("Vfx_MilkHeadLoop", fx.milkHeadLoopVfxPrefab.name);
        Assert.Equal("Vfx_LaserFadeLoop", fx.laserFadeLoopVfxPrefab.name);
        // Exactly one of each: a second copy of either component on the hero would fail here.
        Assert.Single(hero.GetComponents<PlayerItemEffectController>());
        Assert.Single(hero.GetComponents<PlayerBindingController>());
    }

    [Fact]
    public void Drones_killed_in_the_level_drop_pickups_into_the_placed_pool()
    {
        using var f = Installed();
        // The pool is placed by the scene, so the scene has to be running before the first drone
        // dies.
        f.Engine.Boot(SkyvarContent.GameplayScene);
        f.Tick();
        var pool = Object.FindObjectOfType<ItemPickupPool>();
        Assert.NotNull(pool);
        Assert.Equal("ItemPickupPool", pool.name);
        Assert.Same(pool, ItemPickupPool.Instance);

        var template = Resources.Load<GameObject>(PracticeTargetTemplate.ResourcePath);
        int dropped = 0;
        for (int i = 0; i < 40; i++)
        {
            var drone = Object.Instantiate(template, new Vector3(0f, 2f, 0f), Quaternion.identity).GetComponent<GameplayEntity>();
            drone.ApplyGameplayDamage(new GameplayDamageInfo(1000f, GameplayDamageType.Laser, null, Vector2.zero));
            // Overwritten on each pass, so the count after the last kill is the one tested. No
            // tick runs inside the loop, so the pickups have no time to expire or scroll away.
            dropped = Object.FindObjectsOfType<ItemPickup>().Length;
        }
        // About 0.15 x 40 = 6 drops are expected, one for each lucky kill. The range is wide
        // because the draws are random; with independent draws, no drop at all has a chance of
        // 0.85^40, roughly 0.15 %.
        Assert.InRange(dropped, 1, 20); // 15 % of 40
        Assert.All(Object.FindObjectsOfType<ItemPickup>(), p => Assert.Same(pool, p.Pool));
        // Passing true includes inactive objects, so a second pool would be found even if it were
        // switched off.
        Assert.Single(Object.FindObjectsOfType<ItemPickupPool>(true));
        Assert.Empty(f.Faults);
    }
}
