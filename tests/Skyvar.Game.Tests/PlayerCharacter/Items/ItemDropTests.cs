/*
 * Checks whether an ItemDropper drops anything, how many pickups come out, which template they use
 * and where they land. The tests open a GameFixture first, since ItemKit registers pickup
 * templates in its resource store, and then build a dropper with Dropper. DropOnce finds the live
 * pickups in the scene and hands them back to the shared pool, so a loop can repeat a drop without
 * counting earlier ones. Random results are sampled against bounds, while the boundary rule is
 * checked exactly by giving PickPrefabAt a chosen draw. The last test follows the full path from a
 * killing hit to a pooled pickup.
 */
namespace Skyvar.Game.Tests.PlayerCharacter.Items;

using static ItemKit;

public class ItemDropTests
{
    /// <summary>
    /// Values go straight into the fields, so out-of-range settings reach the dropper unclamped
    /// until Validate is called.
    /// </summary>
    static ItemDropper Dropper(float chance, int min, int max, params (GameObject template, float weight)[] rows)
    {
        var d = new GameObject("Dropper").AddComponent<ItemDropper>();
        d.dropChance = chance;
        d.minDropCount = min;
        d.maxDropCount = max;
        d.dropEntries = rows.Select(r => new ItemDropEntry { itemPrefab = r.template, weight = r.weight }).ToList();
        return d;
    }

    /// <summary>Drops once from the origin and returns what came out, then puts it all back in the pool.</summary>
    static List<ItemPickup> DropOnce(ItemDropper d, Vector3 origin)
    {
        d.TryDropItems(origin);
        var spawned = ActivePickups();
        // Callers read positions after this release, so they rely on the pool leaving each
        // transform where the drop put it.
        foreach (var p in spawned) ItemPickupPool.Instance.Release(p);
        return spawned;
    }

    public static TheoryData<float, int, int, int, int> Counts => new()
    {
        // chance, min, max, fewest, most
        { 1f, 2, 3, 2, 3 },
        { 1f, 3, 1, 3, 3 },   // the larger of the two is the upper bound
        { 1f, -2, -1, 0, 0 },
        { 1f, 0, 0, 0, 0 },
        { 5f, 1, 1, 1, 1 },   // the chance is clamped at use
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Every_drop_gives_a_count_in_the_range_each_within_the_offset_of_the_origin(float chance, int min, int max, int fewest, int most)
    {
        using var f = new GameFixture();
        var template = PickupTemplate(f);
        var d = Dropper(chance, min, max, (template, 1f));
        var origin = new Vector3(2f, 1f, 0.5f);
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            var drop = DropOnce(d, origin);
            seen.Add(drop.Count);
            foreach (var p in drop)
            {
                Assert.InRange(p.transform.position.x, origin.x - 0.4f, origin.x + 0.4f);
                Assert.InRange(p.transform.position.y, origin.y - 0.4f, origin.y + 0.4f);
                Assert.Equal(origin.z, p.transform.position.z);
            }
        }
        // Empty drops are recorded as 0, so a minimum of 2 also proves that no roll at chance 1
        // failed.
        Assert.Equal(fewest, seen.Min());
        Assert.Equal(most, seen.Max());
    }

    [Fact]
    public void The_chance_decides_how_often_anything_drops()
    {
        using var f = new GameFixture();
        var d = Dropper(0.25f, 1, 1, (PickupTemplate(f), 1f));
        int drops = 0;
        for (int i = 0; i < 2000; i++) drops += DropOnce(d, Vector3.zero).Count;
        // With exactly one item per success the sum counts successes: 2000 × 0.25 = 500, and 70
        // either way is about 3.6 standard deviations.
        Assert.InRange(drops, 430, 570);
        d.dropChance = 0f;
        for (int i = 0; i < 200; i++) Assert.Empty(DropOnce(d, Vector3.zero));
    }

