namespace Skyvar.Game.Foundation;

/// <summary>
/// The base of every damageable actor except the hero: team, health, how the laser treats it, its death score,
/// the death sequence and the reset for pooling. A template may carry it alone.
/// </summary>
public class GameplayEntity : Behaviour, ILaserDamageReceiver, IGameplayDamageable
{
    [Designer("阵营")] public GameplayEntityTeam team = GameplayEntityTeam.Enemy;
    [Designer("最大生命值（至少 0.01）")] public float maxHealth = 20f;
    [Designer("当前生命值（0 到最大生命值之间；每次重置都设为最大生命值）")] public float currentHealth = 20f;
    [Designer("可受伤时激光对它的处理方式")] public LaserHitBehavior laserHitBehavior = LaserHitBehavior.Block;
    [Designer("死亡时给予的分数；负数扣分，0 不给分")] public int baseScoreOnDeath = 20;
    [Designer("死亡分数倍率（至少 0）")] public float scoreMultiplierOnDeath = 1f;
    [Designer("正的死亡分数是否计入连击")] public bool useComboScore = true;
    [Designer("死亡时请求的语音键；为空则不请求")] public string deathVoiceLineKey = "";
    [Designer("主角近战能否击退它")] public bool canBeMeleeKnockedBack = true;
    [Designer("死亡时是否向上弹起再掉出画面，而不是立即消失")] public bool useDeathFallMotion = true;
    [Designer("死亡下落的初始向上速度（单位/秒，至少 0）")] public float deathUpwardVelocity = 5f;
    [Designer("死亡下落的额外水平速度；负数向左")] public float deathHorizontalVelocity = 0f;
    [Designer("死亡下落的重力加速度（单位/秒²，至少 0）")] public float deathGravity = 14f;
    [Designer("死亡下落最长持续时间（秒，至少 0.01）")] public float deathFallLifetime = 2.5f;
    [Designer("下落到此世界 Y 以下时隐藏")] public float deathDespawnY = -8f;
    [Designer("下落期间关闭碰撞体和刚体")] public bool disablePhysicsDuringDeath = true;

    protected Player cachedPlayer;
    ScreenEntryInvulnerability cachedSpawnInvulnerability;
    protected bool dead;
    protected bool scoreGranted;

    /// <summary>Raised once per life inside the death sequence, before <see cref="OnDied"/>.</summary>
    public event Action<GameplayEntity> Died;
    /// <summary>Raised at death when a voice-line key is set.</summary>
    public event Action<GameplayEntity, string> VoiceLineRequested;

    public GameplayEntityTeam Team => team;
    public bool CanBeMeleeKnockedBack => canBeMeleeKnockedBack;
    public float CurrentHealth => currentHealth;
    public float MaxHealth => maxHealth;
    public bool IsDead => dead || currentHealth <= 0f;
    public virtual bool AutoDespawnAfterLeftOffscreen => true;

    public LaserHitBehavior HitBehavior
    {
        get
        {
            if (dead || currentHealth <= 0f || IsSpawnInvulnerable()) return LaserHitBehavior.Ignore;
            return laserHitBehavior;
        }
    }

    public bool CanTakeGameplayDamage => !dead && currentHealth > 0f && !IsSpawnInvulnerable();

    // ----- engine steps -----

    protected override void Awake()
    {
        ClampValues();
        EntityLeftOffscreenAutoDespawn.Ensure(gameObject);
        ComponentRegistry<GameplayEntity>.Add(this);
    }

    protected override void OnDestroy() => ComponentRegistry<GameplayEntity>.Remove(this);

    /// <summary>Every entity that has woken and not been destroyed, active or not; callers test activity.</summary>
    public static List<GameplayEntity> AllWoken => ComponentRegistry<GameplayEntity>.Items;

