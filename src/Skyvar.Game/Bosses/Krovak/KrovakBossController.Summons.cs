/*
 * Brings the mid boss into the fight and runs the tentacle volleys. SpawnTovin is the one place
 * that creates a mid boss: ForceSpawnTovin reaches it directly, while a scripted respawn reaches
 * it through the roar state. Its Died event leads to HandleTovinDied, which charges the health
 * cost and starts a countdown that Update ticks. The flags tovinSummoned, pendingTovinSummon and
 * waitingForTovinRespawn are shared with the state machine and decide which path is open.
 * Tentacles live in activeTentacles, which SpawnTentacles fills and the firing state prunes.
 */
namespace Skyvar.Game.Bosses;

// The final boss's tentacle volleys and its mid-boss summons, with the scripted encounter the director starts.
public partial class KrovakBossController
{
    // ----- scripted encounter -----

    /// <summary>After each mid-boss death: lose this share of maximum health, then roar for a new one after the delay.</summary>
    public virtual void EnableScriptedTovinRespawn(float respawnDelaySeconds, float krovakMaxHealthLossRatio)
    {
        // OnEnable switches this flag off again, so the call must come after the boss is enabled.
        // The delay and the ratio survive a re-enable.
        scriptedTovinRespawnEnabled = true;
        scriptedTovinRespawnDelay = Mathf.Max(0f, respawnDelaySeconds);
        scriptedTovinMaxHealthLossRatio = Mathf.Clamp01(krovakMaxHealthLossRatio);
    }

    /// <summary>The encounter begins: immune for the entrance seconds, and the mid boss at once when asked (no roar).</summary>
    public virtual void StartScriptedEncounter(float entranceInvulnerabilitySeconds, bool summonTovinImmediately)
    {
        // Timed immunity is kept apart from the flag that the states set, so entering idle or
        // defense during the entrance does not end it. Zero or less ends any timed immunity still
        // running.
        SetTimedBossDamageImmune(entranceInvulnerabilitySeconds > 0f ? entranceInvulnerabilitySeconds : 0f);
        if (summonTovinImmediately) ForceSpawnTovin();
    }

    /// <summary>
    /// Spawns without a roar, in whatever state the boss is. The flags are reset first because
    /// SpawnTovin refuses while tovinSummoned is set, and a countdown left running would ask for
    /// another summon.
    /// </summary>
    public void ForceSpawnTovin()
    {
        if (HasLiveTovin) return;
        tovinSummoned = false;
        pendingTovinSummon = false;
        waitingForTovinRespawn = false;
        SpawnTovin();
    }

    /// <summary>
    /// Counts down in each living state, so staggers and volleys do not delay the respawn.
    /// </summary>
    void TickScriptedTovinRespawn()
    {
        if (!scriptedTovinRespawnEnabled || !waitingForTovinRespawn) return;
        scriptedTovinRespawnTimer -= Time.deltaTime;
        if (scriptedTovinRespawnTimer <= 0f) BeginScriptedTovinRespawnSummon();
    }

    /// <summary>
    /// Interrupts the current state with a roar. If a roar is already playing, the request stays
    /// pending: that roar's end spawns the mid boss, and EnterRoarSummonTovinState then finds
    /// tovinSummoned set and drops the request.
    /// </summary>
    void BeginScriptedTovinRespawnSummon()
    {
        waitingForTovinRespawn = false;
        if (HasLiveTovin) return;
        tovinSummoned = false;
        pendingTovinSummon = true;
        if (state != KrovakState.RoarSummonTovin && state != KrovakState.Dead) EnterRoarSummonTovinState();
    }

    // ----- mid boss -----

    void SpawnTovin()
    {
        if (tovinSummoned) return;
        // Set before the object exists and kept until a respawn or a forced spawn clears it, so
        // one request gives one mid boss.
        tovinSummoned = true;
        var position = GetTovinSpawnPosition();
        GameObject instance;
        if (tovinPrefab.IsAlive())
        {
            instance = Object.Instantiate(tovinPrefab, position, Quaternion.identity);
        }
        else
        {
            // Without a template, a plain tinted object with a trigger collider and the controller
            // keeps the encounter playable.
            instance = new GameObject(BareTovinName);
            instance.transform.position = position;
            instance.AddComponent<SpriteRenderer>().color = BareTovinTint;
            instance.AddComponent<BoxCollider2D>().isTrigger = true;
            instance.AddComponent<TovinBossController>();
        }
        RegisterSpawnedTovin(instance);
    }

    /// <summary>
    /// Viewport x 1.1 is a tenth of the screen width past the right edge. The depth is the camera's
    /// z distance to the boss, so a camera at z -10 and a boss at z 0 give 10 and place the spawn
    /// on the boss's plane.
    /// </summary>
    Vector3 GetTovinSpawnPosition()
    {
        if (tovinSpawnPoint.IsAlive()) return tovinSpawnPoint.position;
        var cam = Camera.main;
        var p = transform.position;
        if (cam != null)
            return cam.ViewportToWorldPoint(new Vector3(1.1f, 0.65f, Mathf.Abs(cam.transform.position.z - p.z)));
        return p + new Vector3(3f, 1f, 0f);
    }

