using Skyvar.Game.Tests.Buildings;

namespace Skyvar.Game.Tests.Bosses;

/// <summary>
/// Four floors 1.25 tall with seams of 0.1: bottoms at 0, 1.35, 2.7 and 4.05, the top floor's top at 5.3. The roof
/// entity (1 × 1, feet at its pivot) stands 0.1 above that.
/// </summary>
public class OrvaneTowerCollapseTests
{
    const float Seam = 0.1f;
    const float Step = TowerTestKit.FloorHeight + Seam;
    const string RoofPath = "Test/Roof";

    static void RegisterRoof(GameFixture f, Action<GameObject> extra = null)
        => f.Engine.Resources.Register(RoofPath, () =>
        {
            var go = new GameObject("RoofThing");
            go.AddComponent<SpriteRenderer>().sprite = BuildingTestKit.Opaque(16, 16);
            var e = go.AddComponent<GameplayEntity>();
            e.maxHealth = 30f;
            e.currentHealth = 5f;
            go.AddComponent<WorldScrollMovement>();
            extra?.Invoke(go);
            return go;
        });

    static OrvaneTowerController Tower(GameFixture f, bool roof = false, float extra = 0f, Action<OrvaneTowerController> setup = null)
    {
        var tower = TowerTestKit.MakeTower(4, seam: Seam, setup: t =>
        {
            if (roof)
            {
                t.fixedRoofEntityPrefab = f.Engine.Resources.Load<GameObject>(RoofPath);
                t.fixedRoofEntityLocalOffset = new Vector3(0f, 3 * Step + TowerTestKit.FloorHeight + Seam, 0f);
                t.fixedRoofExtraLocalYOffsetAfterInitialTopDestroyed = extra;
            }
            setup?.Invoke(t);
        });
        f.Tick();
        return tower;
    }

    [Fact]
    public void The_encounter_captures_every_slot_and_the_seams_between_them()
    {
        using var f = new GameFixture();
        var tower = Tower(f);
        Assert.True(tower.IsEncounterActive);
        Assert.Equal(new[] { 0f, 1.35f, 2.7f, 4.05f }, tower.SlotBottomLocalYs.Select(y => MathF.Round(y, 3)));
        Assert.Equal(new[] { 1.25f, 2.6f, 3.95f, 5.3f }, tower.SlotTopLocalYs.Select(y => MathF.Round(y, 3)));
        Assert.All(tower.SlotSeamGapAbove, g => Assert.Equal(Seam, g, 3));
        Assert.Equal(0f, tower.CapturedFloorFallMinimumBottomLocalY, 3); // the bottom of "Floor_01_Bottom"
    }

    [Theory]
    [InlineData(1, new[] { 0f, -1f, 1.35f, 2.7f })]   // a middle floor: the ones above sit on the floor below, seam kept
    [InlineData(0, new[] { -1f, 0f, 1.35f, 2.7f })]   // the bottom floor: the lowest one above takes the bottom slot
    [InlineData(3, new[] { 0f, 1.35f, 2.7f, -1f })]   // the top floor: nothing falls
    public void The_floors_above_a_destroyed_floor_fall_together_into_the_gap(int broken, float[] expected)
    {
        using var f = new GameFixture();
        var tower = Tower(f);
        tower.Floor(broken).Break();
        f.Tick(10); // 0.17 s: on the way
        for (int i = broken + 1; i < 4; i++)
        {
            Assert.True(tower.Floor(i).IsMoving);
            Assert.InRange(tower.Floor(i).LocalY(), expected[i] + 0.05f, expected[i] + Step - 0.05f);
        }
        f.Engine.RunFor(0.25f);
        for (int i = 0; i < 4; i++)
            if (i != broken) Assert.Equal(expected[i], tower.Floor(i).LocalY(), 3);
        Assert.Equal(new[] { 0, 1, 2 }, tower.floorsInBottomToTopOrder.Where(fl => !fl.IsDestroyed).Select(fl => fl.CurrentSlotIndex));
        Assert.All(tower.floorsInBottomToTopOrder, fl => Assert.False(fl.IsMoving));
    }

    [Fact]
    public void A_second_break_during_a_fall_adds_its_shift_to_where_the_floors_were_going()
    {
        using var f = new GameFixture();
        var tower = Tower(f);
        tower.Floor(1).Break();
        f.Engine.RunFor(0.1f);
        float midway = tower.Floor(3).LocalY();
        tower.Floor(2).Break(); // still falling
        f.Tick();
        Assert.True(tower.Floor(3).LocalY() < midway); // restarted from where it was, not from its old slot
        f.Engine.RunFor(0.4f);
        Assert.Equal(0f, tower.Floor(0).LocalY(), 3);
        Assert.Equal(Step, tower.Floor(3).LocalY(), 3);
        Assert.Equal(1, tower.Floor(3).CurrentSlotIndex);
    }

    /// <summary>The bottom and top of slot <paramref name="slot"/> above the tower's root, to the thousandth.</summary>
    static (float bottom, float top) Slot(int slot)
        => (MathF.Round(slot * Step, 3), MathF.Round(slot * Step + TowerTestKit.FloorHeight, 3));

