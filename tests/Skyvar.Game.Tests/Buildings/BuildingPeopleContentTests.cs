/*
 * Checks how the installed game content equips buildings with people and extras: rooftop spawners
 * with their spots and weighted entries, colour variant sprites, and region templates that throw
 * civilians out. Each test starts with Installed(), because the templates that Building() and
 * Resources.Load look up come from that install step. The values are then read straight off the
 * templates. No test here ticks the engine, so the checks cover configured data and not spawning
 * at run time.
 */
using Skyvar.Content;

namespace Skyvar.Game.Tests.Buildings;

public class BuildingPeopleContentTests
{
    /// <summary>
    /// The caller owns the returned fixture and holds it with using, so it lives exactly as long as
    /// the test.
    /// </summary>
    static GameFixture Installed()
    {
        var f = new GameFixture();
        SkyvarContent.Install(f.Engine);
        return f;
    }

    /// <summary>
    /// Gives the template itself and not an instantiated copy, so tests should read from it and
    /// leave it unchanged.
    /// </summary>
    static GameObject Building(string name) => Resources.Load<GameObject>("Prefab/Building/" + name);

    [Theory]
    [InlineData("Bld_OfficeGlass", 2, 0.5f)]
    [InlineData("Bld_Apartment", 2, 0.5f)]
    [InlineData("Bld_ParkingGarage", 2, 0.5f)]
    [InlineData("Bld_Ministry", 2, 0.6f)]
    [InlineData("Bld_GovOffice", 2, 0.6f)]
    [InlineData("Bld_Embassy", 1, 0.6f)]
    [InlineData("Bld_WhiteHouse", 3, 1f)]
    [InlineData("Bld_ShopRow", 0, 0f)]
    [InlineData("Bld_TVStation", 0, 0f)]
    [InlineData("Bld_PressCenter", 0, 0f)]
    public void Roofed_buildings_carry_one_spawner_over_their_spots(string name, int spots, float chance)
    {
        using var f = Installed();
        var t = Building(name);
        // Passing true includes inactive objects, so a spawner or spot that is switched off still
        // counts.
        var spawners = t.GetComponentsInChildren<BuildingTopEntitySpawner>(true);
        Assert.Equal(spots, t.GetComponentsInChildren<BuildingTopSpawnPoint>(true).Length);
        if (spots == 0)
        {
            Assert.Empty(spawners);
            return;
        }
        var s = Assert.Single(spawners);
        // The spawner must sit on the building's top object, where the roof entry test looks for
        // it with a plain GetComponent.
        Assert.Same(t, s.gameObject);
        Assert.Equal(chance, s.spawnChancePerPoint);
        // The spawner works from its own list, so a spot placed under the building but missing
        // from that list fails here.
        Assert.Equal(spots, s.spawnPoints.Count);
        Assert.All(s.spawnPoints, p => Assert.StartsWith("RoofSpot_", p.name));
        Assert.All(s.spawnEntries, e => { Assert.NotNull(e.prefab); Assert.True(e.weight > 0f); });
    }

    [Fact]
    public void Roof_entries_name_the_people_and_soldiers_of_the_content_list()
    {
        using var f = Installed();
        // Joins the rows in their stored order as name:weight, so Bld_Ministry's text begins with
        // Army_Soldier:2 and ends with Civilian_Casual:1. The prefix and suffix checks leave the
        // rows between them open.
        string Names(string b) => string.Join(",", Building(b).GetComponent<BuildingTopEntitySpawner>().spawnEntries.Select(e => $"{e.prefab.name}:{e.weight}"));
        // Templates not registered yet are left out of the rows; the rest are there with their weights.
        Assert.StartsWith("Civilian_Office:2", Names("Bld_OfficeGlass"));
        Assert.StartsWith("Civilian_Casual:2", Names("Bld_Apartment"));
        Assert.StartsWith("Army_Soldier:2", Names("Bld_Ministry"));
        Assert.EndsWith("Civilian_Casual:1", Names("Bld_Ministry"));
        Assert.StartsWith("Army_Soldier:1", Names("Bld_Embassy"));
    }

    [Theory]
    [InlineData("Bld_OfficeGlass", 2)]
    [InlineData("Bld_Apartment", 3)]
    [InlineData("Bld_ShopRow", 2)]
    [InlineData("Bld_GovOffice", 2)]
    [InlineData("Bld_Ministry", 0)]
    public void Buildings_with_colour_variants_carry_their_sprites(string name, int variants)
    {
        using var f = Installed();
        var t = Building(name);
        var set = t.GetComponent<BuildingSpriteVariantSet>();
        // Zero variants means the component is absent altogether, not present with an empty list.
        if (variants == 0) { Assert.Null(set); return; }
        Assert.Equal(variants, set.GetValidVariantCount());
        var own = t.GetComponent<SpriteRenderer>().sprite;
        // The template's own look has to be one of the variants, so the expected count includes
        // it.
        Assert.Contains(own, set.spriteVariants);
        Assert.All(set.spriteVariants, v =>
        {
            // Same pixel size, pivot and pixels per unit mean that swapping the sprite neither
            // shifts nor rescales the building. With double the pixels per unit, for example, a
            // variant would appear at half the size.
            Assert.Equal(own.rect.size, v.rect.size);
            Assert.Equal(own.pivot, v.pivot);
            Assert.Equal(own.pixelsPerUnit, v.pixelsPerUnit);
        });
    }

    [Theory]
    [InlineData("Street", 0.25f, false)]
    [InlineData("Street_Media", 0.25f, true)]
    [InlineData("Landmark", 0.4f, false)]
    public void Region_templates_throw_civilians_out_and_only_the_media_street_drains(string region, float chance, bool drains)
    {
        using var f = Installed();
        var t = Resources.Load<GameObject>("Prefab/BuildingRegion/" + region);
        var burst = t.GetComponent<BuildingHumanBurstDropper>();
        Assert.Equal(chance, burst.burstChance);
        Assert.Equal(new Vector2Int(2, 4), burst.humanCountRange);
        Assert.Equal(new Vector2(-2f, -1f), burst.landingOffsetYRange);
        // Compared as a sequence, so reordering the prefabs fails as well as adding or dropping
        // one.
        Assert.Equal(new[] { "Civilian_Office", "Civilian_Casual", "Civilian_Tourist" }, burst.humanPrefabs.Select(p => p.name));
        var penalty = t.GetComponent<BuildingPresenceScorePenalty>();
        // Covers both directions: the component must exist on Street_Media and be missing on the
        // other two regions.
        Assert.Equal(drains, penalty != null);
        if (penalty != null)
        {
            Assert.Equal(5f, penalty.scorePenaltyPerSecond);
            Assert.True(penalty.requireScreenEntry);
        }
        // Never on a building: it would be copied into every piece of the cut.
        foreach (var b in BuildingTemplatesNames) Assert.Null(Building(b).GetComponentInChildren<BuildingPresenceScorePenalty>(true));
    }

    /// <summary>
    /// A building template added to the content has to be added here too, or the penalty check
    /// above will not visit it.
    /// </summary>
    static readonly string[] BuildingTemplatesNames =
    {
        "Bld_OfficeGlass", "Bld_Apartment", "Bld_ShopRow", "Bld_ParkingGarage", "Bld_TVStation",
        "Bld_Ministry", "Bld_GovOffice", "Bld_Embassy", "Bld_PressCenter", "Bld_WhiteHouse",
    };
}
