namespace Skyvar.Game.PlayerCharacter;

/// <summary>One row of a weighted drop table.</summary>
[Serializable]
public sealed class ItemDropEntry
{
    public GameObject itemPrefab;
    public float weight = 1f;
}

/// <summary>The weighted drop table of a dying actor or a breaking chunk. (Drops nothing yet.)</summary>
public sealed class ItemDropper : Behaviour
{
    [Designer("掉落表")] public List<ItemDropEntry> entries = new();

    public void TryDropItems(Vector3 position) { }

    /// <summary>Takes another dropper's table (a chunk takes its building's).</summary>
    public void CopySettingsFrom(ItemDropper source)
    {
        if (source == null || source == this) return;
        entries = new List<ItemDropEntry>();
        foreach (var e in source.entries) if (e != null) entries.Add(new ItemDropEntry { itemPrefab = e.itemPrefab, weight = e.weight });
    }
}
