using Skyvar.Content.Templates;

namespace Skyvar.Content.Data;

/// <summary>
/// The item drop tables. Template builders put one on an actor or a building region with
/// <see cref="AddTo(GameObject, DropTables.Table)"/>; the rows point at the pickup templates.
/// </summary>
public static class DropTables
{
    /// <summary>One table: its chance, its count range and its (pickup template, weight) rows.</summary>
    public sealed record Table(string Name, float DropChance, int MinDropCount, int MaxDropCount, (string path, float weight)[] Rows);

    static readonly Vector2 OffsetRange = new(0.4f, 0.4f);

    /// <summary>Gunman, soldier, cars, missile launcher (and the practice drone).</summary>
    public static readonly Table Drop_Common = new("Drop_Common", 0.15f, 1, 1,
        new[] { (PickupTemplates.MilkBottlePath, 6f), (PickupTemplates.V5CompoundPath, 2f), (PickupTemplates.V1CompoundPath, 1f) });

    /// <summary>Tank, armed and media helicopters, Velrix, Sayune, Lumeth.</summary>
    public static readonly Table Drop_Rich = new("Drop_Rich", 0.6f, 1, 2,
        new[] { (PickupTemplates.MilkBottlePath, 4f), (PickupTemplates.V5CompoundPath, 3f), (PickupTemplates.V1CompoundPath, 2f) });

    /// <summary>The street region templates, handed to every chunk.</summary>
    public static readonly Table Drop_Chunk = new("Drop_Chunk", 0.12f, 1, 1,
        new[] { (PickupTemplates.MilkBottlePath, 5f), (PickupTemplates.V5CompoundPath, 2f), (PickupTemplates.V1CompoundPath, 1f) });

    /// <summary>The landmark region template.</summary>
    public static readonly Table Drop_WhiteHouse = new("Drop_WhiteHouse", 0.5f, 1, 2,
        new[] { (PickupTemplates.MilkBottlePath, 3f), (PickupTemplates.V5CompoundPath, 2f), (PickupTemplates.V1CompoundPath, 2f) });

    /// <summary>The mid boss.</summary>
    public static readonly Table Drop_Boss = new("Drop_Boss", 1f, 1, 2,
        new[] { (PickupTemplates.MilkBottlePath, 1f) });

    public static IReadOnlyList<Table> All { get; } = new[] { Drop_Common, Drop_Rich, Drop_Chunk, Drop_WhiteHouse, Drop_Boss };

    /// <summary>Gets or adds the dropper on the object and fills it with the table.</summary>
    public static ItemDropper AddTo(GameObject root, Table table)
    {
        var dropper = root.GetOrAddComponent<ItemDropper>();
        Fill(dropper, table);
        return dropper;
    }

    public static void Fill(ItemDropper dropper, Table table)
    {
        if (dropper == null || table == null) return;
        dropper.dropChance = table.DropChance;
        dropper.minDropCount = table.MinDropCount;
        dropper.maxDropCount = table.MaxDropCount;
        dropper.randomOffsetRange = OffsetRange;
        dropper.dropEntries = new List<ItemDropEntry>(table.Rows.Length);
        foreach (var (path, weight) in table.Rows)
            dropper.dropEntries.Add(new ItemDropEntry { itemPrefab = Resources.Load<GameObject>(path), weight = weight });
    }
}
