namespace Skyvar.Game.Foundation;

/// <summary>
/// Lets a projectile be shot down by the hero's laser or hit by other damage: it has health, and when that
/// runs out it bursts into its effect and is destroyed (or only deactivated, for pooled projectiles).
/// </summary>
[DisallowMultipleComponent]
public sealed class LaserDestructibleProjectile : Behaviour, ILaserDamageReceiver, IGameplayDamageable
{
    const float MinHealth = 0.01f;

    [Designer("可承受的伤害（至少 0.01）")] public float maxHealth = 10f;
    [Designer("未被击毁时激光对它的处理方式")] public LaserHitBehavior laserHitBehavior = LaserHitBehavior.Block;
    [Designer("被击毁时销毁整个投射物；关闭则只停用（供对象池回收）")] public bool destroyObjectOnDeath = true;
    [Designer("被击毁处生成的特效；为空则不播放")] public GameObject destroyVfxPrefab;

    float currentHealth;
    bool destroyed;

    public float CurrentHealth => currentHealth;
    public bool IsDestroyed => destroyed;

    public LaserHitBehavior HitBehavior => destroyed ? LaserHitBehavior.Ignore : laserHitBehavior;

    public bool CanTakeGameplayDamage => !destroyed && currentHealth > 0f;

    protected override void OnEnable()
    {
        destroyed = false;
        currentHealth = Mathf.Max(MinHealth, maxHealth);
    }

    protected override void OnValidate() => maxHealth = Mathf.Max(MinHealth, maxHealth);

    public void ApplyLaserDamage(float damage)
    {
        var p = transform.position;
        ApplyGameplayDamage(new GameplayDamageInfo(damage, GameplayDamageType.Laser, null, new Vector2(p.x, p.y)));
    }

    public void ApplyGameplayDamage(GameplayDamageInfo damageInfo)
    {
        if (destroyed || !(currentHealth > 0f) || !(damageInfo.Damage > 0f)) return;
        currentHealth = Mathf.Max(0f, currentHealth - damageInfo.Damage);
        if (currentHealth <= 0f) DestroyProjectile();
    }

    void DestroyProjectile()
    {
        if (destroyed) return;
        destroyed = true;
        if (destroyVfxPrefab.IsAlive()) Object.Instantiate(destroyVfxPrefab, transform.position, Quaternion.identity);
        if (destroyObjectOnDeath) Object.Destroy(gameObject);
        else gameObject.SetActive(false);
    }
}
