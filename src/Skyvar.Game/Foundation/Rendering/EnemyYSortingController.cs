namespace Skyvar.Game.Foundation;

/// <summary>
/// Depth by height on the screen: every renderer of the actor gets one sorting order from the actor's world Y
/// (lower on the screen draws in front) and one shared sorting layer, once per frame in the late pass.
/// Renderers under an excluded name keep their own layer and order (by default a vehicle's underside).
/// </summary>
[DisallowMultipleComponent]
[ExecutionOrder(500)]
public sealed class EnemyYSortingController : Behaviour
{
    public const string DefaultSortingLayerName = "GameplayYSort";
    /// <summary>A vehicle's underside stays below the units standing on it; always excluded.</summary>
    public const string VehicleUndersideKeyword = "车底";
    public const int DefaultMinSortingOrder = -30000;
    public const int DefaultMaxSortingOrder = 30000;
    public const float DefaultOrderPerWorldYUnit = 100f;

    [Designer("所有参与排序的渲染器使用的 Sorting Layer")] public string targetSortingLayerName = DefaultSortingLayerName;
    [Designer("是否同时设置 Sorting Layer；关闭时只改排序值")] public bool applySortingLayer = true;
    [Designer("世界 Y 为 0 时的排序值")] public int baseSortingOrder = 0;
    [Designer("每个世界单位高度对应的排序值（至少 0.01）")] public float orderPerWorldYUnit = DefaultOrderPerWorldYUnit;
    [Designer("最小排序值")] public int minSortingOrder = DefaultMinSortingOrder;
    [Designer("最大排序值；小于最小值时两者互换")] public int maxSortingOrder = DefaultMaxSortingOrder;
    [Designer("也收集未激活子物体上的渲染器")] public bool includeInactiveRenderers = false;
    [Designer("也对粒子渲染器排序（默认关闭，让特效保留自己的层级）")] public bool includeParticleRenderers = false;
    [Designer("也对线渲染器排序（默认关闭，让光束保留自己的层级）")] public bool includeLineRenderers = false;
    [Designer("名字（或它与本物体之间任一物体的名字）包含其中任一关键字的渲染器不参与排序")]
    public List<string> excludedNameContains = new() { VehicleUndersideKeyword };

    readonly List<Renderer> cachedRenderers = new();
    readonly List<Renderer> gatherBuffer = new();

    /// <summary>The layer the sorted renderers go to; shadows draw on it too.</summary>
    public string TargetSortingLayerName => string.IsNullOrWhiteSpace(targetSortingLayerName) ? DefaultSortingLayerName : targetSortingLayerName;
    public int MinSortingOrder => minSortingOrder;
    public int MaxSortingOrder => maxSortingOrder;
    public IReadOnlyList<Renderer> CachedRenderers => cachedRenderers;

    /// <summary>The sorter on the object, added when missing; null for no object.</summary>
    public static EnemyYSortingController Ensure(GameObject owner)
    {
        if (!owner.IsAlive()) return null;
        var sorter = owner.GetOrAddComponent<EnemyYSortingController>();
        if (sorter != null) sorter.EnsureDefaultExclusion();
        return sorter;
    }

    /// <summary>The order for a height: base - per-unit × Y, rounded half to even, clamped to min..max.</summary>
    public int GetSortingOrderForWorldY(float worldY)
    {
        float value = baseSortingOrder - orderPerWorldYUnit * worldY;
        // Clamp before rounding so that huge or infinite heights cannot overflow the cast.
        if (float.IsNaN(value)) value = baseSortingOrder;
        float lo = minSortingOrder, hi = maxSortingOrder;
        if (value < lo) value = lo;
        else if (value > hi) value = hi;
        return Mathf.RoundToInt(value);
    }

    protected override void OnValidate()
    {
        orderPerWorldYUnit = Mathf.Max(0.01f, orderPerWorldYUnit);
        if (minSortingOrder > maxSortingOrder) (minSortingOrder, maxSortingOrder) = (maxSortingOrder, minSortingOrder);
        EnsureDefaultExclusion();
    }

    protected override void OnEnable()
    {
        EnsureDefaultExclusion();
        RefreshRendererCache();
        SortNow();
    }

    protected override void LateUpdate()
    {
        if (cachedRenderers.Count == 0) RefreshRendererCache();
        SortNow();
    }

    void EnsureDefaultExclusion()
    {
        excludedNameContains ??= new List<string>();
        for (int i = 0; i < excludedNameContains.Count; i++)
            if (string.Equals(excludedNameContains[i], VehicleUndersideKeyword, StringComparison.Ordinal)) return;
        excludedNameContains.Add(VehicleUndersideKeyword);
    }

    /// <summary>Gathers the renderers again; one disabled now stays out until the next gathering.</summary>
    public void RefreshRendererCache()
    {
        cachedRenderers.Clear();
        gameObject.GetComponentsInChildren(includeInactiveRenderers, gatherBuffer);
        for (int i = 0; i < gatherBuffer.Count; i++)
            if (CanSort(gatherBuffer[i])) cachedRenderers.Add(gatherBuffer[i]);
        gatherBuffer.Clear();
    }

    void SortNow()
    {
        int order = GetSortingOrderForWorldY(transform.position.y);
        bool setLayer = applySortingLayer && !string.IsNullOrWhiteSpace(targetSortingLayerName);
        int layerId = setLayer ? SortingLayer.NameToID(targetSortingLayerName) : 0;
        for (int i = cachedRenderers.Count - 1; i >= 0; i--)
        {
            var r = cachedRenderers[i];
            if (!r.IsAlive())
            {
                cachedRenderers.RemoveAt(i);
                continue;
            }
            if (!CanSort(r)) continue;
            if (setLayer) r.sortingLayerID = layerId;
            r.sortingOrder = order;
        }
    }

    bool CanSort(Renderer r)
    {
        if (!r.IsAlive() || !r.enabled) return false;
        if (!includeLineRenderers && r is LineRenderer) return false;
        if (!includeParticleRenderers && r is ParticleSystemRenderer) return false;
        return !IsExcludedByName(r.transform);
    }

    // The renderer's own object and every ancestor up to and including this one.
    bool IsExcludedByName(Transform t)
    {
        var stop = transform;
        for (; t != null; t = t.parent)
        {
            if (NameIsExcluded(t.gameObject.name)) return true;
            if (ReferenceEquals(t, stop)) break;
        }
        return false;
    }

    bool NameIsExcluded(string objectName)
    {
        var list = excludedNameContains;
        if (list == null || string.IsNullOrEmpty(objectName)) return false;
        for (int i = 0; i < list.Count; i++)
        {
            var key = list[i];
            if (!string.IsNullOrEmpty(key) && objectName.Contains(key, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