    /// <summary>
    /// Drops the previous subscription first, so only the newest mid boss's death counts. The
    /// search includes inactive children.
    /// </summary>
    void RegisterSpawnedTovin(GameObject instance)
    {
        ForgetTovin();
        activeTovin = instance != null ? instance.GetComponentInChildren<TovinBossController>(true) : null;
        if (activeTovin != null) activeTovin.Died += HandleTovinDied;
    }

    void ForgetTovin()
    {
        // Tests the reference itself, so a mid boss already destroyed by the engine is still
        // unsubscribed.
        if (activeTovin is not null) activeTovin.Died -= HandleTovinDied;
        activeTovin = null;
    }

    /// <summary>
    /// Without the scripted respawn, tovinSummoned stays set and no further roar can summon. A mid
    /// boss that dies after this boss costs nothing and starts no countdown.
    /// </summary>
    void HandleTovinDied(GameplayEntity entity)
    {
        ForgetTovin();
        if (!scriptedTovinRespawnEnabled || IsDead) return;
        ReduceMaxHealthByRatio(scriptedTovinMaxHealthLossRatio);
        tovinSummoned = false;
        waitingForTovinRespawn = true;
        scriptedTovinRespawnTimer = scriptedTovinRespawnDelay;
    }

    // ----- tentacles -----

    void SpawnTentacles()
    {
        ClearTentacles();
        AudioManager.PlayCueOnce(AudioCueIds.EnemyKrovakAttack, 1f);
        AudioManager.PlayCueOnce(AudioCueIds.EnemyKrovakAttackVoice, 1f);
        int n = tentaclesThisAttack >= 1 ? Math.Max(1, tentaclesThisAttack) : Math.Max(1, tentacleCount);
        var root = chestPoint.IsAlive() ? chestPoint : transform;
        // The designer may enter the range in either order. With 0.85 to 1.35 and a base of 1.2
        // seconds, growth takes 1.02 to 1.62 seconds.
        float lo = Mathf.Min(tentacleExtendTimeMultiplierRange.x, tentacleExtendTimeMultiplierRange.y);
        float hi = Mathf.Max(tentacleExtendTimeMultiplierRange.x, tentacleExtendTimeMultiplierRange.y);
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject(string.Format(TentacleNameFormat, i));
            var tentacle = go.AddComponent<KrovakTentacleController>();
            float bend = Random.Range(-tentacleRandomBendAmplitude, tentacleRandomBendAmplitude);
            float swingPhase = Random.Range(0f, MathF.PI * 2f);
            float growth = Random.Range(lo, hi);
            // Spreads the volley evenly from one side to the other. Four tentacles get 0, 1/3, 2/3
            // and 1, which a curve spread of 2 turns into -2, -0.67, 0.67 and 2 before the random
            // bend. A single tentacle gets 0.5, the middle, which also avoids dividing by zero.
            float spread = n > 1 ? Mathf.Clamp01((float)i / (n - 1)) : 0.5f;
            float curveOffset = Mathf.Lerp(-tentacleCurveSpread, tentacleCurveSpread, spread) + bend;
            tentacle.Initialize(root, playerTarget.IsAlive() ? playerTarget : null, tentacleSegmentPrefab, segmentsPerTentacle,
                tentacleSegmentHealth, tentacleSegmentRadius, tentacleSegmentSizeMultiplier, tentacleDynamicTipSegmentCount,
                growth * tentacleExtendSeconds, tentacleAimBeforePlayerDistance, tentacleAimRefreshInterval, tentacleMissesBeforeStop,
                tentacleSwingAmplitude, tentacleSwingFrequency, tentacleBindDamagePerSecond, tentacleDebrisLifetime, tentacleDebrisGravity,
                curveOffset, swingPhase, tentacleRandomBendCount, tentacleRandomBendAmplitude, tentacleSmoothVisualEnabled,
                tentacleSmoothVisualMaterial, tentacleSmoothVisualColor, tentacleSmoothVisualWidthMultiplier,
                tentacleSmoothVisualSamplesPerSegment, hideAttachedTentacleSegmentSprites, tentacleSmoothVisualSortingOrder);
            activeTentacles.Add(tentacle);
        }
    }

    /// <summary>
    /// Releases each tentacle still alive and then empties the list, so no state goes on counting
    /// them.
    /// </summary>
    void ClearTentacles()
    {
        for (int i = activeTentacles.Count - 1; i >= 0; i--)
        {
            var t = activeTentacles[i];
            if (t.IsAlive()) t.ForceRelease();
        }
        activeTentacles.Clear();
    }

    /// <summary>
    /// Healing adds up per tentacle: two binding at 3 per second give 6 health per second, scaled
    /// by the frame time. The firing state calls this after removing completed tentacles.
    /// </summary>
    void HealFromBindingTentacles()
    {
        if (tentacleBindHealPerSecond <= 0f) return;
        int k = 0;
        for (int i = 0; i < activeTentacles.Count; i++)
        {
            var t = activeTentacles[i];
            if (t.IsAlive() && t.IsBindingPlayer) k++;
        }
        if (k > 0) Heal(tentacleBindHealPerSecond * k * Time.deltaTime);
    }
}
