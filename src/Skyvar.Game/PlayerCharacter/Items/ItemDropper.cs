namespace Skyvar.Game.PlayerCharacter;

/// <summary>One row of a weighted drop table.</summary>
[Serializable]
public sealed class ItemDropEntry
{
    [Designer("掉落的拾取物 Prefab（缺少 ItemPickup 时生成时自动添加）")] public GameObject itemPrefab;
    [Designer("相对权重；按 max(0, 权重) 计算")] public float weight = 1f;

    public float Weight => Mathf.Max(0f, weight);

    public bool IsValid => itemPrefab.IsAlive() && Weight > 0f;
}

/// <summary>
/// The weighted drop table of a dying actor or a breaking chunk: whether anything drops, how many pickups and
/// which templates. Pickups come from the scene's pool.
/// </summary>
public sealed class ItemDropper : Behaviour
{
    [Designer("掉落任何东西的概率（0 到 1）")] public float dropChance = 0.25f;
    [Designer("每次掉落的最少数量（至少 0）")] public int minDropCount = 1;
    [Designer("每次掉落的最多数量（不小于最少数量）")] public int maxDropCount = 1;
    [Designer("每个掉落物在每个轴上的随机偏移半宽（取绝对值）")] public Vector2 randomOffsetRange = new(0.4f, 0.4f);
    [Designer("候选掉落行")] public List<ItemDropEntry> dropEntries = new();

    protected override void OnValidate()
    {
        dropChance = Mathf.Clamp01(dropChance);
        minDropCount = Mathf.Max(0, minDropCount);
        maxDropCount = Mathf.Max(minDropCount, maxDropCount);
    }

    public int GetMinDropCount() => Mathf.Max(0, minDropCount);

    public int GetMaxDropCount() => Mathf.Max(0, Mathf.Max(minDropCount, maxDropCount));

    /// <summary>Copies the tuning as it is; the new list shares the source's rows.</summary>
    public void CopySettingsFrom(ItemDropper source)
    {
        if (source == null) return;
        dropChance = source.dropChance;
        minDropCount = source.minDropCount;
        maxDropCount = source.maxDropCount;
        randomOffsetRange = source.randomOffsetRange;
        dropEntries = source.dropEntries != null ? new List<ItemDropEntry>(source.dropEntries) : new List<ItemDropEntry>();
    }

    public void TryDropItems() => TryDropItems(transform.position);

    /// <summary>The drop roll: chance, count, then one weighted template per pickup, each at a random offset.</summary>
    public void TryDropItems(Vector3 origin)
    {
        if (Random.value > Mathf.Clamp01(dropChance)) return;
        int count = Random.RangeInclusive(GetMinDropCount(), GetMaxDropCount());
        if (count <= 0) return;
        float rx = Mathf.Abs(randomOffsetRange.x), ry = Mathf.Abs(randomOffsetRange.y);
        ItemPickupPool pool = null;
        for (int i = 0; i < count; i++)
        {
            var template = PickPrefab();
            if (template == null) return;
            float dx = Random.Range(-rx, rx);
            float dy = Random.Range(-ry, ry);
            pool ??= ItemPickupPool.Instance;
            if (pool == null) return;
            pool.Spawn(template, new Vector3(origin.x + dx, origin.y + dy, origin.z), Quaternion.identity);
        }
    }

    /// <summary>A template by weight; none when no row is valid.</summary>
    public GameObject PickPrefab()
    {
        float total = TotalWeight();
        if (!(total > 0f)) return null;
        return PickPrefabAt(Random.Range(0f, total));
    }

    float TotalWeight()
    {
        float total = 0f;
        if (dropEntries == null) return 0f;
        foreach (var e in dropEntries)
            if (e != null && e.IsValid) total += e.Weight;
        return total;
    }

    /// <summary>Walks the valid rows in order; a draw exactly on a boundary goes to the earlier row.</summary>
    internal GameObject PickPrefabAt(float x)
    {
        if (dropEntries == null) return null;
        foreach (var e in dropEntries)
        {
            if (e == null || !e.IsValid) continue;
            x -= e.Weight;
            if (x <= 0f) return e.itemPrefab;
        }
        return null;
    }
}
