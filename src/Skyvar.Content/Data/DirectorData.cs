/*
 * Assembles the level director: one object carrying the director and the background controller,
 * joined by two events. Build then fills the director's references from three places: the parents
 * passed in, objects already in the scene found by name, and templates loaded by resource path.
 * Last, it turns the wave rows into spawn entries. Missing objects and templates raise no error
 * here; they leave a null reference or a shorter list, so a mistyped name shows up only as
 * something absent in play.
 */
using Skyvar.Content.Art;

namespace Skyvar.Content.Data;

/// <summary>"LevelDirector": the director with its wave table and the background controller it talks to.</summary>
internal static class DirectorData
{
    // (template path, weight, unlock ratio, stage, roof, faction)
    static readonly (string path, float weight, float unlock, ConnectedLevelSpawnStage stage, string roof, ConnectedLevelSpawnFaction faction)[] waveRows =
    {
        ("Prefab/Human/Civilian_Office", 2.5f, 1f, ConnectedLevelSpawnStage.Both, "can", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Human/Civilian_Casual", 2.5f, 1f, ConnectedLevelSpawnStage.Both, "can", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Human/Civilian_Tourist", 1.5f, 1f, ConnectedLevelSpawnStage.FirstLevelOnly, "", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Enemy/Security_Gunman", 4f, 1f, ConnectedLevelSpawnStage.FirstLevelOnly, "can", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Enemy/Security_Gunman", 1.5f, 1f, ConnectedLevelSpawnStage.SecondLevelOnly, "can", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Enemy/Army_Soldier", 4f, 1f, ConnectedLevelSpawnStage.SecondLevelOnly, "can", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Vehicle/Car_Civilian", 1.2f, 1f, ConnectedLevelSpawnStage.Both, "", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Vehicle/Car_Security", 1f, 0.85f, ConnectedLevelSpawnStage.FirstLevelOnly, "", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Enemy/Army_Tank", 1f, 0.8f, ConnectedLevelSpawnStage.SecondLevelOnly, "", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Enemy/SAM_Launcher", 1.5f, 0.75f, ConnectedLevelSpawnStage.SecondLevelOnly, "only", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Enemy/SAM_Launcher", 0.6f, 0.5f, ConnectedLevelSpawnStage.FirstLevelOnly, "only", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Enemy/Heli_Armed", 0.8f, 0.7f, ConnectedLevelSpawnStage.SecondLevelOnly, "", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Enemy/Heli_Media", 0.8f, 0.85f, ConnectedLevelSpawnStage.Both, "", ConnectedLevelSpawnFaction.Media),
        ("Prefab/Human/Supporter_Fan", 1.5f, 1f, ConnectedLevelSpawnStage.Both, "", ConnectedLevelSpawnFaction.Supporter),
        ("Prefab/Enemy/Heli_Supporter", 0.5f, 0.6f, ConnectedLevelSpawnStage.Both, "", ConnectedLevelSpawnFaction.Supporter),
        ("Prefab/Enemy/Velrix", 0.5f, 0.75f, ConnectedLevelSpawnStage.Both, "", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Enemy/Lumeth", 0.5f, 0.5f, ConnectedLevelSpawnStage.FirstLevelOnly, "", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Enemy/Sayune", 0.5f, 0.65f, ConnectedLevelSpawnStage.SecondLevelOnly, "", ConnectedLevelSpawnFaction.Neutral),
        ("Prefab/Npc/CryoChamber", 0.4f, 0.55f, ConnectedLevelSpawnStage.Both, "", ConnectedLevelSpawnFaction.Neutral),
    };

