/*
 * Resolves what a row of the spawn list stands for: its template, spawn region, name, weight and
 * the stages it may appear in. A row can point to a template directly or through a
 * BuildingDefinition, and SourcePrefab settles which one counts for the other members. Everything
 * is worked out on reading, so changed fields take effect at once.
 */
namespace Skyvar.Game.Buildings;

/// <summary>Names a building template (the older way of listing buildings; the spawner reads the name and the template).</summary>
public sealed class BuildingDefinition : DataAsset
{
    public const string UnnamedBuilding = "未命名建筑";

    [Designer("显示名称")] public string displayName = UnnamedBuilding;
    [Designer("建筑模板；根节点必须带 DestructibleBuildingRoot")] public GameObject buildingPrefab;
    [Designer("特殊建筑标记（仅供关卡配置参考）")] public bool specialBuilding;
    [Designer("默认世界 Y（生成器不使用，高度来自生成区间）")] public float defaultWorldY;
    [Designer("Y 随机偏移范围")] public Vector2 randomYOffsetRange;

    /// <summary>
    /// The field starts out as UnnamedBuilding, which is not blank, so the asset's own name appears
    /// only after the field is cleared.
    /// </summary>
    public string DisplayName => string.IsNullOrWhiteSpace(displayName) ? name : displayName;
    public bool CanSpawn => buildingPrefab != null;

    /// <summary>
    /// An override is returned exactly, without the random offset. Otherwise a default of 2 with a
    /// range of -1 to 1 gives a height between 1 and 3.
    /// </summary>
    public float GetSpawnWorldY(bool overrideY, float overrideWorldY)
        => overrideY ? overrideWorldY : defaultWorldY + Random.Range(randomYOffsetRange.x, randomYOffsetRange.y);
}

/// <summary>One row of the building spawner's weighted list.</summary>
[Serializable]
public sealed class BuildingSpawnDefinition
{
    [Designer("可选的旧式建筑定义")] public BuildingDefinition buildingDefinition;
    [Designer("常规建筑模板（预烘焙变体按名称查找）")] public GameObject buildingPrefabOverride;
    [Designer("可选：其根节点的 PrefabSpawnRegion2D 给出生成区域的模板")] public GameObject spawnRegionPrefabOverride;
    [Designer("随机抽取的权重")] public float weight = 1f;
    [Designer("可生成的关卡阶段")] public ConnectedLevelSpawnStage spawnStage = ConnectedLevelSpawnStage.Both;
    [Designer("不进入随机池；只在强制生成时出现，每个阶段一次")] public bool spawnOnlyOnce;

    /// <summary>
    /// The direct template wins over the definition's; null when neither is set, which makes
    /// CanSpawnFor refuse the row.
    /// </summary>
    public GameObject SourcePrefab
        => buildingPrefabOverride != null ? buildingPrefabOverride : buildingDefinition != null ? buildingDefinition.buildingPrefab : null;
    public GameObject Prefab => SourcePrefab;
    public GameObject SpawnRegionPrefab => spawnRegionPrefabOverride != null ? spawnRegionPrefabOverride : SourcePrefab;
    public float Weight => Mathf.Max(0f, weight);
    public bool SpawnOnlyOnce => spawnOnlyOnce;

    /// <summary>
    /// The order is the reverse of SourcePrefab: the definition's name wins even when the template
    /// comes from the override. The two names can differ, so MatchesName tries both.
    /// </summary>
    public string DisplayName
    {
        get
        {
            if (buildingDefinition != null) return buildingDefinition.DisplayName;
            var source = SourcePrefab;
            return source != null ? source.name : BuildingDefinition.UnnamedBuilding;
        }
    }

    /// <summary>
    /// Asking for Both skips the stage test, so this means the row can spawn in some stage, not in
    /// every one.
    /// </summary>
    public bool CanSpawn => CanSpawnFor(ConnectedLevelSpawnStage.Both);

    public bool CanSpawnFor(ConnectedLevelSpawnStage stage)
    {
        // Written as a negated comparison so that a NaN weight is refused along with zero and
        // negative ones. spawnOnlyOnce is not considered here; callers drawing at random must
        // check it themselves.
        if (SourcePrefab == null || !(Mathf.Max(0f, weight) > 0f)) return false;
        if (stage == ConnectedLevelSpawnStage.Both) return true;
        return spawnStage == ConnectedLevelSpawnStage.Both || spawnStage == stage;
    }

    public bool MatchesName(string keyword)
    {
        if (string.IsNullOrWhiteSpace(keyword)) return false;
        if (ContainsKeyword(DisplayName, keyword)) return true;
        var source = SourcePrefab;
        return source != null && ContainsKeyword(source.name, keyword);
    }

    /// <summary>
    /// Ignores case, so "tower" is found in "Old_Tower_01". Blank keywords are refused first,
    /// because IndexOf finds an empty string at 0 and would match every building.
    /// </summary>
    public static bool ContainsKeyword(string text, string keyword)
    {
        if (string.IsNullOrWhiteSpace(text) || string.IsNullOrWhiteSpace(keyword)) return false;
        return text.IndexOf(keyword, StringComparison.OrdinalIgnoreCase) >= 0;
    }
}
