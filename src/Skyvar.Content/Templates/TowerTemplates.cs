namespace Skyvar.Content.Templates;

/// <summary>
/// The headquarters tower at the end of level 1 ("Prefab/Boss/OrvaneTower"): seven floors of 6 × 1.3 stacked on
/// the root, each one sprite cut into chunks that share the floor's health, with the cryo chamber on the roof and
/// the colour grunts released from every broken floor.
/// </summary>
internal static class TowerTemplates
{
    public const string TowerPath = "Prefab/Boss/OrvaneTower";
    public const string SceneObjectName = "OrvaneTower";
    public const int FloorCount = 7;
    public const float FloorWidth = 6f;
    public const float FloorHeight = 1.3f;
    public const string RoofPointName = "RoofPoint";
    /// <summary>Where the scene's copy waits: the tower's spawn point, just beyond the right edge, base on the road.</summary>
    public static readonly Vector3 ScenePosition = new(17.07f, -4.6f, 0f);

    static readonly string[] Grunts = { "Prefab/Enemy/Grunt_Red", "Prefab/Enemy/Grunt_Green", "Prefab/Enemy/Grunt_Violet" };

    public static void Register(Skyvar.Engine.Engine engine) => engine.Resources.Register(TowerPath, Build);

    /// <summary>The scene's inactive copy, which the director switches on when the timed section ends.</summary>
    public static OrvaneTowerController PlaceInScene(Transform minionParent)
    {
        var template = Resources.Load<GameObject>(TowerPath);
        if (template == null) return null;
        var go = Object.Instantiate(template, ScenePosition, Quaternion.identity);
        go.name = SceneObjectName;
        go.SetActive(false);
        var tower = go.GetComponent<OrvaneTowerController>();
        // Grunts under the tower would keep it "on screen" and go with it when it leaves.
        tower.minionParent = minionParent;
        return tower;
    }

    static GameObject Build()
    {
        int buildingLayer = LayerMask.NameToLayer("Building");
        var go = new GameObject(SceneObjectName) { layer = buildingLayer };
        var tower = go.AddComponent<OrvaneTowerController>();
        go.AddComponent<WorldScrollMovement>().scrollSpeed = 3.2f;
        var region = go.AddComponent<PrefabSpawnRegion2D>();
        region.viewportMin = new Vector2(1.3f, 0.5f);
        region.viewportMax = new Vector2(1.3f, 0.5f);
        region.worldOffset = new Vector2(0f, -4.6f);

        for (int i = 1; i <= FloorCount; i++)
        {
            var floor = new GameObject(i == 1 ? OrvaneTowerController.DefaultBottomFloorName : $"Floor_{i:00}") { layer = buildingLayer };
            floor.transform.SetParent(go.transform, false);
            floor.transform.localPosition = new Vector3(0f, FloorHeight * (i - 1), 0f);
            tower.floorsInBottomToTopOrder.Add(floor.AddComponent<OrvaneTowerFloor>());
            FloorSprite(i).transform.SetParent(floor.transform, false);
        }
        var roofPoint = new GameObject(RoofPointName) { layer = buildingLayer };
        roofPoint.transform.SetParent(go.transform, false);
        roofPoint.transform.localPosition = new Vector3(0f, FloorHeight * FloorCount, 0f);

        tower.bottomFloorScore = 200;
        tower.topFloorScore = 800;
        tower.useComboScore = true;
        tower.useSingleHealthPerFloor = true;
        tower.encounterWorldScrollMultiplier = 0.3f;
        tower.fullEntryViewportInset = 0f;
        tower.leftExitViewportX = -0.05f;
        tower.floorDestroyShakeAmplitude = 0.12f;
        tower.floorDestroyShakeDuration = 0.16f;
        tower.minionsPerDestroyedFloor = new Vector2Int(2, 3);
        tower.spawnedMinionAttackRange = 18f;
        foreach (var path in Grunts)
            if (Resources.Load<GameObject>(path) is GameObject grunt) tower.colorVariantMinionPrefabs.Add(grunt);
        tower.fixedRoofEntityPrefab = Resources.Load<GameObject>(CryoChamberTemplates.ChamberPath);
        tower.fixedRoofEntitySpawnPoint = roofPoint.transform;
        tower.floorFallDuration = 0.35f;
        return go;
    }

    /// <summary>
    /// "FloorSprite": a building of one floor, cut into four chunks of 25 when the tower starts. Its chunks score
    /// nothing (the tower scores the floor), and its debris hurts nobody: the floor's own grunts appear right
    /// where it falls.
    /// </summary>
    static GameObject FloorSprite(int floorNumber)
    {
        var blueprint = new BuildingTemplates.Blueprint($"Tower_Floor_{floorNumber:00}", FloorWidth, FloorHeight, DestructibleBuildingType.Thick,
            25f, 4, 1f, Array.Empty<Vector2>());
        var go = BuildingTemplates.Build(blueprint);
        go.name = "FloorSprite";
        var root = go.GetComponent<DestructibleBuildingRoot>();
        root.scorePerDestroyedChunk = 0;
        root.debrisEntityDamage = 0f;
        return go;
    }
}
