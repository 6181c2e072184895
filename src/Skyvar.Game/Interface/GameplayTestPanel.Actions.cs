/*
 * Carries out the test panel's commands on the running scene and keeps the list of templates it
 * can spawn. Item, spawner and boss commands call CacheReferences first and then check the
 * reference they need, warning or skipping when it is not alive. RebuildEntityPrefabList fills
 * three collections that belong together: the sorted templates, the set that keeps out duplicates,
 * and the labels matched to the templates by index. SpawnEntity picks a position, creates and
 * activates the instance, protects and resets it, and sets a watcher on a Krovak boss.
 */
namespace Skyvar.Game.Interface;

// What the panel's buttons do: items, spawners, boss stages and the template list with its spawns.
public sealed partial class GameplayTestPanel
{
    [ThreadStatic] static List<GameplayEntity> entityScratch;

    // ----- template list -----

    void RebuildEntityPrefabList()
    {
        entityPrefabs.Clear();
        entityPrefabSet.Clear();
        if (autoLoadResourceEntityPrefabs)
            foreach (var template in Resources.LoadAll<GameObject>(resourcePrefabRootPath ?? string.Empty))
                TryAddEntityPrefab(template);
        if (extraEntityPrefabs != null)
            for (int i = 0; i < extraEntityPrefabs.Count; i++) TryAddEntityPrefab(extraEntityPrefabs[i]);
        // Sorting must come before the labels are made, because label i belongs to template i. The
        // order is ordinal, so upper-case Latin letters come before lower-case ones.
        entityPrefabs.Sort(static (a, b) => string.CompareOrdinal(a.name, b.name));
        // The button texts are made here, once, so drawing the list allocates nothing.
        entityButtonLabels.Clear();
        for (int i = 0; i < entityPrefabs.Count; i++) entityButtonLabels.Add(SpawnPrefix + entityPrefabs[i].name);
    }

    void TryAddEntityPrefab(GameObject template)
    {
        // A template found both in Resources and in the extra list is added once; two different
        // templates that share a name both stay.
        if (!template.IsAlive() || entityPrefabSet.Contains(template)) return;
        // The search includes inactive children, so a template qualifies even when its entity sits
        // on a switched-off object.
        if (template.GetComponentInChildren<GameplayEntity>(true) == null || HoldsMidBoss(template)) return;
        entityPrefabSet.Add(template);
        entityPrefabs.Add(template);
    }

    static bool HoldsMidBoss(GameObject template)
    {
        var list = entityScratch ??= new List<GameplayEntity>();
        template.GetComponentsInChildren(true, list);
        bool found = false;
        for (int i = 0; i < list.Count && !found; i++)
            found = list[i] is TovinBossController;
        // The list is shared between calls and would otherwise keep references to the last
        // template's entities.
        list.Clear();
        return found;
    }

    // ----- items -----

    void UseItemImmediately(ItemType itemType)
    {
        CacheReferences();
        if (!playerInventory.IsAlive())
        {
            Debug.LogWarning("GameplayTestPanel 找不到 PlayerItemInventory，无法立即使用道具。", this);
            return;
        }
        if (itemType == ItemType.MilkBottle)
        {
            // One bottle is added first so that the use on the next line has something to consume;
            // other items are simply collected.
            playerInventory.AddMilkBottle(1);
            playerInventory.TryUseMilkBottle(false, true, true);
        }
        else
        {
            playerInventory.CollectItem(itemType);
        }
    }

    // ----- spawners and boss stages -----

    void StopSpawnerRefresh()
    {
        CacheReferences();
        // A missing director is not an error here: the spawners are still stopped on the next
        // line.
        if (connectedLevelDirector.IsAlive()) connectedLevelDirector.StopSpawningForDebug();
        StopAndDisableAllSpawnManagers();
    }

    /// <summary>Stops and disables every active building spawner, then every active standalone spawner.</summary>
    internal static void StopAndDisableAllSpawnManagers() => ConnectedLevelDirector.StopAllSceneRegularSpawnManagers();

