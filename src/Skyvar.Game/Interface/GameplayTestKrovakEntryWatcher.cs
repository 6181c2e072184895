/*
 * Polls a boss's position each frame and starts its fight once its left edge crosses a line inside
 * the right edge of the screen. Initialize stores the limits and arms the watcher, Update tests
 * the line, and EnterBossBattle runs when it is crossed. That step freezes scrolling, movement and
 * spawning first, then hands the boss to the level director, or starts the encounter on the boss
 * itself when there is no director.
 */
namespace Skyvar.Game.Interface;

/// <summary>
/// Put by the test panel on a final boss spawned by hand: once the boss has walked far enough onto the screen it
/// stops the world and the spawners and starts the encounter, as the level director does in a real run, then
/// removes itself.
/// </summary>
public sealed class GameplayTestKrovakEntryWatcher : Behaviour
{
    [Designer("判定停止线使用的相机；为空时用主相机")] public Camera targetCamera;
    [Designer("Boss 左边缘越过屏幕右边缘多少世界单位后开始 Boss 战（至少 0）")] public float stopInsideScreenWorldDistance = 3f;
    [Designer("Boss 战开始时的入场无敌秒数（至少 0）")] public float entranceInvulnerabilitySeconds = 5f;
    [Designer("Tovin 死亡后再次召唤前的延迟秒数（至少 0）")] public float tovinRespawnDelaySeconds = 15f;
    [Designer("每次 Tovin 死亡时 Krovak 永久失去的最大生命比例（0 到 1）")] public float krovakMaxHealthLossRatio = 0.2f;

    bool triggered;
    /// <summary>
    /// An initializer on a ThreadStatic field runs for one thread only, so the list is created at
    /// its first use instead.
    /// </summary>
    [ThreadStatic] static List<WorldScrollMovement> moverScratch;

    public bool Triggered => triggered;

    public void Initialize(Camera camera, float insideScreenWorldDistance, float krovakEntranceInvulnerabilitySeconds,
        float tovinRespawnDelay, float krovakMaxHealthLossPerTovinDeath)
    {
        targetCamera = camera.IsAlive() ? camera : Camera.main;
        tovinRespawnDelaySeconds = Mathf.Max(0f, tovinRespawnDelay);
        stopInsideScreenWorldDistance = Mathf.Max(0f, insideScreenWorldDistance);
        entranceInvulnerabilitySeconds = Mathf.Max(0f, krovakEntranceInvulnerabilitySeconds);
        krovakMaxHealthLossRatio = Mathf.Clamp01(krovakMaxHealthLossPerTovinDeath);
        // Arms the watcher again, so a second Initialize before removal starts a fresh wait.
        triggered = false;
    }

    protected override void Update()
    {
        if (triggered) return;
        var cam = targetCamera.IsAlive() ? targetCamera : Camera.main;
        if (cam == null || !HasReachedBossStopLine(cam)) return;
        // Set before the battle starts, so later updates return early even if the start fails with
        // an exception.
        triggered = true;
        EnterBossBattle();
        Object.Destroy(this);
    }

    bool HasReachedBossStopLine(Camera camera)
    {
        var p = transform.position;
        // With nothing to measure, the object's own x stands in for the left edge.
        float leftEdge = TryGetWorldBounds(out var bounds) ? bounds.min.x : p.x;
        // The z value is the distance from the camera to the boss's plane, which matters for a
        // perspective camera: boss z 0 and camera z -10 give 10. If the right edge is then at x =
        // 10 and the distance is 3, the line is x = 7.
        float stopLine = camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, p.z - camera.transform.position.z)).x
                         - stopInsideScreenWorldDistance;
        return leftEdge <= stopLine;
    }

    void EnterBossBattle()
    {
        WorldScrollRuntime.SetScrollSpeedMultiplier(0f);
        var movers = moverScratch ??= new List<WorldScrollMovement>();
        GetComponentsInChildren(true, movers);
        for (int i = 0; i < movers.Count; i++) movers[i].enabled = false;
        movers.Clear();
        GameplayTestPanel.StopAndDisableAllSpawnManagers();

        var boss = GetComponentInChildren<KrovakBossController>(true);
        if (boss == null) return;
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        if (director != null)
        {
            director.EnterKrovakBossSpawnMode(boss, entranceInvulnerabilitySeconds, tovinRespawnDelaySeconds, krovakMaxHealthLossRatio);
            return;
        }
        boss.EnableScriptedTovinRespawn(tovinRespawnDelaySeconds, krovakMaxHealthLossRatio);
        boss.StartScriptedEncounter(entranceInvulnerabilitySeconds, true);
    }

    /// <summary>Every enabled renderer and 2D collider on the boss's active objects.</summary>
    bool TryGetWorldBounds(out Bounds bounds) => GameplayBounds.TryGetRenderersThenColliders(gameObject, out bounds);
}
