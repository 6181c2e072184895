/*
 * Hits enter through one of three damage methods, which lower currentHealth, stamp the time and
 * finish in AfterDamage, where the events are raised. Points flow one way: AddComboScore counts
 * the hit and calls AddScore, the gain becomes experience, and a full bar calls LevelUp, which
 * raises laser damage, laser thickness and maximum health. Update ends an expired combo and heals
 * once the last damage is old enough. PlayerRadiationDebuff sits on the same object with its own
 * timers and hurts the hero through TakeUnavoidableDamage, so its ticks also hold off the
 * auto-heal.
 */
namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// The hero's numbers: health with three damage paths, invincibility after a hit, an external immune counter,
/// auto-heal, score with the combo multiplier, experience from score and the level with its gains.
/// All timing runs on the scaled game clock, so a pause freezes it.
/// </summary>
public sealed class Player : Behaviour
{
    [Designer("最大生命值")] public float maxHealth = 100f;
    [Designer("当前生命值；0 及以下为死亡")] public float currentHealth = 100f;
    [Designer("未受伤多少秒后开始自动回血")] public float autoHealDelaySeconds = 5f;
    [Designer("自动回血每秒恢复量")] public float autoHealPerSecond = 10f;
    [Designer("普通受击后的无敌时间（秒）")] public float damageInvincibilitySeconds = 1f;
    [Designer("当前分数")] public int score;
    [Designer("两次连击得分的最长间隔（秒）")] public float comboWindowSeconds = 3f;
    [Designer("每多少连击提升一档倍率")] public int comboMultiplierStep = 10;
    [Designer("每档连击倍率")] public float comboScoreMultiplierPerStep = 1.1f;
    [Designer("连击倍率上限")] public float maxComboScoreMultiplier = 5f;
    [Designer("多少分换 1 点经验")] public int scorePerExperience = 10;
    [Designer("每级所需经验")] public int experiencePerLevel = 100;
    [Designer("当前等级")] public int level = 1;
    /// <summary>
    /// Stays within 0 to experiencePerLevel - 1; a full bar is spent on a level at once.
    /// </summary>
    [Designer("当前等级内的经验")] public int experience;
    [Designer("每级增加的激光每秒伤害")] public float laserDamageIncreasePerLevel = 2f;
    [Designer("每级增加的激光粗细倍率（0.1 = 10%）")] public float laserThicknessMultiplierIncreasePerLevel = 0.1f;
    [Designer("每级增加的最大生命值（同时回复同样多）")] public float maxHealthIncreasePerLevel = 10f;
    [Designer("激光基础每秒伤害")] public float laserDamagePerSecond = 20f;

    int comboCount;
    float lastComboScoreTime = float.NegativeInfinity;
    float lastDamageTime;
    float damageInvincibleUntilTime;
    float incomingDamageMultiplier = 1f;
    /// <summary>
    /// A count, not a flag, so overlapping sources of immunity do not end each other's.
    /// </summary>
    int externalDamageImmuneCount;
    /// <summary>
    /// Score not yet worth a whole experience point, carried over to the next gain.
    /// </summary>
    int pendingExperienceScore;
    float laserThicknessLevelMultiplier = 1f;

    /// <summary>(sender, current, max)</summary>
    public event Action<Player, float, float> HealthChanged;
    /// <summary>(sender, new score)</summary>
    public event Action<Player, int> ScoreChanged;
    /// <summary>(sender, combo count, multiplier)</summary>
    public event Action<Player, int, float> ComboChanged;
    public event Action<Player> Died;
    /// <summary>(sender, health actually lost)</summary>
    public event Action<Player, float> Damaged;
    /// <summary>(sender, experience within the level, experience per level)</summary>
    public event Action<Player, int, int> ExperienceChanged;
    /// <summary>(sender, new level)</summary>
    public event Action<Player, int> LevelChanged;

