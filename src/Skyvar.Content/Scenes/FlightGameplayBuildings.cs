using Skyvar.Content.Data;

namespace Skyvar.Content.Scenes;

/// <summary>The buildings of "FlightGameplay": the spawner on "Buildings" and the collisions of debris.</summary>
internal static class FlightGameplayBuildings
{
    public static BuildingSpawnManager Build(Scene scene)
    {
        SetUpDebrisCollisions();
        var go = new GameObject("Buildings");
        var spawner = go.AddComponent<BuildingSpawnManager>();
        spawner.buildingParent = go.transform;
        spawner.playOnStart = true;
        spawner.spawnIntervalRange = new Vector2(4f, 7f);
        spawner.maxActiveBuildings = 6;
        spawner.scrollSpeed = 3.2f;
        spawner.despawnLeftX = -18f;
        BuildingData.FillSpawnTable(spawner);
        return spawner;
    }

    /// <summary>
    /// Debris lands on the ground and hurts actors, and touches nothing else: not the buildings it starts inside,
    /// not other debris. Buildings themselves take part in no contact at all.
    /// </summary>
    internal static void SetUpDebrisCollisions()
    {
        int debris = LayerMask.NameToLayer("BuildingDebris");
        int building = LayerMask.NameToLayer("Building");
        int ground = LayerMask.NameToLayer("Ground");
        int actor = LayerMask.NameToLayer("Actor");
        if (debris < 0 || building < 0) return;
        for (int layer = 0; layer < 32; layer++)
        {
            Physics2D.IgnoreLayerCollision(debris, layer, layer != ground && layer != actor);
            Physics2D.IgnoreLayerCollision(building, layer, true);
        }
    }
}
