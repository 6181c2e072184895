using Skyvar.Engine.DebugGui;

namespace Skyvar.Game.Buildings;

/// <summary>
/// A spot on a building's roof where an actor may stand. Every enabled spot sits in a scene-wide registry from
/// which the level director draws a random roof for its own spawns.
/// </summary>
public sealed class BuildingTopSpawnPoint : Behaviour
{
    [Designer("在编辑器中绘制此点")] public bool drawGizmo = true;
    [Designer("未选中时也绘制")] public bool alwaysDrawGizmo = true;
    [Designer("绘制的圆半径（至少 0.01）")] public float gizmoRadius = 0.18f;
    [Designer("绘制颜色")] public Color gizmoColor = new(0.2f, 1f, 0.35f, 0.85f);

    // Made once per run of the game and never cleared; spots come and go with their buildings.
    static readonly EngineLocal<List<BuildingTopSpawnPoint>> activePoints = new(() => new List<BuildingTopSpawnPoint>());

    public static IReadOnlyList<BuildingTopSpawnPoint> ActivePoints => activePoints.Value;

    protected override void OnValidate() => gizmoRadius = Mathf.Max(0.01f, gizmoRadius);

    protected override void OnEnable()
    {
        var list = activePoints.Value;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => activePoints.Value.Remove(this);

    /// <summary>A uniformly random enabled spot; false when there is none. Destroyed or switched-off spots are dropped first.</summary>
    public static bool TryGetRandomActivePoint(out BuildingTopSpawnPoint point)
    {
        var list = activePoints.Value;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var p = list[i];
            if (!p.IsAlive() || !p.isActiveAndEnabled) list.RemoveAt(i);
        }
        if (list.Count == 0)
        {
            point = null;
            return false;
        }
        point = list[Random.Range(0, list.Count)];
        return true;
    }

    protected override void OnDrawGizmos()
    {
        if (alwaysDrawGizmo) DrawGizmo();
    }

    protected override void OnDrawGizmosSelected()
    {
        if (!alwaysDrawGizmo) DrawGizmo();
    }

    void DrawGizmo()
    {
        if (!drawGizmo) return;
        float r = Mathf.Max(0.01f, gizmoRadius);
        var c = transform.position;
        Gizmos.color = gizmoColor;
        Gizmos.DrawWireSphere(c, r);
        Gizmos.DrawLine(c + new Vector3(-r, 0f, 0f), c + new Vector3(r, 0f, 0f));
        Gizmos.DrawLine(c + new Vector3(0f, -r, 0f), c + new Vector3(0f, r, 0f));
    }
}
