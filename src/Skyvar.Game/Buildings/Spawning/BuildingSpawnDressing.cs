namespace Skyvar.Game.Buildings;

/// <summary>
/// The dressing of a freshly spawned building: prebaked variant, chunk item drops and bursts of people.
/// (A first version: sprite variants, the backdrop copy, the presence penalty and the rooftop spawner come with
/// their components.)
/// </summary>
public static class BuildingSpawnDressing
{
    public const string PrebakedNameMarker = "_Prebaked_";
    const string DefaultPrefixFormat = "{0}_Prebaked_";

    /// <summary>A random prebaked variant of the template when there are any, else the template itself.</summary>
    public static GameObject PickRuntimeBuildingPrefab(BuildingSpawnManager spawner, GameObject source)
    {
        if (source == null || spawner == null || !spawner.usePrebakedVariantsWhenAvailable) return source;
        if (source.name.Contains(PrebakedNameMarker, StringComparison.Ordinal)) return source;
        var variants = GetPrebakedVariants(spawner, source);
        return variants.Count > 0 ? variants[Random.Range(0, variants.Count)] : source;
    }

    static List<GameObject> GetPrebakedVariants(BuildingSpawnManager spawner, GameObject source)
    {
        if (spawner.prebakedVariantCache.TryGetValue(source, out var cached)) return cached;
        var list = new List<GameObject>();
        string folder = (spawner.prebakedVariantResourcesPath ?? "").Trim('/');
        string prefix = GetPrebakedVariantPrefix(spawner.prebakedVariantNamePrefixFormat, source.name);
        foreach (var t in Resources.LoadAll<GameObject>(folder))
            if (t != null && t.name.StartsWith(prefix, StringComparison.Ordinal)) list.Add(t);
        list.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        spawner.prebakedVariantCache[source] = list;
        return list;
    }

    /// <summary>
    /// The variant name prefix. "{0}" stands for the template's name and is replaced literally, so no other brace
    /// in the setting can break it; a format without it is appended to the name.
    /// </summary>
    public static string GetPrebakedVariantPrefix(string format, string templateName)
    {
        if (string.IsNullOrEmpty(format)) format = DefaultPrefixFormat;
        return format.Contains("{0}", StringComparison.Ordinal)
            ? format.Replace("{0}", templateName, StringComparison.Ordinal)
            : templateName + format;
    }

    /// <summary>No sprite variants yet.</summary>
    public static Sprite PickBuildingVariantSprite(GameObject source) => null;

    public static void ApplyBuildingVariantSprite(GameObject building, Sprite sprite) { }

    /// <summary>No backdrop copy yet.</summary>
    public static void CreateBackdropImage(BuildingSpawnManager spawner, GameObject container, GameObject building) { }

    /// <summary>No presence penalty yet.</summary>
    public static void InitializePresenceScorePenalty(GameObject container, BuildingSpawnDefinition row, GameObject building) { }

    /// <summary>No rooftop spawner yet.</summary>
    public static void InitializeBuildingTopEntitySpawner(GameObject source, GameObject building) { }

    [ThreadStatic] static List<Component> partScratch;

    /// <summary>Every building root or chunk without an item dropper gets one with the region's (else the template's) settings.</summary>
    public static void InitializeChunkItemDrops(BuildingSpawnDefinition row, GameObject building)
    {
        if (row == null || building == null) return;
        var source = FindOnRootThenChildren<ItemDropper>(row.spawnRegionPrefabOverride) ?? FindOnRootThenChildren<ItemDropper>(row.SourcePrefab);
        if (source == null) return;
        var parts = partScratch ??= new List<Component>();
        building.GetComponentsInChildren(true, parts);
        var targets = new List<GameObject>();
        foreach (var c in parts)
            if ((c is DestructibleBuildingRoot || c is DestructibleBuildingChunk) && !targets.Contains(c.gameObject)) targets.Add(c.gameObject);
        parts.Clear();
        foreach (var go in targets)
            if (go.GetComponent<ItemDropper>() == null) go.AddComponent<ItemDropper>().CopySettingsFrom(source);
    }

    /// <summary>The building's own burst dropper takes the region's (else the template's) settings and serves the chunks already there.</summary>
    public static void InitializeChunkHumanBursts(BuildingSpawnDefinition row, GameObject building)
    {
        if (row == null || building == null) return;
        var source = FindOnRootThenChildren<BuildingHumanBurstDropper>(row.spawnRegionPrefabOverride)
                     ?? FindOnRootThenChildren<BuildingHumanBurstDropper>(row.SourcePrefab);
        if (source == null) return;
        var own = building.GetOrAddComponent<BuildingHumanBurstDropper>();
        own.CopySettingsFrom(source);
        foreach (var chunk in building.GetComponentsInChildren<DestructibleBuildingChunk>(true)) own.ApplyToChunk(chunk);
    }

    static T FindOnRootThenChildren<T>(GameObject template) where T : Component
    {
        if (template == null) return null;
        return template.GetComponent<T>() ?? template.GetComponentInChildren<T>(true);
    }
}
