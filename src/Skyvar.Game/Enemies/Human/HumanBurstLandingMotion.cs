using System.Collections;

namespace Skyvar.Game.Enemies;

/// <summary>
/// Throws a freshly spawned person (a civilian or a gunman) from a start point to a landing point along an arc.
/// Its controllers and scroll movers are paused on the way; landing switches them on again, which resets the
/// person, and may kill it. A death on the way ends the throw where it is.
/// </summary>
public sealed class HumanBurstLandingMotion : Behaviour
{
    Coroutine landingRoutine;
    HumanController humanController;
    EnemyController enemyController;
    GameplayEntity gameplayEntity;
    BuildingDebrisDamageImmunity debrisImmunity;
    readonly List<WorldScrollMovement> worldScrollMovements = new();
    readonly List<bool> worldScrollEnabledStates = new();
    GameplayEntity subscribedEntity;

    public bool IsPlaying => landingRoutine != null;

    /// <summary>Starts a throw, replacing one in progress.</summary>
    public void Play(Vector3 startPosition, Vector3 landingPosition, float duration, float arcHeight, bool dieOnLanding,
        bool immuneToDebrisBeforeLanding)
    {
        StopRoutine();
        CacheComponents();
        SubscribeEntityDeath();
        float d = Mathf.Max(0.01f, duration);
        float arc = Mathf.Max(0f, arcHeight);
        if (!gameObject.activeInHierarchy)
        {
            // Nothing can run across frames on an inactive object: it simply ends on its landing point.
            transform.position = landingPosition;
            UnsubscribeEntityDeath();
            return;
        }
        landingRoutine = StartCoroutine(Throw(startPosition, landingPosition, d, arc, dieOnLanding, immuneToDebrisBeforeLanding));
    }

    IEnumerator Throw(Vector3 start, Vector3 landing, float duration, float arcHeight, bool dieOnLanding, bool immune)
    {
        transform.position = start;
        SetDebrisImmunity(immune);
        SetRuntimeComponentsEnabled(false);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            float t = Mathf.Clamp01(elapsed / duration);
            var p = start + (landing - start) * t;
            p.y += MathF.Sin(t * MathF.PI) * arcHeight;
            transform.position = p;
            yield return null;
        }
        transform.position = landing;
        SetDebrisImmunity(false);
        RestoreRuntimeComponents();
        landingRoutine = null;
        UnsubscribeEntityDeath();
        if (dieOnLanding) KillOnLanding(landing);
    }

    void KillOnLanding(Vector3 landing)
    {
        var entity = GetComponentInChildren<GameplayEntity>(true);
        if (entity == null || entity.IsDead) return;
        entity.Kill(new GameplayDamageInfo(entity.MaxHealth, GameplayDamageType.BuildingDebris, gameObject, new Vector2(landing.x, landing.y)));
    }

    void CacheComponents()
    {
        if (!humanController.IsAlive()) humanController = GetComponentInChildren<HumanController>(true);
        if (!enemyController.IsAlive()) enemyController = GetComponentInChildren<EnemyController>(true);
        if (!gameplayEntity.IsAlive()) gameplayEntity = GetComponentInChildren<GameplayEntity>(true);
        if (!debrisImmunity.IsAlive()) debrisImmunity = gameObject.GetOrAddComponent<BuildingDebrisDamageImmunity>();
        GetComponentsInChildren(true, worldScrollMovements);
        worldScrollEnabledStates.Clear();
        for (int i = 0; i < worldScrollMovements.Count; i++) worldScrollEnabledStates.Add(worldScrollMovements[i].enabled);
    }

    void SetDebrisImmunity(bool immune)
    {
        if (debrisImmunity.IsAlive()) debrisImmunity.SetImmune(immune);
    }

    void SetRuntimeComponentsEnabled(bool value)
    {
        if (humanController.IsAlive()) humanController.enabled = value;
        if (enemyController.IsAlive()) enemyController.enabled = value;
        for (int i = 0; i < worldScrollMovements.Count; i++)
            if (worldScrollMovements[i].IsAlive()) worldScrollMovements[i].enabled = value;
    }

    void RestoreRuntimeComponents()
    {
        // Switching a controller back on runs its enable step: the landed person starts afresh at full health.
        if (humanController.IsAlive()) humanController.enabled = true;
        if (enemyController.IsAlive()) enemyController.enabled = true;
        for (int i = 0; i < worldScrollMovements.Count && i < worldScrollEnabledStates.Count; i++)
            if (worldScrollMovements[i].IsAlive()) worldScrollMovements[i].enabled = worldScrollEnabledStates[i];
    }

    void SubscribeEntityDeath()
    {
        UnsubscribeEntityDeath();
        if (!gameplayEntity.IsAlive()) return;
        subscribedEntity = gameplayEntity;
        subscribedEntity.Died += entityDiedHandler ??= HandleEntityDied;
    }

    void UnsubscribeEntityDeath()
    {
        if (subscribedEntity.IsAlive()) subscribedEntity.Died -= entityDiedHandler;
        subscribedEntity = null;
    }

    // One delegate for every throw: a method group makes a new one at each += and -=.
    Action<GameplayEntity> entityDiedHandler;

    void HandleEntityDied(GameplayEntity _) => StopLandingForDeath();

    /// <summary>The death sequence owns the body now: the throw stops where it is and the controllers stay off.</summary>
    void StopLandingForDeath()
    {
        StopRoutine();
        SetDebrisImmunity(false);
        UnsubscribeEntityDeath();
    }

    void StopRoutine()
    {
        if (landingRoutine != null) StopCoroutine(landingRoutine);
        landingRoutine = null;
    }

    protected override void OnDisable()
    {
        StopRoutine();
        UnsubscribeEntityDeath();
        RestoreRuntimeComponents();
        SetDebrisImmunity(false);
    }
}
