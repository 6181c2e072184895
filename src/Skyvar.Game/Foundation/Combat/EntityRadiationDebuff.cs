namespace Skyvar.Game.Foundation;

/// <summary>
/// Radiation on one entity: damage in fixed ticks until its duration has passed, or until the entity dies or
/// goes missing, then it removes itself. A second application starts it over with the new values.
/// </summary>
[DisallowMultipleComponent]
public sealed class EntityRadiationDebuff : Behaviour
{
    const float MinDuration = 0.01f;
    const float MinTickInterval = 0.05f;
    // Frame times summed into the two timers drift apart by a few ulps; without this slack the last tick of
    // a duration that is a whole number of intervals would sometimes be lost.
    const float TickSlack = 1e-4f;

    [Designer("承受辐射伤害的实体")] public GameplayEntity targetEntity;
    [Designer("辐射来源（写入每次伤害记录，可为空）")] public GameObject sourceObject;
    [Designer("持续时间（秒，至少 0.01）")] public float duration = 1f;
    [Designer("每秒伤害（至少 0）")] public float damagePerSecond;
    [Designer("两次伤害之间的间隔（秒，至少 0.05）")] public float tickInterval = 0.5f;

    float elapsedTime;
    float tickTimer;

    /// <summary>Seconds since the last start.</summary>
    public float ElapsedTime => elapsedTime;
    /// <summary>Seconds gathered towards the next tick.</summary>
    public float TickTimer => tickTimer;

    /// <summary>
    /// Starts or restarts radiation on an entity. Nothing for a missing or dead entity, or for a duration or damage
    /// per second of 0 or less. Returns the debuff, or null when nothing started.
    /// </summary>
    public static EntityRadiationDebuff ApplyTo(GameplayEntity entity, float newDuration, float newDamagePerSecond, float newTickInterval, GameObject source)
    {
        if (!entity.IsAlive() || !(newDamagePerSecond > 0f) || !(newDuration > 0f) || entity.IsDead) return null;
        var debuff = entity.gameObject.GetOrAddComponent<EntityRadiationDebuff>();
        debuff.Restart(entity, newDuration, newDamagePerSecond, newTickInterval, source);
        return debuff;
    }

    void Restart(GameplayEntity entity, float newDuration, float newDamagePerSecond, float newTickInterval, GameObject source)
    {
        targetEntity = entity;
        sourceObject = source;
        tickInterval = Mathf.Max(MinTickInterval, newTickInterval);
        duration = Mathf.Max(MinDuration, newDuration);
        damagePerSecond = Mathf.Max(0f, newDamagePerSecond);
        elapsedTime = 0f;
        tickTimer = 0f;
    }

    protected override void OnValidate()
    {
        duration = Mathf.Max(MinDuration, duration);
        damagePerSecond = Mathf.Max(0f, damagePerSecond);
        tickInterval = Mathf.Max(MinTickInterval, tickInterval);
    }

    protected override void Update()
    {
        if (!targetEntity.IsAlive() || targetEntity.IsDead)
        {
            Object.Destroy(this);
            return;
        }
        float dt = Time.deltaTime;
        elapsedTime += dt;
        tickTimer += dt;
        float interval = Mathf.Max(MinTickInterval, tickInterval);
        while (tickTimer >= interval - TickSlack)
        {
            tickTimer -= interval;
            DealTick(interval);
            // A tick may kill the target, and its death may reset it, which removes this debuff.
            if (!this.IsAlive()) return;
        }
        if (elapsedTime >= Mathf.Max(MinDuration, duration) - TickSlack) Object.Destroy(this);
    }

    void DealTick(float interval)
    {
        var target = targetEntity;
        if (!target.IsAlive() || !target.CanTakeGameplayDamage) return; // a tick on a protected entity is lost
        var p = target.transform.position;
        target.ApplyGameplayDamage(new GameplayDamageInfo(Mathf.Max(0f, damagePerSecond) * interval, GameplayDamageType.Radiation,
            sourceObject, new Vector2(p.x, p.y)));
    }
}
