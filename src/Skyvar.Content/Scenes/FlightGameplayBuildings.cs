using Skyvar.Content.Data;

namespace Skyvar.Content.Scenes;

/// <summary>The buildings of "FlightGameplay": the spawner on "Buildings" with its table for both levels.</summary>
internal static class FlightGameplayBuildings
{
    public static BuildingSpawnManager Build(Scene scene)
    {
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
}
