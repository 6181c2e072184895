namespace Skyvar.Game.Buildings;

/// <summary>A point on a building's roof where an actor may stand; active points form a registry.</summary>
public sealed class BuildingTopSpawnPoint : Behaviour
{
    static readonly EngineLocal<List<BuildingTopSpawnPoint>> active = new(() => new List<BuildingTopSpawnPoint>());

    public static IReadOnlyList<BuildingTopSpawnPoint> ActivePoints => active.Value;

    protected override void OnEnable() { if (!active.Value.Contains(this)) active.Value.Add(this); }
    protected override void OnDisable() => active.Value.Remove(this);

    /// <summary>A uniformly random active point; false when none.</summary>
    public static bool TryGetRandomActivePoint(out BuildingTopSpawnPoint point)
    {
        var list = active.Value;
        list.RemoveAll(p => !p.IsAlive() || !p.isActiveAndEnabled);
        if (list.Count == 0) { point = null; return false; }
        point = list[Random.Range(0, list.Count)];
        return true;
    }
}
