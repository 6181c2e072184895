namespace Skyvar.Game.Buildings;

/// <summary>Destroys a debris piece after its lifetime, fading its sprites out over the last part of it.</summary>
public sealed class BuildingDebrisLifetime : Behaviour
{
    [Designer("碎片存在的秒数")] public float lifetime = 4f;
    [Designer("销毁前淡出的秒数")] public float fadeDuration = 0.5f;

    readonly List<SpriteRenderer> spriteRenderers = new();
    readonly List<Color> originalColors = new();
    float remainingLifetime;
    float appliedFactor = 1f;
    bool initialized;

    public float RemainingLifetime => remainingLifetime;

    protected override void Awake()
    {
        if (!initialized) Initialize(lifetime, fadeDuration);
    }

    public void Initialize(float newLifetime, float newFadeDuration)
    {
        initialized = true;
        lifetime = Mathf.Max(0.01f, newLifetime);
        fadeDuration = Mathf.Max(0f, newFadeDuration);
        remainingLifetime = lifetime;
        enabled = true;
        if (appliedFactor != 1f) ApplyFade(1f);
        GetComponentsInChildren(true, spriteRenderers);
        originalColors.Clear();
        foreach (var r in spriteRenderers) originalColors.Add(r.color);
        appliedFactor = 1f;
    }

    protected override void Update()
    {
        remainingLifetime -= Time.deltaTime;
        float factor = 1f;
        if (fadeDuration > 0f && remainingLifetime < fadeDuration) factor = Mathf.Clamp01(remainingLifetime / fadeDuration);
        if (factor != appliedFactor) ApplyFade(factor);
        if (remainingLifetime <= 0f) Object.Destroy(gameObject);
    }

    void ApplyFade(float factor)
    {
        appliedFactor = factor;
        for (int i = 0; i < spriteRenderers.Count && i < originalColors.Count; i++)
        {
            var r = spriteRenderers[i];
            if (!r.IsAlive()) continue;
            var c = originalColors[i];
            c.a *= factor;
            r.color = c;
        }
    }
}

/// <summary>A debris piece's contact damage to the entities it hits, once per target by default.</summary>
public sealed class BuildingDebrisDamage : Behaviour
{
    [Designer("对实体造成的伤害")] public float damage = 999f;
    [Designer("可伤害的层；0 表示全部")] public int damageLayerMask;
    [Designer("每个目标只伤害一次")] public bool damageSameTargetOnce = true;

    readonly HashSet<IGameplayDamageable> damagedTargets = new();

    public void Initialize(float newDamage, int newDamageLayerMask)
    {
        damage = Mathf.Max(0f, newDamage);
        damageLayerMask = newDamageLayerMask;
        damagedTargets.Clear();
    }

    // Only the start of a contact hurts; a later contact is a new start.
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision == null) return;
        Vector2 point = collision.contactCount > 0 ? collision.GetContact(0).point : (Vector2)transform.position;
        TryDamage(collision.collider, point);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => TryDamage(other, transform.position);

    /// <summary>Hurts the nearest damageable above the collider unless it is masked out, shielded or already hit.</summary>
    public void TryDamage(Collider2D other, Vector2 hitPoint)
    {
        if (other == null || !(damage > 0f)) return;
        if (damageLayerMask != 0 && (damageLayerMask & (1 << other.gameObject.layer)) == 0) return;
        if (IsShielded(other.transform)) return;
        var target = other.GetComponentInParent<IGameplayDamageable>(true);
        if (target == null || !target.CanTakeGameplayDamage) return;
        if (damageSameTargetOnce && !damagedTargets.Add(target)) return;
        target.ApplyGameplayDamage(new GameplayDamageInfo(damage, GameplayDamageType.BuildingDebris, gameObject, hitPoint));
    }

    static bool IsShielded(Transform t)
    {
        for (; t != null; t = t.parent)
        {
            var immunity = t.GetComponent<BuildingDebrisDamageImmunity>();
            if (immunity != null && immunity.IsImmune) return true;
        }
        return false;
    }
}

/// <summary>While immune, debris cannot hurt the actor (a civilian thrown out of a building, until it lands).</summary>
public sealed class BuildingDebrisDamageImmunity : Behaviour
{
    bool immune;

    public bool IsImmune => immune;

    public void SetImmune(bool value) => immune = value;
}
