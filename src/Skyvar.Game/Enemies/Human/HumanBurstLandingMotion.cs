using Skyvar.Game.Buildings;

namespace Skyvar.Game.Enemies;

/// <summary>
/// Throws a freshly spawned person from a start point to a landing point along an arc, with its controllers and
/// world-scroll movers paused on the way; switching them back on at the landing point restarts the person there.
/// (A first version for the vehicle and helicopter drops: the arc, the pause, debris immunity and death on the
/// way or on landing.)
/// </summary>
public sealed class HumanBurstLandingMotion : Behaviour
{
    HumanController humanController;
    EnemyController enemyController;
    GameplayEntity gameplayEntity;
    BuildingDebrisDamageImmunity debrisImmunity;
    readonly List<WorldScrollMovement> worldScrollMovements = new();
    readonly List<bool> worldScrollEnabledStates = new();
    readonly Action<GameplayEntity> onEntityDied;
    GameplayEntity subscribedEntity;

    Vector3 startPosition;
    Vector3 landingPosition;
    float duration;
    float arcHeight;
    float elapsed;
    bool dieOnLanding;
    bool running;

    public HumanBurstLandingMotion() { onEntityDied = HandleEntityDied; }

    public bool IsRunning => running;

    public void Play(Vector3 startPosition, Vector3 landingPosition, float duration, float arcHeight, bool dieOnLanding, bool immuneToDebrisBeforeLanding)
    {
        StopRoutine();
        CacheComponents();
        Subscribe();
        this.startPosition = startPosition;
        this.landingPosition = landingPosition;
        this.duration = Mathf.Max(0.01f, duration);
        this.arcHeight = Mathf.Max(0f, arcHeight);
        this.dieOnLanding = dieOnLanding;
        transform.position = startPosition;
        debrisImmunity.SetImmune(immuneToDebrisBeforeLanding);
        SetRuntimeComponentsEnabled(false);
        elapsed = 0f;
        running = true;
        Step();
    }

    protected override void Update()
    {
        if (running) Step();
    }

    protected override void OnDisable()
    {
        if (!running) return;
        StopRoutine();
        Unsubscribe();
        RestoreRuntimeComponents();
        if (debrisImmunity.IsAlive()) debrisImmunity.SetImmune(false);
    }

    void Step()
    {
        if (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            float t = Mathf.Clamp01(elapsed / duration);
            var p = startPosition + (landingPosition - startPosition) * t;
            p.y += MathF.Sin(t * MathF.PI) * arcHeight;
            transform.position = p;
            return;
        }
        Land();
    }

    void Land()
    {
        transform.position = landingPosition;
        debrisImmunity.SetImmune(false);
        StopRoutine();
        Unsubscribe();
        RestoreRuntimeComponents();
        if (!dieOnLanding) return;
        var entity = GetComponentInChildren<GameplayEntity>(true);
        if (entity != null && !entity.IsDead)
            entity.Kill(new GameplayDamageInfo(entity.MaxHealth, GameplayDamageType.BuildingDebris, gameObject,
                new Vector2(landingPosition.x, landingPosition.y)));
    }

    void CacheComponents()
    {
        if (!humanController.IsAlive()) humanController = GetComponentInChildren<HumanController>(true);
        if (!enemyController.IsAlive()) enemyController = GetComponentInChildren<EnemyController>(true);
        if (!gameplayEntity.IsAlive()) gameplayEntity = GetComponentInChildren<GameplayEntity>(true);
        debrisImmunity = gameObject.GetOrAddComponent<BuildingDebrisDamageImmunity>();
        GetComponentsInChildren(true, worldScrollMovements);
        worldScrollEnabledStates.Clear();
        for (int i = 0; i < worldScrollMovements.Count; i++) worldScrollEnabledStates.Add(worldScrollMovements[i].enabled);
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
        if (humanController.IsAlive()) humanController.enabled = true;
        if (enemyController.IsAlive()) enemyController.enabled = true;
        for (int i = 0; i < worldScrollMovements.Count && i < worldScrollEnabledStates.Count; i++)
            if (worldScrollMovements[i].IsAlive()) worldScrollMovements[i].enabled = worldScrollEnabledStates[i];
    }

    void Subscribe()
    {
        Unsubscribe();
        if (gameplayEntity == null) return;
        subscribedEntity = gameplayEntity;
        subscribedEntity.Died += onEntityDied;
    }

    void Unsubscribe()
    {
        if (subscribedEntity is not null) subscribedEntity.Died -= onEntityDied;
        subscribedEntity = null;
    }

    void StopRoutine() => running = false;

    // The death sequence owns the body now: it stays where it was hit, its controllers off.
    void HandleEntityDied(GameplayEntity entity)
    {
        StopRoutine();
        if (debrisImmunity.IsAlive()) debrisImmunity.SetImmune(false);
        Unsubscribe();
    }
}