    [Theory]
    [InlineData(0.15f)] // begun while the floors above are still falling
    [InlineData(0.6f)]  // begun after they have landed
    public void A_floor_broken_before_the_encounter_leaves_true_seams_and_keeps_its_slot_when_the_encounter_starts(float beginAfter)
    {
        using var f = new GameFixture();
        var tower = Tower(f, setup: t => t.beginEncounterWhenFullyVisible = false);
        Assert.False(tower.IsEncounterActive);
        tower.Floor(0).Break();
        f.Engine.RunFor(beginAfter);
        tower.BeginEncounter(); // must not capture again
        Assert.True(tower.IsEncounterActive);
        Assert.Equal(-1, tower.Floor(0).CurrentSlotIndex);
        f.Engine.RunFor(0.6f);
        // The floors above took the bottom slot's bottom and kept their seams.
        Assert.Equal(Slot(0), tower.Floor(1).Extents(tower.transform));
        Assert.Equal(Slot(1), tower.Floor(2).Extents(tower.transform));
        Assert.Equal(Slot(2), tower.Floor(3).Extents(tower.transform));

        tower.Floor(2).Break();
        f.Engine.RunFor(0.4f);
        Assert.Equal(Slot(0), tower.Floor(1).Extents(tower.transform));
        Assert.Equal(Slot(1), tower.Floor(3).Extents(tower.transform));
        Assert.Equal(new[] { -1, 0, -1, 1 }, tower.floorsInBottomToTopOrder.Select(fl => fl.CurrentSlotIndex));
    }

    [Fact]
    public void The_roof_entity_rides_the_top_floor_and_takes_the_extra_height_once_the_first_top_is_gone()
    {
        using var f = new GameFixture();
        RegisterRoof(f);
        var tower = Tower(f, roof: true, extra: 0.5f);
        var roof = tower.FixedRoofEntityInstance;
        Assert.NotNull(roof);
        Assert.Same(tower.transform, roof.parent);
        Assert.False(roof.GetComponent<WorldScrollMovement>().enabled); // it moves with the tower only
        Assert.Equal(30f, roof.GetComponent<GameplayEntity>().CurrentHealth); // reset on arrival
        Assert.Equal(5.4f, roof.localPosition.y, 3);

        tower.Floor(1).Break(); // a middle floor: the roof drops one step with the floors below it
        f.Engine.RunFor(0.4f);
        Assert.Equal(5.4f - Step, roof.localPosition.y, 3);
        Assert.Equal(0f, tower.GetFixedRoofCurrentLocalYOffset());

        tower.Floor(3).Break(); // the first top floor: onto floor 3's top, seam kept, plus the extra
        f.Tick(5);
        Assert.True(tower.IsFixedRoofEntityMoving);
        f.Engine.RunFor(0.4f);
        float top = tower.Floor(2).LocalY() + TowerTestKit.FloorHeight;
        Assert.Equal(top + Seam + 0.5f, roof.localPosition.y, 3);
        Assert.Equal(0.5f, tower.GetFixedRoofCurrentLocalYOffset());
    }

    [Fact]
    public void A_roof_kind_already_alive_in_the_scene_leaves_the_roof_empty_for_the_whole_encounter()
    {
        using var f = new GameFixture();
        RegisterRoof(f, go => go.AddComponent<IronhelmCryoChamber>());
        var elsewhere = new GameObject("StreetChamber").AddComponent<IronhelmCryoChamber>();
        var tower = Tower(f, roof: true);
        Assert.True(tower.IsEncounterActive);
        Assert.Null(tower.FixedRoofEntityInstance);
        Object.Destroy(elsewhere.gameObject);
        f.Engine.RunFor(0.5f);
        Assert.Null(tower.FixedRoofEntityInstance); // not retried
    }

    [Fact]
    public void Nothing_to_measure_falls_back_to_the_designer_height()
    {
        using var f = new GameFixture(camera: false);
        var go = new GameObject("BareTower");
        go.SetActive(false);
        var tower = go.AddComponent<OrvaneTowerController>();
        var floors = new OrvaneTowerFloor[3];
        for (int i = 0; i < 3; i++)
        {
            var fl = new GameObject($"F{i}");
            fl.transform.SetParent(go.transform, false);
            fl.transform.localPosition = new Vector3(0f, 2f * i, 0f);
            floors[i] = fl.AddComponent<OrvaneTowerFloor>();
            tower.floorsInBottomToTopOrder.Add(floors[i]);
        }
        tower.fallbackFloorCollapseHeight = 2f;
        go.SetActive(true);
        tower.BeginEncounter();
        // No sprite and no collider: each floor counts as 2 tall around its own y.
        Assert.Equal(new[] { -1f, 1f, 3f }, tower.SlotBottomLocalYs.Select(y => MathF.Round(y, 3)));
        Assert.Equal(-1f, tower.CapturedFloorFallMinimumBottomLocalY, 3);
        Assert.True(tower.TryCalculateTransformSpriteLocalHeight(tower.transform, out _) == false);
    }
}
