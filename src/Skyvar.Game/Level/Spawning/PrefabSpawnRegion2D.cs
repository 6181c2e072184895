namespace Skyvar.Game.Level;

/// <summary>
/// On a template's root: the viewport rectangle (usually just beyond the right edge) in which an instance of
/// the template appears. Spawners read it from the template before they create the instance.
/// </summary>
public sealed class PrefabSpawnRegion2D : Behaviour
{
    [Designer("区域使用的相机；为空时用生成器传入的相机，再没有则用主相机")] public Camera cameraOverride;
    [Designer("视口坐标矩形的一个角（可超出 0..1）")] public Vector2 viewportMin = new(1.05f, 0.1f);
    [Designer("视口坐标矩形的对角")] public Vector2 viewportMax = new(1.25f, 0.9f);
    [Designer("结果点的 Z，也是视口点投影到的平面")] public float worldZ;
    [Designer("加到投影点 X、Y 上的偏移")] public Vector2 worldOffset;
    [Designer("在编辑器场景视图中绘制区域")] public bool drawSpawnRegionGizmo = true;
    [Designer("区域绘制颜色")] public Color spawnRegionGizmoColor = new(0.1f, 0.8f, 1f, 0.75f);

    /// <summary>A random point of the region in the world; false (with this object's position) when no camera exists.</summary>
    public bool TryGetRandomWorldPosition(Camera fallbackCamera, out Vector3 worldPosition)
    {
        var cam = cameraOverride.IsAlive() ? cameraOverride : (fallbackCamera.IsAlive() ? fallbackCamera : Camera.main);
        if (cam == null)
        {
            worldPosition = transform.position;
            return false;
        }
        float x = Random.Range(Mathf.Min(viewportMin.x, viewportMax.x), Mathf.Max(viewportMin.x, viewportMax.x));
        float y = Random.Range(Mathf.Min(viewportMin.y, viewportMax.y), Mathf.Max(viewportMin.y, viewportMax.y));
        var w = cam.ViewportToWorldPoint(new Vector3(x, y, worldZ - cam.transform.position.z));
        worldPosition = new Vector3(w.x + worldOffset.x, w.y + worldOffset.y, worldZ);
        return true;
    }
}

/// <summary>Keeps the named super-powered characters and the cryo chamber unique in the scene.</summary>
public static class UniqueSceneEntitySpawnGuard
{
    static readonly Type[] guarded =
    {
        typeof(SayuneEnemyController), typeof(LumethEnemyController), typeof(VelrixEnemyController), typeof(IronhelmCryoChamber),
    };

    [ThreadStatic] static List<Component> scratch;

    /// <summary>True when the template holds a guarded kind of which a live one is in the scene now.</summary>
    public static bool ShouldBlockSpawn(GameObject template)
    {
        if (!template.IsAlive()) return false;
        // One walk of the template serves every kind; no closure, so the test allocates nothing.
        var list = scratch ??= new List<Component>();
        template.GetComponentsInChildren(true, list);
        try
        {
            foreach (var kind in guarded)
                if (Holds(list, kind) && HasLive(kind)) return true;
            return false;
        }
        finally { list.Clear(); }
    }

    static bool Holds(List<Component> components, Type kind)
    {
        for (int i = 0; i < components.Count; i++)
            if (kind.IsInstanceOfType(components[i])) return true;
        return false;
    }

    /// <summary>
    /// A component of the kind on an active object whose owning entity is missing or alive. Every guarded kind is
    /// itself an entity, so the entity registry serves instead of a search of the whole scene.
    /// </summary>
    public static bool HasLive(Type kind)
    {
        var all = GameplayEntity.AllWoken;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!kind.IsInstanceOfType(c) || !c.IsAlive() || !c.gameObject.activeInHierarchy) continue;
            if (!c.IsDead) return true;
        }
        return false;
    }
}
