namespace Skyvar.Game.Bosses;

/// <summary>
/// The base of the two boss characters. A laser held on a boss lands in pulses (one damage step per interval,
/// with its flash and a possible hurt reaction), a laser defense drops laser hits while the boss guards, and
/// the boss can be made invulnerable by a flag or for a time. It also keeps the hurt-reaction cooldown and
/// reports how much health each hit really took. A boss never despawns off the left of the screen.
/// </summary>
public class BossCombatEntity : GameplayEntity
{
    [Designer("激光伤害按此间隔（秒）合并结算一次；0 表示每帧立即结算（至少 0）")] public float laserDamagePulseInterval = 0.15f;
    [Designer("两次受击反应之间的最短时间（秒，至少 0）")] public float hurtReactionCooldownSeconds = 0.35f;

    GameplayDamageInfo bufferedLaserDamageInfo;
    float bufferedLaserDamage;
    float nextLaserDamagePulseTime;
    float nextHurtReactionTime;
    float forcedDamageImmuneUntilTime = -1f;
    bool hasBufferedLaserDamage;
    bool laserDefenseActive;
    bool damageImmuneActive;

    public override bool AutoDespawnAfterLeftOffscreen => false;

    public bool IsLaserDefenseActive => laserDefenseActive;

    public bool IsBossDamageImmune => damageImmuneActive || Time.time < forcedDamageImmuneUntilTime;

    /// <summary>Laser damage gathered into the pulse now running (0 when none runs).</summary>
    public float BufferedLaserDamage => hasBufferedLaserDamage ? bufferedLaserDamage : 0f;

    // ----- engine steps -----

    protected override void Awake()
    {
        base.Awake();
        EnemyYSortingController.Ensure(gameObject);
        EnemyShadowController.Ensure(gameObject);
    }

    protected override void OnValidate()
    {
        base.OnValidate();
        laserDamagePulseInterval = Mathf.Max(0f, laserDamagePulseInterval);
        hurtReactionCooldownSeconds = Mathf.Max(0f, hurtReactionCooldownSeconds);
    }

    protected override void Update() => FlushBufferedLaserDamage(false);

    // ----- protections -----

    /// <summary>Seconds ≤ 0 end a timed invulnerability; more start one (dropping the pulse), replacing any earlier one.</summary>
    public void SetTimedBossDamageImmune(float seconds)
    {
        if (!(seconds > 0f))
        {
            forcedDamageImmuneUntilTime = -1f;
            return;
        }
        ClearBufferedLaserDamage();
        forcedDamageImmuneUntilTime = Time.time + seconds;
    }

    protected void SetLaserDefenseActive(bool active)
    {
        laserDefenseActive = active;
        if (active) ClearBufferedLaserDamage();
    }

    protected void SetBossDamageImmune(bool active)
    {
        damageImmuneActive = active;
        if (active) ClearBufferedLaserDamage();
    }

    protected bool CanStartBossHurtReaction() => !IsDead && Time.time >= nextHurtReactionTime;

    protected void ConsumeBossHurtReactionCooldown() => nextHurtReactionTime = Time.time + hurtReactionCooldownSeconds;

    /// <summary>
    /// The merged world bounds of a boss's body (renderers and 2D colliders, as the engine's helper counts them)
    /// without its drop shadow and the effects it plays: the shadow is wider than the body and the defense dome
    /// far wider, and a stop line judged on them would halt the world early.
    /// </summary>
    public static bool TryGetBodyBounds(GameObject root, out Bounds bounds)
    {
        var b = root.IsAlive() ? WorldBounds.Collect(root, false, IsBodyRenderer) : null;
        bounds = b ?? default;
        return b.HasValue;
    }

    static bool IsBodyRenderer(Renderer r)
    {
        if (r is ParticleSystemRenderer || r.GetComponentInParent<SpineVfxPlayer>(true) != null) return false;
        var shadow = r.GetComponentInParent<EnemyShadowController>(true);
        return shadow == null || !ReferenceEquals(shadow.ShadowRenderer, r);
    }

    /// <summary>Mirrors the visual root toward the hero: positive x scale while he is to the left (the art faces left).</summary>
    protected void FaceHero(Transform visualRoot, Player hero)
    {
        if (!visualRoot.IsAlive() || !hero.IsAlive()) return;
        var s = visualRoot.localScale;
        float x = Mathf.Abs(s.x);
        s.x = hero.transform.position.x < transform.position.x ? x : -x;
        visualRoot.localScale = s;
    }

    /// <summary>Called after a hit really lowered the health (a killing hit included), with the health lost.</summary>
    protected virtual void OnEffectiveDamageTaken(GameplayDamageInfo damageInfo, float actualDamage) { }

    // ----- damage -----

    public override void ApplyGameplayDamage(GameplayDamageInfo damageInfo)
    {
        if (IsBossDamageImmune)
        {
            ClearBufferedLaserDamage();
            return;
        }
        if (damageInfo.DamageType != GameplayDamageType.Laser)
        {
            ApplyDamageImmediately(damageInfo);
            return;
        }
        if (laserDefenseActive)
        {
            ClearBufferedLaserDamage();
            return;
        }
        if (!(damageInfo.Damage > 0f) || IsDead) return;
        if (laserDamagePulseInterval <= 0f)
        {
            ApplyDamageImmediately(damageInfo);
            return;
        }
        if (!hasBufferedLaserDamage) nextLaserDamagePulseTime = Time.time + laserDamagePulseInterval;
        bufferedLaserDamage += damageInfo.Damage;
        bufferedLaserDamageInfo = damageInfo;
        hasBufferedLaserDamage = true;
    }

    /// <summary>Applies the gathered laser damage as one hit when its time has come, or at once when forced.</summary>
    protected void FlushBufferedLaserDamage(bool force)
    {
        if (!hasBufferedLaserDamage) return;
        if (!force && Time.time < nextLaserDamagePulseTime) return;
        var last = bufferedLaserDamageInfo;
        var pulse = new GameplayDamageInfo(bufferedLaserDamage, last.DamageType, last.SourceObject, last.HitPoint);
        ClearBufferedLaserDamage();
        ApplyDamageImmediately(pulse);
    }

    void ApplyDamageImmediately(GameplayDamageInfo damageInfo)
    {
        if (!(damageInfo.Damage > 0f) || !CanTakeGameplayDamage) return;
        float before = currentHealth;
        base.ApplyGameplayDamage(damageInfo);
        float lost = before - currentHealth;
        if (lost > 0f) OnEffectiveDamageTaken(damageInfo, lost);
    }

    void ClearBufferedLaserDamage()
    {
        hasBufferedLaserDamage = false;
        bufferedLaserDamageInfo = default;
        bufferedLaserDamage = 0f;
    }
}