    [Fact]
    public void Templates_come_out_by_weight_and_rows_without_weight_or_template_never_do()
    {
        using var f = new GameFixture();
        var milk = PickupTemplate(f, ItemType.MilkBottle);
        var v1 = PickupTemplate(f, ItemType.V1Compound);
        var v5 = PickupTemplate(f, ItemType.V5Compound);
        // Only 3 and 1 count towards the total, so milk is expected at 3/4 = 0.75; counting the
        // null template's 5 would pull it down to 3/9.
        var d = Dropper(1f, 1, 1, (milk, 3f), (v1, 0f), (null, 5f), (v5, 1f), (v1, -2f));
        d.dropEntries.Insert(1, null);
        var counts = new Dictionary<ItemType, int>();
        for (int i = 0; i < 4000; i++)
        {
            var t = d.PickPrefab().GetComponent<ItemPickup>().ItemType;
            counts[t] = counts.GetValueOrDefault(t) + 1;
        }
        Assert.False(counts.ContainsKey(ItemType.V1Compound));
        Assert.InRange(counts[ItemType.MilkBottle] / 4000f, 0.72f, 0.78f);

        var none = Dropper(1f, 2, 2, (v1, 0f), (null, 5f));
        Assert.Null(none.PickPrefab());
        Assert.Empty(DropOnce(none, Vector3.zero));
    }

    public static TheoryData<float, int> Walks => new()
    {
        // draw in [0, 4] over the rows (3, 1): which row, -1 for none
        { 0f, 0 }, { 3f, 0 }, { 3.0001f, 1 }, { 4f, 1 }, { 4.001f, -1 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_draw_on_a_boundary_goes_to_the_earlier_row(float draw, int row)
    {
        using var f = new GameFixture();
        var a = PickupTemplate(f);
        var b = PickupTemplate(f);
        var d = Dropper(1f, 1, 1, (a, 3f), (b, 1f));
        // The walk compares the draw with running sums 3 and 4: 3 still belongs to the first row,
        // 3.0001 to the second, and 4.001 lies past the total and gives null.
        Assert.Same(row switch { 0 => a, 1 => b, _ => null }, d.PickPrefabAt(draw));
    }

    [Fact]
    public void Copied_settings_are_taken_unclamped_and_share_the_rows_in_a_new_list()
    {
        using var f = new GameFixture();
        var source = Dropper(1.5f, 4, 2, (PickupTemplate(f), 2f));
        source.randomOffsetRange = new Vector2(-1f, 0.2f);
        var copy = new GameObject("Copy").AddComponent<ItemDropper>();
        copy.CopySettingsFrom(source);
        Assert.Equal((1.5f, 4, 2, new Vector2(-1f, 0.2f)), (copy.dropChance, copy.minDropCount, copy.maxDropCount, copy.randomOffsetRange));
        Assert.NotSame(source.dropEntries, copy.dropEntries);
        // The rows are the same objects, so changing a weight through one dropper shows in the
        // other, while adding or removing rows does not.
        Assert.Same(source.dropEntries[0], copy.dropEntries[0]);
        // The getters put the bounds in order when read, giving 4 and 4, while the fields keep 4
        // and 2 until Validate raises the maximum.
        Assert.Equal((4, 4), (copy.GetMinDropCount(), copy.GetMaxDropCount()));
        copy.CopySettingsFrom(null);
        Assert.Equal(1.5f, copy.dropChance);

        copy.Validate();
        Assert.Equal((1f, 4, 4), (copy.dropChance, copy.minDropCount, copy.maxDropCount));
    }

    [Fact]
    public void A_dying_entity_drops_at_its_position_into_the_pool_and_a_bare_template_gets_a_pickup()
    {
        using var f = new GameFixture();
        var bare = PickupTemplate(f, withPickup: false);
        var target = Target(new Vector3(3f, -1f, 0f), 5f);
        var d = target.gameObject.AddComponent<ItemDropper>();
        d.dropChance = 1f;
        d.randomOffsetRange = Vector2.zero;
        d.dropEntries.Add(new ItemDropEntry { itemPrefab = bare });
        target.ApplyGameplayDamage(new GameplayDamageInfo(10f, GameplayDamageType.Laser, null, Vector2.zero));
        var pickup = Assert.Single(ActivePickups());
        Assert.Equal(new Vector3(3f, -1f, 0f), pickup.transform.position);
        Assert.Null(pickup.transform.parent);
        Assert.Same(ItemPickupPool.Instance, pickup.Pool);
        Assert.Equal((ItemType.MilkBottle, 0.75f, 12f), (pickup.ItemType, pickup.pickupRadius, pickup.lifetime));
        // The template's collider is not made a trigger in ItemKit, so the drop itself has to set
        // this.
        Assert.True(pickup.GetComponent<Collider2D>().isTrigger);
        Assert.Equal(LayerMask.NameToLayer("Ignore Raycast"), pickup.gameObject.layer);
    }
}