    /// <summary>Entities on active objects that are not dead, counted now.</summary>
    public static int CountLive()
    {
        int n = 0;
        var all = AllWoken;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (e.IsAlive() && e.gameObject.activeInHierarchy && !e.IsDead) n++;
        }
        return n;
    }

    protected override void OnValidate() => ClampValues();

    protected void ClampValues()
    {
        maxHealth = Mathf.Max(0.01f, maxHealth);
        currentHealth = Mathf.Clamp(currentHealth, 0f, maxHealth);
        scoreMultiplierOnDeath = Mathf.Max(0f, scoreMultiplierOnDeath);
        deathUpwardVelocity = Mathf.Max(0f, deathUpwardVelocity);
        deathGravity = Mathf.Max(0f, deathGravity);
        deathFallLifetime = Mathf.Max(0.01f, deathFallLifetime);
    }

    // ----- damage -----

    public void ApplyLaserDamage(float damage)
    {
        var p = transform.position;
        ApplyGameplayDamage(new GameplayDamageInfo(damage, GameplayDamageType.Laser, null, new Vector2(p.x, p.y)));
    }

    public virtual void ApplyGameplayDamage(GameplayDamageInfo damageInfo)
    {
        if (dead || currentHealth <= 0f || IsSpawnInvulnerable()) return;
        if (!(damageInfo.Damage > 0f)) return;
        currentHealth = Mathf.Max(0f, currentHealth - damageInfo.Damage);
        gameObject.GetOrAddComponent<EntityHitFlash>().PlayFlash();
        if (currentHealth > 0f) AudioManager.TryPlayEntityHitSound(this);
        else Die(damageInfo);
    }

    /// <summary>Kills at once, bypassing the damage rule (no flash, no hit cue).</summary>
    public void Kill(GameplayDamageInfo damageInfo)
    {
        if (dead || currentHealth <= 0f || IsSpawnInvulnerable()) return;
        currentHealth = 0f;
        Die(damageInfo);
    }

    public void Heal(float amount)
    {
        if (!(amount > 0f) || dead || currentHealth <= 0f) return;
        currentHealth = Mathf.Min(maxHealth, currentHealth + amount);
    }

    public void ReduceMaxHealthByRatio(float normalizedRatio)
    {
        float r = Mathf.Clamp01(normalizedRatio);
        if (r == 0f) return;
        maxHealth = Mathf.Max(0.01f, maxHealth * (1f - r));
        currentHealth = Mathf.Min(currentHealth, maxHealth);
    }

    // ----- death -----

    /// <summary>The death sequence, once per life: score, voice line, drops, death cue, Died, then OnDied.</summary>
    protected virtual void Die(GameplayDamageInfo damageInfo)
    {
        if (dead) return;
        dead = true;
        AwardScore();
        if (!string.IsNullOrWhiteSpace(deathVoiceLineKey)) VoiceLineRequested?.Invoke(this, deathVoiceLineKey);
        var dropper = GetComponent<ItemDropper>();
        if (dropper != null) dropper.TryDropItems(transform.position);
        AudioManager.TryPlayEntityDeathSound(this);
        Died?.Invoke(this);
        OnDied(damageInfo);
    }

    protected virtual void AwardScore()
    {
        if (scoreGranted || baseScoreOnDeath == 0) return;
        scoreGranted = true;
        var player = FindPlayer();
        if (player == null) return; // the score of this life is lost
        float product = baseScoreOnDeath * Mathf.Max(0f, scoreMultiplierOnDeath);
        int amount = SaturatingRound(product);
        if (amount > 0 && useComboScore) player.AddComboScore(amount);
        else player.AddScore(amount);
    }

    /// <summary>Rounds ties to even; a product beyond the int range saturates instead of wrapping round.</summary>
    internal static int SaturatingRound(float value)
    {
        if (float.IsNaN(value)) return 0;
        float r = MathF.Round(value, MidpointRounding.ToEven);
        if (r >= int.MaxValue) return int.MaxValue;
        if (r <= int.MinValue) return int.MinValue;
        return (int)r;
    }

    protected Player FindPlayer()
    {
        if (!cachedPlayer.IsAlive()) cachedPlayer = Object.FindObjectOfType<Player>();
        return cachedPlayer;
    }

    protected virtual void OnDied(GameplayDamageInfo damageInfo)
    {
        var anim = GetComponent<SpriteFrameAnimator>();
        if (anim != null && !anim.PlayDeath(true)) anim.PlayHurt(true);
        if (!useDeathFallMotion)
        {
            gameObject.SetActive(false);
            return;
        }
        var fall = gameObject.GetOrAddComponent<EntityDeathFallMotion>();
        fall.Initialize(deathUpwardVelocity, deathHorizontalVelocity, Mathf.Max(0f, deathGravity),
            Mathf.Max(0.01f, deathFallLifetime), deathDespawnY, disablePhysicsDuringDeath);
    }

    // ----- pooling -----

    /// <summary>Restores a pooled or re-enabled actor: the fall undone, alive at full health, idle.</summary>
    public virtual void ResetEntity()
    {
        var fall = GetComponent<EntityDeathFallMotion>();
        if (fall != null) fall.RestoreAndRemove();
        // A reused actor must not go on ticking radiation or sliding from its last life.
        var radiation = GetComponent<EntityRadiationDebuff>();
        if (radiation != null) Object.Destroy(radiation);
        var knockback = GetComponent<MeleeKnockbackMotor>();
        if (knockback != null) Object.Destroy(knockback);
        dead = false;
        scoreGranted = false;
        currentHealth = maxHealth;
        cachedSpawnInvulnerability = null;
        var anim = GetComponent<SpriteFrameAnimator>();
        if (anim != null) anim.Play(SpriteFrameAnimationKind.Idle, true);
    }

    bool IsSpawnInvulnerable()
    {
        if (!cachedSpawnInvulnerability.IsAlive())
            cachedSpawnInvulnerability = GetComponentInParent<ScreenEntryInvulnerability>(true);
        return cachedSpawnInvulnerability != null && cachedSpawnInvulnerability.IsInvulnerable;
    }
}
