using Skyvar.Engine.Fracture;

namespace Skyvar.Game.Buildings;

/// <summary>
/// The dressing of a freshly spawned building: a prebaked variant or an alternative sprite, a pale see-through copy
/// behind it, and the helpers taken from its template or its region template: the score drain while it stands, the
/// rooftop spawner, the chunks' item drops and the bursts of people.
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

    // ----- sprite variant -----

    /// <summary>One sprite of the template's variant set, picked at random; none without a set or entries.</summary>
    public static Sprite PickBuildingVariantSprite(GameObject source)
    {
        if (source == null) return null;
        var set = source.GetComponent<BuildingSpriteVariantSet>();
        if (set == null) return null;
        return set.GetVariantByIndex(Random.Range(0, int.MaxValue));
    }

    /// <summary>Every destructible sprite of the building takes the sprite (else every sprite renderer does).</summary>
    public static void ApplyBuildingVariantSprite(GameObject building, Sprite sprite)
    {
        if (building == null || sprite == null) return;
        var kitSprites = ListPool<DestructibleSprite>.Get();
        building.GetComponentsInChildren(true, kitSprites);
        if (kitSprites.Count == 0)
        {
            var renderers = ListPool<SpriteRenderer>.Get();
            building.GetComponentsInChildren(true, renderers);
            foreach (var sr in renderers) sr.sprite = sprite;
            ListPool<SpriteRenderer>.Release(renderers);
        }
        foreach (var ds in kitSprites)
        {
            ds.shape = sprite;
            var sr = ds.spriteRenderer;
            if (sr != null) sr.sprite = sprite;
            ds.UpdateSprite();
        }
        ListPool<DestructibleSprite>.Release(kitSprites);
    }

    // ----- backdrop copy -----

    public const string BackdropSuffix = "_Backdrop";

    /// <summary>
    /// A pale copy of the building, drawn behind it, so that its outline stays visible while it is destroyed. It
    /// keeps only its pictures: every gameplay component, collider and body is removed.
    /// </summary>
    public static GameObject CreateBackdropImage(BuildingSpawnManager spawner, GameObject container, GameObject building)
    {
        if (spawner == null || !spawner.createBackdropImage || container == null || building == null) return null;
        var bt = building.transform;
        var copy = Object.Instantiate(building, container.transform);
        copy.name = building.name + BackdropSuffix;
        copy.transform.localPosition = bt.localPosition + spawner.backdropImageLocalOffset;
        copy.transform.localRotation = bt.localRotation;
        copy.transform.localScale = bt.localScale;
        copy.transform.SetAsFirstSibling();
        StripBackdropGameplay(copy);
        var renderers = ListPool<SpriteRenderer>.Get();
        copy.GetComponentsInChildren(true, renderers);
        foreach (var sr in renderers)
        {
            sr.color = spawner.backdropImageColor;
            sr.sortingOrder += spawner.backdropImageSortingOrderOffset;
        }
        ListPool<SpriteRenderer>.Release(renderers);
        return copy;
    }

    /// <summary>Switches off and removes the copy's scripts (the kit's sprites stay), then its colliders and bodies.</summary>
    public static void StripBackdropGameplay(GameObject copy)
    {
        // Disabling a script may run handlers that dress other objects; the pool hands them lists of their own.
        var comps = ListPool<Component>.Get();
        copy.GetComponentsInChildren(true, comps);
        foreach (var c in comps)
            if (IsScript(c) && c is not DestructibleSprite && c is Behaviour b) b.enabled = false;
        foreach (var c in comps)
            if (IsScript(c) && c is not DestructibleSprite && c is not DestructiblePolygonCollider) Object.Destroy(c);
        foreach (var c in comps)
            if (c is Collider2D || c is Rigidbody2D) Object.Destroy(c);
        ListPool<Component>.Release(comps);
    }

    /// <summary>
    /// A behaviour written for the game or the fracture kit, as opposed to the engine's own pieces (renderers,
    /// colliders, cameras) that merely draw or collide.
    /// </summary>
    static bool IsScript(Component c)
    {
        if (c is not Behaviour || c is Renderer || c is Collider2D) return false;
        var type = c.GetType();
        return type.Assembly != typeof(Component).Assembly || type.Namespace == typeof(DestructibleSprite).Namespace;
    }

    // ----- presence penalty -----

    /// <summary>
    /// The region's (else the template's) score drain lands once per building: on the building object when it
    /// already has one, else on the container.
    /// </summary>
    public static void InitializePresenceScorePenalty(GameObject container, BuildingSpawnDefinition row, GameObject building)
    {
        if (row == null || container == null) return;
        var region = row.spawnRegionPrefabOverride;
        var source = region != null ? region.GetComponent<BuildingPresenceScorePenalty>() : null;
        if (source == null && row.SourcePrefab != null) source = row.SourcePrefab.GetComponent<BuildingPresenceScorePenalty>();
        if (source == null) return;
        var target = building != null ? building.GetComponent<BuildingPresenceScorePenalty>() : null;
        if (target == null) target = container.GetComponent<BuildingPresenceScorePenalty>();
        if (target == null) target = container.AddComponent<BuildingPresenceScorePenalty>();
        target.CopySettingsFrom(source);
    }

    // ----- rooftop spawner -----

    /// <summary>The building object's rooftop spawner takes the template's settings and rebuilds its spots.</summary>
    public static void InitializeBuildingTopEntitySpawner(GameObject source, GameObject building)
    {
        if (source == null || building == null) return;
        var sourceSpawner = source.GetComponentInChildren<BuildingTopEntitySpawner>(true);
        if (sourceSpawner == null) return;
        var own = building.GetOrAddComponent<BuildingTopEntitySpawner>();
        own.CopySettingsFrom(sourceSpawner, source.transform, building.transform);
    }

    /// <summary>Every building root or chunk without an item dropper gets one with the region's (else the template's) settings.</summary>
    public static void InitializeChunkItemDrops(BuildingSpawnDefinition row, GameObject building)
    {
        if (row == null || building == null) return;
        var source = FindOnRootThenChildren<ItemDropper>(row.spawnRegionPrefabOverride) ?? FindOnRootThenChildren<ItemDropper>(row.SourcePrefab);
        if (source == null) return;
        var parts = ListPool<Component>.Get();
        building.GetComponentsInChildren(true, parts);
        var targets = ListPool<GameObject>.Get();
        foreach (var c in parts)
            if ((c is DestructibleBuildingRoot || c is DestructibleBuildingChunk) && !targets.Contains(c.gameObject)) targets.Add(c.gameObject);
        ListPool<Component>.Release(parts);
        foreach (var go in targets)
            if (go.GetComponent<ItemDropper>() == null) go.AddComponent<ItemDropper>().CopySettingsFrom(source);
        ListPool<GameObject>.Release(targets);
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
        var chunks = ListPool<DestructibleBuildingChunk>.Get();
        building.GetComponentsInChildren(true, chunks);
        foreach (var chunk in chunks) own.ApplyToChunk(chunk);
        ListPool<DestructibleBuildingChunk>.Release(chunks);
    }

    static T FindOnRootThenChildren<T>(GameObject template) where T : Component
    {
        if (template == null) return null;
        return template.GetComponent<T>() ?? template.GetComponentInChildren<T>(true);
    }
}