    public float MaxHealth => maxHealth;
    public float CurrentHealth => currentHealth;
    public int Score => score;
    public int ComboCount => comboCount;
    public int Level => level;
    public int CurrentExperience => experience;
    public int ExperiencePerLevel => GetExperiencePerLevel();
    public float ExperienceProgress => Mathf.Clamp01((float)experience / GetExperiencePerLevel());
    public bool IsDead => currentHealth <= 0f;
    /// <summary>
    /// False for a dead hero even while a window or an immunity is still open.
    /// </summary>
    public bool IsDamageInvincible => !IsDead && (Clock < damageInvincibleUntilTime || externalDamageImmuneCount > 0);
    public float CurrentComboScoreMultiplier => CalculateComboScoreMultiplier(comboCount);
    public float LaserDamagePerSecond => laserDamagePerSecond;
    public float LaserThicknessLevelMultiplier => laserThicknessLevelMultiplier;
    /// <summary>Written directly by the item effects.</summary>
    public float IncomingDamageMultiplier { get => incomingDamageMultiplier; set => incomingDamageMultiplier = Mathf.Max(0f, value); }
    public int ExternalDamageImmuneCount => externalDamageImmuneCount;

    static float Clock => Time.time;

    /// <summary>
    /// The settings are public fields that can change after ClampValues ran, so these getters
    /// repeat its limits at each use; the floors of 1 also keep the divisions below from dividing
    /// by zero.
    /// </summary>
    float GetIncomingDamageMultiplier() => Mathf.Max(0f, incomingDamageMultiplier);
    float GetDamageInvincibilitySeconds() => Mathf.Max(0f, damageInvincibilitySeconds);
    int GetScorePerExperience() => Mathf.Max(1, scorePerExperience);
    int GetExperiencePerLevel() => Mathf.Max(1, experiencePerLevel);
    float GetLaserDamageIncreasePerLevel() => Mathf.Max(0f, laserDamageIncreasePerLevel);
    float GetLaserThicknessMultiplierIncreasePerLevel() => Mathf.Max(0f, laserThicknessMultiplierIncreasePerLevel);
    float GetMaxHealthIncreasePerLevel() => Mathf.Max(0f, maxHealthIncreasePerLevel);
    float GetAutoHealDelaySeconds() => Mathf.Max(0f, autoHealDelaySeconds);
    float GetComboWindowSeconds() => Mathf.Max(0.01f, comboWindowSeconds);
    float GetComboScoreMultiplierPerStep() => Mathf.Max(1f, comboScoreMultiplierPerStep);
    float GetMaxComboScoreMultiplier() => Mathf.Max(1f, maxComboScoreMultiplier);

    // ----- engine steps -----

    protected override void Awake()
    {
        ClampValues();
        // A hero who starts wounded waits the full delay before the first auto-heal.
        lastDamageTime = Clock;
    }

    protected override void OnValidate() => ClampValues();

    void ClampValues()
    {
        // The maximum comes before currentHealth, which is clamped against it; likewise
        // experiencePerLevel comes before experience below.
        maxHealth = Mathf.Max(0.01f, maxHealth);
        currentHealth = Mathf.Clamp(currentHealth, 0f, maxHealth);
        autoHealDelaySeconds = Mathf.Max(0f, autoHealDelaySeconds);
        autoHealPerSecond = Mathf.Max(0f, autoHealPerSecond);
        damageInvincibilitySeconds = Mathf.Max(0f, damageInvincibilitySeconds);
        score = Mathf.Max(0, score);
        comboWindowSeconds = Mathf.Max(0.01f, comboWindowSeconds);
        comboMultiplierStep = Mathf.Max(1, comboMultiplierStep);
        comboScoreMultiplierPerStep = Mathf.Max(1f, comboScoreMultiplierPerStep);
        maxComboScoreMultiplier = Mathf.Max(1f, maxComboScoreMultiplier);
        scorePerExperience = Mathf.Max(1, scorePerExperience);
        experiencePerLevel = Mathf.Max(1, experiencePerLevel);
        level = Mathf.Max(1, level);
        // Surplus is cut, not turned into levels: 250 with 100 per level becomes 99.
        experience = Mathf.Clamp(experience, 0, experiencePerLevel - 1);
        laserDamageIncreasePerLevel = Mathf.Max(0f, laserDamageIncreasePerLevel);
        laserThicknessMultiplierIncreasePerLevel = Mathf.Max(0f, laserThicknessMultiplierIncreasePerLevel);
        maxHealthIncreasePerLevel = Mathf.Max(0f, maxHealthIncreasePerLevel);
        laserDamagePerSecond = Mathf.Max(0f, laserDamagePerSecond);
        incomingDamageMultiplier = Mathf.Max(0f, incomingDamageMultiplier);
        pendingExperienceScore = Mathf.Max(0, pendingExperienceScore);
        RefreshLaserThicknessLevelMultiplier();
    }

