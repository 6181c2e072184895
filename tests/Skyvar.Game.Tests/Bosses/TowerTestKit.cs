using Skyvar.Game.Tests.Buildings;

namespace Skyvar.Game.Tests.Bosses;

/// <summary>Small towers made in code: floors of chunks 2 wide and 1.25 tall, side by side, stacked from the root.</summary>
internal static class TowerTestKit
{
    public const float FloorHeight = 1.25f; // 20 px at 16 px per unit
    public const float ChunkWidth = 2f;
    public const string GruntPath = "Test/Grunt";

    /// <param name="seam">gap between one floor's top and the next floor's bottom</param>
    /// <param name="setup">designer values, set before the tower wakes</param>
    public static OrvaneTowerController MakeTower(int floors = 3, Vector3? position = null, float seam = 0f, int chunksPerFloor = 3,
        float chunkHealth = 40f, Action<OrvaneTowerController> setup = null, bool active = true, float scrollSpeed = 0f)
    {
        var go = new GameObject("Tower");
        go.SetActive(false);
        go.transform.position = position ?? new Vector3(0f, -4f, 0f);
        var tower = go.AddComponent<OrvaneTowerController>();
        var sprite = BuildingTestKit.Opaque(32, 20);
        for (int i = 0; i < floors; i++)
        {
            var floor = new GameObject(i == 0 ? OrvaneTowerController.DefaultBottomFloorName : $"Floor_{i + 1:00}");
            floor.transform.SetParent(go.transform, false);
            floor.transform.localPosition = new Vector3(0f, i * (FloorHeight + seam), 0f);
            tower.floorsInBottomToTopOrder.Add(floor.AddComponent<OrvaneTowerFloor>());
            for (int c = 0; c < chunksPerFloor; c++)
            {
                var chunk = BuildingTestKit.MakeChunk(sprite, floor.transform, chunkHealth);
                chunk.transform.localPosition = new Vector3((c - (chunksPerFloor - 1) * 0.5f) * ChunkWidth, 0f, 0f);
            }
        }
        if (scrollSpeed > 0f) go.AddComponent<WorldScrollMovement>().scrollSpeed = scrollSpeed;
        setup?.Invoke(tower);
        tower.Validate();
        if (active) go.SetActive(true);
        return tower;
    }

    public static OrvaneTowerFloor Floor(this OrvaneTowerController tower, int index) => tower.floorsInBottomToTopOrder[index];

    /// <summary>Breaks a standing floor through one of its chunks, the way the laser would.</summary>
    public static void Break(this OrvaneTowerFloor floor) => floor.WatchedChunks.First(c => !c.IsDestroyed).ApplyDamage(1e6f);

    /// <summary>A grunt template in the template store: a plain enemy with a trigger, kept out of the way of debris.</summary>
    public static GameObject RegisterGrunt(GameFixture f, string path = GruntPath, Action<GameObject> extra = null)
    {
        f.Engine.Resources.Register(path, () =>
        {
            var go = new GameObject("Grunt");
            var enemy = go.AddComponent<EnemyController>();
            enemy.useDeathFallMotion = false;
            enemy.attackRange = 3f;
            extra?.Invoke(go);
            return go;
        });
        return f.Engine.Resources.Load<GameObject>(path);
    }

    public static float LocalY(this OrvaneTowerFloor floor) => floor.transform.localPosition.y;

    /// <summary>
    /// The floor's drawn bottom and top from its chunks' sprites, to the thousandth: in the world, or above
    /// <paramref name="origin"/> when one is given.
    /// </summary>
    public static (float bottom, float top) Extents(this OrvaneTowerFloor floor, Transform origin = null)
    {
        Assert.True(floor.TryGetWorldBounds(out var b), floor.name);
        float y = origin != null ? origin.position.y : 0f;
        return (MathF.Round(b.min.y - y, 3), MathF.Round(b.max.y - y, 3));
    }
}
