using Skyvar.Content.Art;
using Skyvar.Content.Data;
using Skyvar.Engine.Fracture;

namespace Skyvar.Content.Templates;

/// <summary>
/// The street buildings ("Prefab/Building/…"): one whole sprite each, cut into chunks when it starts, and the
/// region templates ("Prefab/BuildingRegion/…") that give the spawn area and what every chunk hands out.
/// </summary>
internal static class BuildingTemplates
{
    public const string BuildingFolder = "Prefab/Building/";
    public const string RegionFolder = "Prefab/BuildingRegion/";
    public const string Street = RegionFolder + "Street";
    public const string StreetMedia = RegionFolder + "Street_Media";
    public const string Landmark = RegionFolder + "Landmark";

    /// <summary>One building: its sprite size, laser kind, chunk health, first cut, score and roof spots.</summary>
    internal sealed record Blueprint(string Name, float Width, float Height, DestructibleBuildingType Type, float ChunkHealth,
        int Pieces, float ScoreMultiplier, Vector2[] RoofSpots);

    /// <summary>Who may stand on a building's roof: weighted templates and the chance that a spot is taken.</summary>
    internal sealed record Roof(float ChancePerSpot, params (string Template, float Weight)[] Entries);

    static readonly Vector2[] NoRoof = Array.Empty<Vector2>();

    const string Gunman = "Prefab/Enemy/Security_Gunman";
    const string Soldier = "Prefab/Enemy/Army_Soldier";
    const string Launcher = "Prefab/Enemy/SAM_Launcher";

    public static readonly Blueprint[] Buildings =
    {
        new("Bld_OfficeGlass", 5f, 8f, DestructibleBuildingType.Thick, 40f, 4, 1f, new[] { new Vector2(-1.3f, 8f), new Vector2(1.3f, 8f) }),
        new("Bld_Apartment", 6f, 6f, DestructibleBuildingType.Thin, 30f, 4, 1f, new[] { new Vector2(-1.8f, 6f), new Vector2(1.8f, 6f) }),
        new("Bld_ShopRow", 7f, 3.5f, DestructibleBuildingType.Thin, 25f, 3, 1f, NoRoof),
        new("Bld_ParkingGarage", 6f, 5f, DestructibleBuildingType.Thick, 50f, 4, 1f, new[] { new Vector2(-2f, 5f), new Vector2(2f, 5f) }),
        new("Bld_TVStation", 5f, 7f, DestructibleBuildingType.Thick, 40f, 4, 10f, NoRoof),
        new("Bld_Ministry", 7f, 6f, DestructibleBuildingType.Thick, 50f, 5, 1f, new[] { new Vector2(-2.2f, 6f), new Vector2(2.2f, 6f) }),
        new("Bld_GovOffice", 5f, 8f, DestructibleBuildingType.Thick, 45f, 4, 1f, new[] { new Vector2(-1.3f, 8f), new Vector2(1.3f, 8f) }),
        new("Bld_Embassy", 5f, 5f, DestructibleBuildingType.Thin, 35f, 4, 1f, new[] { new Vector2(0f, 5f) }),
        new("Bld_PressCenter", 5f, 6f, DestructibleBuildingType.Thick, 40f, 4, 10f, NoRoof),
        new("Bld_WhiteHouse", 10f, 5f, DestructibleBuildingType.Thick, 60f, 8, 5f,
            new[] { new Vector2(-3.5f, 5f), new Vector2(0f, 5.6f), new Vector2(3.5f, 5f) }),
    };

    /// <summary>The occupants of the buildings that have roof spots.</summary>
    public static readonly Dictionary<string, Roof> Roofs = new()
    {
        ["Bld_OfficeGlass"] = new(0.5f, (PeopleTemplates.CivilianOffice, 2f), (Gunman, 2f)),
        ["Bld_Apartment"] = new(0.5f, (PeopleTemplates.CivilianCasual, 2f), (Gunman, 1f)),
        ["Bld_ParkingGarage"] = new(0.5f, (Gunman, 2f), (Launcher, 1f)),
        ["Bld_Ministry"] = new(0.6f, (Soldier, 2f), (Launcher, 1f), (PeopleTemplates.CivilianCasual, 1f)),
        ["Bld_GovOffice"] = new(0.6f, (Soldier, 2f), (Launcher, 1f)),
        ["Bld_Embassy"] = new(0.6f, (Soldier, 1f)),
        ["Bld_WhiteHouse"] = new(1f, (Soldier, 2f), (Launcher, 2f)),
    };

    /// <summary>The sprites a building may wear instead of its own, its own included.</summary>
    public static readonly Dictionary<string, string[]> SpriteVariants = new()
    {
        ["Bld_OfficeGlass"] = new[] { "Bld_OfficeGlass", "Bld_OfficeGlass_B" },
        ["Bld_Apartment"] = new[] { "Bld_Apartment", "Bld_Apartment_B", "Bld_Apartment_C" },
        ["Bld_ShopRow"] = new[] { "Bld_ShopRow", "Bld_ShopRow_B" },
        ["Bld_GovOffice"] = new[] { "Bld_GovOffice", "Bld_GovOffice_B" },
    };