    /// <summary>
    /// Rebuilds the multiplier from the level alone: level 3 at 0.1 per level gives 1 + 2 * 0.1 =
    /// 1.2. LevelUp adds the same step, so the two must stay in agreement.
    /// </summary>
    public void RefreshLaserThicknessLevelMultiplier()
        => laserThicknessLevelMultiplier = 1f + Mathf.Max(0, level - 1) * GetLaserThicknessMultiplierIncreasePerLevel();

    protected override void Update()
    {
        // Runs before the health checks, so a combo also expires at full health or after death.
        if (comboCount > 0 && Clock - lastComboScoreTime > GetComboWindowSeconds()) ResetCombo();
        if (IsDead || currentHealth >= maxHealth || autoHealPerSecond <= 0f) return;
        if (Clock - lastDamageTime < GetAutoHealDelaySeconds()) return;
        Heal(autoHealPerSecond * Time.deltaTime);
    }

    // ----- damage -----

    /// <summary>The normal hit: respects the invincibility window and the immune counter, then opens a new window.</summary>
    public void TakeDamage(float damage)
    {
        // The negated test also turns away NaN, which a plain damage <= 0 would let through.
        if (!(damage > 0f) || IsDead) return;
        if (Clock < damageInvincibleUntilTime || externalDamageImmuneCount > 0) return;
        float d = damage * GetIncomingDamageMultiplier();
        // A multiplier of 0 ends here, so a fully absorbed hit opens no window and does not delay
        // the auto-heal.
        if (!(d > 0f)) return;
        float old = currentHealth;
        currentHealth = Mathf.Max(0f, old - d);
        lastDamageTime = Clock;
        // Set before the events, so a listener that deals another normal hit meets the new window.
        // Plain assignment cannot shorten a longer window, because the check above let the hit
        // through only after the old one ended.
        damageInvincibleUntilTime = Clock + GetDamageInvincibilitySeconds();
        AfterDamage(old, raiseDamaged: true);
    }

    /// <summary>Damage per frame; never opens an invincibility window.</summary>
    public void TakeContinuousDamage(float damage, bool respectInvincibility, bool triggerHurtReaction)
    {
        if (!(damage > 0f) || IsDead) return;
        // With respectInvincibility false, both the window and the immune counter are passed over.
        if (respectInvincibility && (Clock < damageInvincibleUntilTime || externalDamageImmuneCount > 0)) return;
        float d = damage * GetIncomingDamageMultiplier();
        if (!(d > 0f)) return;
        float old = currentHealth;
        currentHealth = Mathf.Max(0f, old - d);
        lastDamageTime = Clock;
        // The flag decides only whether Damaged is raised; the flash and the hit sound play either
        // way.
        AfterDamage(old, triggerHurtReaction);
    }

    /// <summary>Ignores invincibility, the immune counter and the incoming multiplier; raises no Damaged.</summary>
    public void TakeUnavoidableDamage(float damage)
    {
        // The moon slash takes its health cost while its own immunity is still counted, so a check
        // of the counter here would cancel that cost.
        if (!(damage > 0f) || IsDead) return;
        float old = currentHealth;
        currentHealth = Mathf.Max(0f, old - damage);
        lastDamageTime = Clock;
        AfterDamage(old, raiseDamaged: false);
    }

    void AfterDamage(float oldHealth, bool raiseDamaged)
    {
        HealthChanged?.Invoke(this, currentHealth, maxHealth);
        // The real loss, without overkill: 10 health hit for 25 reports 10.
        float lost = oldHealth - currentHealth;
        if (lost > 0f)
        {
            PlayHitFeedback();
            if (raiseDamaged) Damaged?.Invoke(this, lost);
        }
        // Raised last, after health listeners have seen the final value. The damage methods return
        // early on a dead hero, so later hits do not raise it again.
        if (currentHealth <= 0f) Died?.Invoke(this);
    }