    /// <summary>
    /// Call this after the buildings and the tower are in the scene, as FlightGameplaySceneBuilder
    /// does: both are looked up once, here, and an object added later is not picked up.
    /// </summary>
    public static ConnectedLevelDirector Build(Transform entities, Transform bosses)
    {
        var go = new GameObject("LevelDirector");
        var director = go.AddComponent<ConnectedLevelDirector>();
        var background = go.AddComponent<LevelBackgroundTransitionController>();
        background.secondLevelBossMidSprite = ArtLibrary.Get("BG_L2_BossMid");
        background.secondLevelBossNearSprite = ArtLibrary.Get("BG_L2_BossNear");
        // Listeners are bound by target and method name. Using nameof makes a rename of the
        // handler carry over, or fail to compile, where a plain string would go stale.
        director.firstLevelBackgroundRequested.AddListener(background, nameof(LevelBackgroundTransitionController.HandleFirstLevelBackgroundRequested));
        director.secondLevelBackgroundRequested.AddListener(background, nameof(LevelBackgroundTransitionController.HandleSecondLevelBackgroundRequested));

        director.entityParent = entities;
        director.bossParent = bosses;
        // The tower shares the bosses' parent; only ordinary entities go under the other one.
        director.orvaneTowerParent = bosses;
        director.krovakStopInsideScreenWorldDistance = 7.5f;
        // "Buildings" is the name FlightGameplayBuildings gives its object. Renaming it there
        // alone leaves this reference null.
        director.buildingSpawnManager = SceneQuery.FindByName("Buildings", true)?.GetComponent<BuildingSpawnManager>();
        director.orvaneTowerPrefab = Resources.Load<GameObject>("Prefab/Boss/OrvaneTower")?.GetComponent<OrvaneTowerController>();
        // The director receives the tower twice: the prefab above and the instance standing in the
        // scene here. Either can be null independently of the other.
        director.sceneOrvaneTower = SceneQuery.FindByName("OrvaneTower", true)?.GetComponent<OrvaneTowerController>();
        director.krovakPrefab = Resources.Load<GameObject>("Prefab/Boss/Krovak")?.GetComponent<KrovakBossController>();
        // The type test drops templates that fail to load, so the list holds no nulls but its
        // positions are not fixed: without Grunt_Green, Grunt_Violet moves from index 2 to 1.
        foreach (var grunt in new[] { "Grunt_Red", "Grunt_Green", "Grunt_Violet" })
            if (Resources.Load<GameObject>("Prefab/Enemy/" + grunt) is GameObject g) director.bossColorVariantMinionPrefabs.Add(g);
        // Sayune and Lumeth also have wave rows, so the director holds them by two routes.
        // Removing a row does not clear these fields.
        director.sayunePrefab = Resources.Load<GameObject>("Prefab/Enemy/Sayune");
        director.lumethPrefab = Resources.Load<GameObject>("Prefab/Enemy/Lumeth");

        // A path may occur in several rows, each becoming its own entry. Security_Gunman has
        // weight 4 for the first level and 1.5 for the second, which one row could not express.
        foreach (var r in waveRows)
        {
            var template = Resources.Load<GameObject>(r.path);
            // Skipping before the entry is created keeps null prefabs out of the list. The weights
            // of the remaining rows are not rescaled.
            if (template == null) continue; // rows come alive as their templates arrive
            // The roof text becomes two flags: "can" gives (true, false), "only" gives (false,
            // true) and "" gives (false, false). So SAM_Launcher has canSpawnOnBuildingTop false
            // although it belongs on roofs, and code reading the entry must check both flags. The
            // comparison is exact, and a misspelt value acts like "".
            director.entitySpawnEntries.Add(new ConnectedLevelEntitySpawnEntry
            {
                prefab = template,
                weight = r.weight,
                unlockRemainingRatio = r.unlock,
                spawnStage = r.stage,
                canSpawnOnBuildingTop = r.roof == "can",
                onlySpawnOnBuildingTop = r.roof == "only",
                faction = r.faction,
            });
        }
        return director;
    }

    /// <summary>Every template path the wave table may name.</summary>
    public static IEnumerable<string> WaveTemplatePaths => waveRows.Select(r => r.path).Distinct();
}