    void EnterOrvaneTowerBossDirectly()
    {
        CacheReferences();
        if (!connectedLevelDirector.IsAlive())
        {
            Debug.LogWarning("GameplayTestPanel 找不到 ConnectedLevelDirector，无法直接进入Orvane大厦 Boss 战。", this);
            return;
        }
        // Comes after the director check, so a failed request leaves the spawners running.
        StopAndDisableAllSpawnManagers();
        connectedLevelDirector.BeginOrvaneTowerBossForDebug();
    }

    void EnterKrovakBossDirectly()
    {
        CacheReferences();
        if (!connectedLevelDirector.IsAlive())
        {
            Debug.LogWarning("GameplayTestPanel 找不到 ConnectedLevelDirector，无法直接进入Krovak Boss 战。", this);
            return;
        }
        StopAndDisableAllSpawnManagers();
        connectedLevelDirector.BeginKrovakBossForDebug();
    }

    // ----- spawning -----

    void SpawnEntity(GameObject template)
    {
        if (!template.IsAlive()) return;
        // The list already leaves these templates out; this check covers a template passed in from
        // anywhere else.
        if (HoldsMidBoss(template))
        {
            Debug.LogWarning("GameplayTestPanel 已跳过Tovin Boss：" + template.name, this);
            return;
        }
        var position = GetSpawnPosition(template);
        // The template's own rotation is kept, and without a live parent the instance goes to the
        // scene root.
        var instance = Object.Instantiate(template, position, template.transform.rotation, spawnParent.IsAlive() ? spawnParent : null);
        // A template kept inactive still spawns something that acts, as the director's spawns do.
        instance.SetActive(true);
        InitializeSpawnInvulnerability(instance);
        // Reset comes after activation and after the entry protection is set up; an instance
        // without an entity skips it.
        instance.GetComponentInChildren<GameplayEntity>(true)?.ResetEntity();
        if (instance.GetComponentInChildren<KrovakBossController>(true) != null) BeginKrovakBossEntryWatch(instance);
    }

    Vector3 GetSpawnPosition(GameObject template)
    {
        CacheReferences();
        var region = template.GetComponent<PrefabSpawnRegion2D>();
        // Looks for the region on the template's root object only; a region that yields no
        // position falls through to the viewport point below.
        if (region != null && region.TryGetRandomWorldPosition(gameplayCamera, out var inRegion)) return inRegion;
        var cam = gameplayCamera.IsAlive() ? gameplayCamera : Camera.main;
        var own = template.transform.position;
        // Without any camera the viewport point cannot be converted, so the template's stored
        // position is used and no warning is logged.
        if (cam == null) return own;
        var world = cam.ViewportToWorldPoint(new Vector3(fallbackSpawnViewportPosition.x, fallbackSpawnViewportPosition.y, own.z - cam.transform.position.z));
        Debug.LogWarning("GameplayTestPanel 生成 " + template.name + " 时没有找到 PrefabSpawnRegion2D，已使用备用生成点。", this);
        // Only x and y come from the camera; the template keeps its own depth.
        return new Vector3(world.x, world.y, own.z);
    }

    void InitializeSpawnInvulnerability(GameObject instance)
    {
        // A protection component already on the template is reused, so the instance does not carry
        // two.
        var protection = instance.GetComponent<ScreenEntryInvulnerability>() ?? instance.AddComponent<ScreenEntryInvulnerability>();
        protection.Initialize(gameplayCamera);
    }

    void BeginKrovakBossEntryWatch(GameObject instance)
    {
        // The watcher stops the world, and a director waits for its own line before it starts the encounter:
        // a line further inside than ours would never be reached.
        float distance = krovakStopInsideScreenWorldDistance;
        // The larger distance wins. With the screen's right edge at x = 10, a panel value of 3 and
        // a director value of 5, the boss walks on to x = 5; stopping at 7 would leave it short of
        // the director's line.
        if (connectedLevelDirector.IsAlive()) distance = Mathf.Max(distance, connectedLevelDirector.krovakStopInsideScreenWorldDistance);
        var watcher = instance.GetOrAddComponent<GameplayTestKrovakEntryWatcher>();
        watcher.Initialize(gameplayCamera, distance, krovakEntranceInvulnerabilitySeconds,
            tovinRespawnDelaySeconds, krovakMaxHealthLossPerTovinDeath);
    }
}