    void PlayHitFeedback()
    {
        gameObject.GetOrAddComponent<EntityHitFlash>().PlayFlash();
        AudioManager.PlayCueOnce(AudioCueIds.PlayerHit, 1f);
    }

    public void Heal(float amount)
    {
        // Healing cannot revive: at 0 health it does nothing.
        if (!(amount > 0f) || IsDead) return;
        currentHealth = Mathf.Min(maxHealth, currentHealth + amount);
        HealthChanged?.Invoke(this, currentHealth, maxHealth);
    }

    public void SetExternalDamageImmune(bool immune)
    {
        // Each true needs exactly one false. Two on and one off leaves 1, still immune; an extra
        // off stops at 0.
        if (immune) externalDamageImmuneCount++;
        else externalDamageImmuneCount = Mathf.Max(0, externalDamageImmuneCount - 1);
    }

    public void SetIncomingDamageMultiplier(float multiplier) => incomingDamageMultiplier = Mathf.Max(0f, multiplier);

    public void GrantDamageInvincibility(float duration)
    {
        if (!(duration > 0f) || IsDead) return;
        // Extends but never shortens: at time 10, a window until 12 survives a grant of 1 second.
        damageInvincibleUntilTime = Mathf.Max(damageInvincibleUntilTime, Clock + duration);
    }

    // ----- score, combo, experience -----

    public void AddScore(int amount)
    {
        if (amount == 0) return;
        int old = score;
        // The sum is made in long, so a large gain stops at int.MaxValue instead of wrapping to a
        // negative score.
        long next = (long)score + amount;
        score = (int)Math.Clamp(next, 0L, int.MaxValue);
        ScoreChanged?.Invoke(this, score);
        // Experience comes from the gain after clamping, so a score already at its ceiling earns
        // none. Lost score takes no experience back.
        if (amount > 0) AddExperienceFromScore(score - old);
    }

    public void AddComboScore(int baseAmount)
    {
        if (baseAmount <= 0) return;
        // Counted first, so the hit that reaches a step already earns it: with the defaults, the
        // 10th hit for 100 multiplies to about 110.
        RegisterCombo();
        float multiplier = CurrentComboScoreMultiplier;
        float product = multiplier * baseAmount;
        AddScore(GameplayEntity.SaturatingRound(product));
    }

    /// <summary>The milk drink's score: the same as plain score.</summary>
    public void AddExperienceScore(int amount) => AddScore(amount);

    public void SetScore(int newScore)
    {
        // Bypasses experience and combo, and leaves the pending remainder alone.
        score = Mathf.Max(0, newScore);
        ScoreChanged?.Invoke(this, score);
    }

    void RegisterCombo()
    {
        // Points can arrive before Update has noticed the expiry. The old count is dropped without
        // its own event, as the one below reports the new count of 1.
        if (comboCount > 0 && Clock - lastComboScoreTime > GetComboWindowSeconds()) comboCount = 0;
        comboCount++;
        lastComboScoreTime = Clock;
        ComboChanged?.Invoke(this, comboCount, CurrentComboScoreMultiplier);
    }

    public void ResetCombo()
    {
        if (comboCount <= 0) return;
        comboCount = 0;
        lastComboScoreTime = float.NegativeInfinity;
        ComboChanged?.Invoke(this, 0, 1f);
    }

    public float CalculateComboScoreMultiplier(int count)
    {
        if (count <= 0) return 1f;
        float p = GetComboScoreMultiplierPerStep();
        // Whole steps only: 25 hits at 10 per step give k = 2 and 1.1 * 1.1 = 1.21, while 9 hits
        // give 1. With the defaults the cap of 5 is reached at 170 hits.
        int k = count / Mathf.Max(1, comboMultiplierStep);
        float m = MathF.Pow(p, k);
        return Mathf.Min(GetMaxComboScoreMultiplier(), Mathf.Max(1f, m));
    }