    public static void Register(Skyvar.Engine.Engine engine)
    {
        foreach (var blueprint in Buildings)
        {
            var s = blueprint;
            engine.Resources.Register(BuildingFolder + s.Name, () => Build(s));
        }
        engine.Resources.Register(Street, () => Region("Street", new Vector2(1.3f, 0.5f), new Vector2(1.4f, 0.5f), DropTables.Drop_Chunk, 0.25f));
        engine.Resources.Register(StreetMedia, () =>
        {
            var region = Region("Street_Media", new Vector2(1.3f, 0.5f), new Vector2(1.4f, 0.5f), DropTables.Drop_Chunk, 0.25f);
            // On the region, so it lands once on the container and not on every piece of the cut.
            var penalty = region.AddComponent<BuildingPresenceScorePenalty>();
            penalty.scorePenaltyPerSecond = 5f;
            penalty.requireScreenEntry = true;
            return region;
        });
        engine.Resources.Register(Landmark, () => Region("Landmark", new Vector2(1.35f, 0.5f), new Vector2(1.35f, 0.5f), DropTables.Drop_WhiteHouse, 0.4f));
    }

    internal static GameObject Build(Blueprint s)
    {
        var go = new GameObject(s.Name) { layer = LayerMask.NameToLayer("Building") };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = ArtLibrary.Get(s.Name);
        sr.sortingLayerName = "Buildings";
        sr.sortingOrder = 0;
        var ds = go.AddComponent<DestructibleSprite>();
        ds.shape = sr.sprite;
        // Built once here, the alpha and its outline are shared by every building spawned from the template.
        if (sr.sprite != null) ds.Rebuild();
        go.AddComponent<PolygonCollider2D>();
        go.AddComponent<DestructiblePolygonCollider>();
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
        go.AddComponent<DestructibleMassCalculator>();
        var root = go.AddComponent<DestructibleBuildingRoot>();
        root.buildingType = s.Type;
        root.chunkMaxHealth = s.ChunkHealth;
        root.initialFracturePieces = s.Pieces;
        root.scorePerDestroyedChunk = 20;
        root.scoreMultiplierPerDestroyedChunk = s.ScoreMultiplier;
        root.balanceInitialFracture = true;
        root.initialFracturePointJitter = 0.35f;
        root.minimumInitialChunkSolidRatio = 0.12f;
        root.initialFractureBalanceAttempts = 8;
        root.debrisFracturePieces = 6;
        root.debrisGravityScale = 2f;
        root.debrisLifetime = 4f;
        root.debrisLayerName = "BuildingDebris";
        root.debrisParentName = "DebrisRoot";
        root.debrisEntityDamageMask = 0;
        var spots = new List<BuildingTopSpawnPoint>();
        for (int i = 0; i < s.RoofSpots.Length; i++)
        {
            var spot = new GameObject($"RoofSpot_{i + 1}") { layer = go.layer };
            spot.transform.SetParent(go.transform, false);
            spot.transform.localPosition = new Vector3(s.RoofSpots[i].x, s.RoofSpots[i].y, 0f);
            spots.Add(spot.AddComponent<BuildingTopSpawnPoint>());
        }
        if (spots.Count > 0 && Roofs.TryGetValue(s.Name, out var roof)) AddRoofSpawner(go, spots, roof);
        if (SpriteVariants.TryGetValue(s.Name, out var variants))
        {
            var set = go.AddComponent<BuildingSpriteVariantSet>();
            set.spriteVariants = variants.Select(ArtLibrary.Get).Where(v => v != null).ToArray();
        }
        return go;
    }

    static void AddRoofSpawner(GameObject building, List<BuildingTopSpawnPoint> spots, Roof roof)
    {
        var spawner = building.AddComponent<BuildingTopEntitySpawner>();
        spawner.spawnChancePerPoint = roof.ChancePerSpot;
        spawner.spawnPoints = spots;
        // A template not registered (yet) leaves its row out rather than an empty one.
        foreach (var (path, weight) in roof.Entries)
            if (Resources.Load<GameObject>(path) is GameObject template)
                spawner.spawnEntries.Add(new BuildingTopEntitySpawnEntry { prefab = template, weight = weight });
    }

    /// <summary>A region template: where a building appears, and the item table and people burst its chunks get.</summary>
    static GameObject Region(string name, Vector2 min, Vector2 max, DropTables.Table drops, float burstChance)
    {
        var go = new GameObject(name);
        var region = go.AddComponent<PrefabSpawnRegion2D>();
        region.viewportMin = min;
        region.viewportMax = max;
        region.worldZ = 0f;
        region.worldOffset = new Vector2(0f, -2.5f);
        DropTables.AddTo(go, drops);
        var burst = go.AddComponent<BuildingHumanBurstDropper>();
        foreach (var civilian in Civilians)
            if (Resources.Load<GameObject>(civilian) is GameObject template) burst.humanPrefabs.Add(template);
        burst.burstChance = burstChance;
        burst.humanCountRange = new Vector2Int(2, 4);
        // Every chunk reports the building's base point, so civilians must land lower, on the road.
        burst.landingOffsetYRange = new Vector2(-2f, -1f);
        return go;
    }

    static readonly string[] Civilians = PeopleTemplates.Civilians;
}