    void AddExperienceFromScore(int gain)
    {
        if (gain <= 0) return;
        long total = (long)gain + pendingExperienceScore;
        int per = GetScorePerExperience();
        // Stored before AddExperience, whose events may lead to more score. With 5 pending, a gain
        // of 27 at 10 per point makes 32: 3 points and 2 kept.
        pendingExperienceScore = (int)(total % per);
        long points = total / per;
        if (points > 0) AddExperience((int)Math.Min(points, int.MaxValue));
    }

    public void AddExperience(int amount)
    {
        if (amount <= 0) return;
        long xp = (long)experience + amount;
        int per = GetExperiencePerLevel();
        // One gain can bring several levels: 90 + 130 at 100 per level is 220, so two levels and
        // 20 left. The field is written after the loop, so LevelChanged listeners still read the
        // old experience.
        while (xp >= per)
        {
            xp -= per;
            LevelUp();
        }
        experience = (int)xp;
        ExperienceChanged?.Invoke(this, experience, per);
    }

    void LevelUp()
    {
        level++;
        laserDamagePerSecond += GetLaserDamageIncreasePerLevel();
        // Grows in step with the formula in RefreshLaserThicknessLevelMultiplier.
        laserThicknessLevelMultiplier += GetLaserThicknessMultiplierIncreasePerLevel();
        float gain = GetMaxHealthIncreasePerLevel();
        if (gain > 0f)
        {
            maxHealth += gain;
            // The maximum must rise first, or a hero at 100 of 100 would be capped at 100 instead
            // of reaching 110. A dead hero gets no health, which would otherwise revive him.
            if (!IsDead) currentHealth = Mathf.Min(maxHealth, currentHealth + gain);
            HealthChanged?.Invoke(this, currentHealth, maxHealth);
        }
        AudioManager.PlayCueOnce(AudioCueIds.PlayerLevelUp, 1f);
        LevelChanged?.Invoke(this, level);
    }
}

/// <summary>Radiation damage over time on the hero: unavoidable ticks until its duration runs out.</summary>
public sealed class PlayerRadiationDebuff : Behaviour
{
    Player player;
    float remainingDuration;
    float damagePerSecond;
    float tickInterval;
    /// <summary>
    /// Starts at 0, so the first Update after the debuff is added already deals a tick.
    /// </summary>
    float tickTimer;

    public float RemainingDuration => remainingDuration;
    public float DamagePerSecond => damagePerSecond;
    public float TickInterval => tickInterval;

    public static void ApplyTo(Player player, float duration, float damagePerSecond, float tickInterval)
    {
        if (!(damagePerSecond > 0f) || !(duration > 0f) || !player.IsAlive()) return;
        // One debuff per hero: a second dose refreshes the existing component instead of stacking.
        var d = player.gameObject.GetOrAddComponent<PlayerRadiationDebuff>();
        d.Initialize(player, duration, damagePerSecond, tickInterval);
    }

    public void Initialize(Player p, float duration, float dps, float interval)
    {
        player = p;
        // Keeps the longer time and the stronger damage: 2 s left at 5 per second, dosed with 4 s
        // at 3, becomes 4 s at 5. The interval is simply the newest.
        remainingDuration = Mathf.Max(remainingDuration, duration);
        damagePerSecond = Mathf.Max(damagePerSecond, dps);
        tickInterval = Mathf.Max(0.05f, interval);
        // A shorter interval pulls the waiting tick closer, but a new dose never pushes it back.
        tickTimer = Mathf.Min(tickTimer, tickInterval);
    }

    protected override void Update()
    {
        if (!player.IsAlive() || player.IsDead) { Object.Destroy(this); return; }
        float dt = Time.deltaTime;
        remainingDuration -= dt;
        tickTimer -= dt;
        if (tickTimer <= 0f)
        {
            float interval = Mathf.Max(0.05f, tickInterval);
            // Adding keeps the overshoot, so the rhythm does not drift: -0.02 plus 0.5 gives 0.48.
            // A frame deals one tick at most; a timer still below zero ticks again next frame.
            tickTimer += interval;
            // Each tick carries the damage of a whole interval: 0.5 s at 4 per second takes 2
            // health.
            player.TakeUnavoidableDamage(interval * damagePerSecond);
        }
        // Checked after the tick, so one that falls due in the last frame still lands.
        if (remainingDuration <= 0f) Object.Destroy(this);
    }
}
