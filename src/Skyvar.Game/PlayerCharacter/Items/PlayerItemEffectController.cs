/*
 * Turns used items into timed changes of the hero. Using a compound rolls its sides, sets flags
 * and restarts a timer; Update then advances the timers, ends what has run out and refreshes the
 * loop effects. The flags are the shared state: the multipliers for the laser and the player are
 * worked out from them anew at each push, so code that changes a flag must push again afterwards.
 * Milk drinks and the moon slash run as states of the controller; this component only asks for
 * them with its tuning values, and NotifyMilkDrinkStarted and NotifyMilkDrinkStopped switch the
 * drink's effect.
 */
namespace Skyvar.Game.PlayerCharacter;

/// <summary>The bad side of a V1 compound.</summary>
public enum V1NegativeEffectType
{
    /// <summary>
    /// Asked of the controller once, at the moment of use.
    /// </summary>
    MoonSlash = 0,
    /// <summary>
    /// Damage and thickness fall in a straight line to 0 over the whole V1, which then ends in an
    /// overheat.
    /// </summary>
    LaserFadeOut = 1,
    /// <summary>
    /// Acts on the frame in which the laser is seen to stop firing, and also raises the heat gain.
    /// </summary>
    ForcedMilk = 2,
}

/// <summary>
/// Runs what items do to the hero: the milk drink and the two compounds with their timed laser and damage
/// multipliers, the moon slash, and the two loop effects on the hero. The compound timers run on real time,
/// so a pause does not stop them.
/// </summary>
// After the hero's controller in the frame, like the inventory: forced milk sees this frame's stop of fire, and a
// drink it starts while bound lasts until the controller's next frame.
[ExecutionOrder(PlayerController.ItemStepOrder)]
[RequireComponent(typeof(Player), typeof(PlayerController), typeof(PlayerLaser), typeof(PlayerItemInventory))]
public sealed class PlayerItemEffectController : Behaviour
{
    [Designer("主角数值；为空时取同物体上的组件")] public Player player;
    [Designer("主角控制器；为空时取同物体上的组件")] public PlayerController controller;
    [Designer("眼部激光；为空时取同物体上的组件")] public PlayerLaser laser;
    [Designer("道具背包；为空时取同物体上的组件")] public PlayerItemInventory inventory;

    [Designer("一瓶奶最长喝多久（秒，至少 0.1）")] public float milkDrinkDuration = 5f;
    [Designer("正常喝奶每秒得分（至少 0）")] public float milkScorePerSecond = 10f;
    [Designer("喝奶时头顶循环播放的骨骼特效 Prefab；为空则不显示")] public GameObject milkHeadLoopVfxPrefab;
    [Designer("喝奶特效的挂点；为空时挂在主角身上")] public Transform milkHeadLoopVfxPoint;
    [Designer("没有挂点时喝奶特效的本地偏移")] public Vector2 milkHeadLoopVfxOffset = new(0f, 1.2f);

    [Designer("V1 效果持续时间（秒，至少 0.1）")] public float v1Duration = 10f;
    [Designer("V1 正面效果：激光伤害倍率（至少 0）")] public float v1LaserDamageMultiplier = 2f;
    [Designer("V1 正面效果：激光粗细倍率（至少 0）")] public float v1LaserThicknessMultiplier = 2f;
    /// <summary>
    /// Rolled apart from the negative chance, so one V1 can bring both sides, one or neither. With
    /// both chances at 1 and some weight above 0, both come.
    /// </summary>
    [Designer("V1 正面效果出现的概率（0 到 1）")] public float v1PositiveEffectChance = 1f;
    [Designer("V1 负面效果出现的概率（0 到 1）")] public float v1NegativeEffectChance = 1f;
    /// <summary>
    /// Only the ratio of the three weights counts: 1, 1, 1 gives each a third, and 2, 1, 1 gives
    /// this one half.
    /// </summary>
    [Designer("负面效果“月牙天冲”的权重（至少 0）")] public float moonSlashNegativeWeight = 1f;
    [Designer("负面效果“激光衰减”的权重（至少 0）")] public float laserFadeOutNegativeWeight = 1f;
    [Designer("负面效果“强制喝奶”的权重（至少 0）")] public float forcedMilkNegativeWeight = 1f;

    [Designer("月牙天冲：主角飞往的视口坐标（每个轴使用时限制在 0 到 1）")] public Vector2 moonSlashViewportTarget = new(0.5f, 0.78f);
    [Designer("月牙天冲：飞往目标的时间（秒，至少 0）")] public float moonSlashMoveDuration = 0.6f;
    [Designer("月牙天冲：在目标处停留斩击的时间（秒，至少 0）")] public float moonSlashDuration = 1.2f;
    [Designer("月牙天冲：飞回原处的时间（秒，至少 0）")] public float moonSlashReturnDuration = 0.6f;
    [Designer("月牙天冲：对场景中所有可受伤物体和建筑碎块造成的伤害（至少 0）")] public float moonSlashAreaDamage = 1f;
    [Designer("月牙天冲期间其余世界的时间缩放（0.01 到 1）")] public float moonSlashTimeScale = 0.2f;
    [Designer("月牙天冲结束时扣除当前生命值的比例（0 到 1）")] public float moonSlashCurrentHealthCostRatio = 0.5f;
    [Designer("月牙天冲结束后获得的普通受击无敌时间（秒，至少 0）")] public float moonSlashReturnInvincibilitySeconds = 1f;

    [Designer("激光衰减结束后：下一次发射开始时的强度（0 到 1）")] public float nextFireGrowStartMultiplier = 0.05f;
    [Designer("激光衰减结束后：下一次发射恢复满强度所需时间（秒，至少 0.01）")] public float nextFireGrowDuration = 0.8f;
    [Designer("激光变细时脑后循环播放的骨骼特效 Prefab；为空则不显示")] public GameObject laserFadeLoopVfxPrefab;
    [Designer("激光变细特效的挂点；为空时挂在主角身上")] public Transform laserFadeLoopVfxPoint;
    [Designer("没有挂点时激光变细特效的本地偏移")] public Vector2 laserFadeLoopVfxOffset = new(0f, 0.9f);
    [Designer("强制喝奶期间激光升温倍率（至少 0）")] public float forcedMilkHeatGainMultiplier = 2f;

    [Designer("V5 效果持续时间（秒，至少 0.1）")] public float v5Duration = 8f;
    [Designer("V5 正面效果出现的概率（0 到 1）；否则为负面效果")] public float v5PositiveEffectChance = 0.5f;
    [Designer("V5 正面效果：主角受到伤害的倍率（至少 0）")] public float v5IncomingDamageMultiplier = 0.5f;
    [Designer("V5 负面效果：激光抖动角度倍率（至少 0）")] public float v5LaserJitterAngleMultiplier = 2f;
    [Designer("V5 负面效果：激光抖动频率倍率（至少 0）")] public float v5LaserJitterFrequencyMultiplier = 1.5f;

    /// <summary>
    /// Keeps its last value after V1 ends, so it means something only together with v1Active and
    /// v1NegativeEffectActive; V1Negative tests all three.
    /// </summary>
    V1NegativeEffectType activeV1NegativeEffect;
    /// <summary>
    /// Set to 0 by a new use, not by the end of V1, so after the end it still holds the last time
    /// reached. v5Timer, in contrast, returns to 0.
    /// </summary>
    float v1Timer;
    float v5Timer;
    bool v1Active, v1PositiveEffectActive, v1NegativeEffectActive;
    bool v5Active, v5PositiveEffectActive, v5NegativeEffectActive;
    bool negative2OverheatTriggered;
    /// <summary>
    /// Outlives V1: set as a faded laser ends, and dropped once the laser is cold, when another V1
    /// is used or when this component is disabled.
    /// </summary>
    bool negative2CooldownPenaltyActive;
    /// <summary>
    /// Whether the laser was firing at the last Update; compared with the current state to catch
    /// the moment fire stops.
    /// </summary>
    bool previousLaserFiring;
    bool milkDrinkVfxActive;
    SpineVfxPlayer milkHeadLoopVfxPlayer;
    SpineVfxPlayer laserFadeLoopVfxPlayer;

    public bool V1Active => v1Active;
    public bool V1PositiveEffectActive => v1Active && v1PositiveEffectActive;
    public bool V1NegativeEffectActive => v1Active && v1NegativeEffectActive;
    public V1NegativeEffectType ActiveV1NegativeEffect => activeV1NegativeEffect;
    public float V1Timer => v1Timer;
    public bool V5Active => v5Active;
    public bool V5PositiveEffectActive => v5Active && v5PositiveEffectActive;
    public bool V5NegativeEffectActive => v5Active && v5NegativeEffectActive;
    public float V5Timer => v5Timer;
    public bool CooldownPenaltyActive => negative2CooldownPenaltyActive;
    public bool MilkDrinkVfxActive => milkDrinkVfxActive;
    public SpineVfxPlayer MilkHeadLoopVfxPlayer => milkHeadLoopVfxPlayer;
    public SpineVfxPlayer LaserFadeLoopVfxPlayer => laserFadeLoopVfxPlayer;

    /// <summary>
    /// The floor is applied again on reading, so the fade's division by this length cannot meet 0
    /// even if v1Duration was changed after OnValidate.
    /// </summary>
    float V1Length => Mathf.Max(0.1f, v1Duration);
    float V5Length => Mathf.Max(0.1f, v5Duration);
    bool V1Negative(V1NegativeEffectType type) => v1Active && v1NegativeEffectActive && activeV1NegativeEffect == type;

    // ----- engine steps -----

    protected override void Awake() => CacheReferences();

    /// <summary>
    /// Brings the tuning into the ranges given in the designer texts. The moon slash target is left
    /// alone here, because it is limited to 0..1 when it is used.
    /// </summary>
    protected override void OnValidate()
    {
        milkDrinkDuration = Mathf.Max(0.1f, milkDrinkDuration);
        milkScorePerSecond = Mathf.Max(0f, milkScorePerSecond);
        v1Duration = Mathf.Max(0.1f, v1Duration);
        v1LaserDamageMultiplier = Mathf.Max(0f, v1LaserDamageMultiplier);
        v1LaserThicknessMultiplier = Mathf.Max(0f, v1LaserThicknessMultiplier);
        v1PositiveEffectChance = Mathf.Clamp01(v1PositiveEffectChance);
        v1NegativeEffectChance = Mathf.Clamp01(v1NegativeEffectChance);
        moonSlashNegativeWeight = Mathf.Max(0f, moonSlashNegativeWeight);
        laserFadeOutNegativeWeight = Mathf.Max(0f, laserFadeOutNegativeWeight);
        forcedMilkNegativeWeight = Mathf.Max(0f, forcedMilkNegativeWeight);
        moonSlashMoveDuration = Mathf.Max(0f, moonSlashMoveDuration);
        moonSlashDuration = Mathf.Max(0f, moonSlashDuration);
        moonSlashReturnDuration = Mathf.Max(0f, moonSlashReturnDuration);
        moonSlashAreaDamage = Mathf.Max(0f, moonSlashAreaDamage);
        moonSlashTimeScale = Mathf.Clamp(moonSlashTimeScale, 0.01f, 1f);
        moonSlashCurrentHealthCostRatio = Mathf.Clamp01(moonSlashCurrentHealthCostRatio);
        moonSlashReturnInvincibilitySeconds = Mathf.Max(0f, moonSlashReturnInvincibilitySeconds);
        nextFireGrowStartMultiplier = Mathf.Clamp01(nextFireGrowStartMultiplier);
        nextFireGrowDuration = Mathf.Max(0.01f, nextFireGrowDuration);
        forcedMilkHeatGainMultiplier = Mathf.Max(0f, forcedMilkHeatGainMultiplier);
        v5Duration = Mathf.Max(0.1f, v5Duration);
        v5PositiveEffectChance = Mathf.Clamp01(v5PositiveEffectChance);
        v5IncomingDamageMultiplier = Mathf.Max(0f, v5IncomingDamageMultiplier);
        v5LaserJitterAngleMultiplier = Mathf.Max(0f, v5LaserJitterAngleMultiplier);
        v5LaserJitterFrequencyMultiplier = Mathf.Max(0f, v5LaserJitterFrequencyMultiplier);
    }

    /// <summary>
    /// Fills only references that are missing or destroyed, so one assigned by hand stays. It runs
    /// again before each item use, which picks up a component replaced since Awake.
    /// </summary>
    void CacheReferences()
    {
        if (!player.IsAlive()) player = GetComponent<Player>();
        if (!controller.IsAlive()) controller = GetComponent<PlayerController>();
        if (!laser.IsAlive()) laser = GetComponent<PlayerLaser>();
        if (!inventory.IsAlive()) inventory = GetComponent<PlayerItemInventory>();
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;

        // The timer moves before the multipliers are pushed, so the fade shows this frame's time.
        if (v1Active) v1Timer += dt;
        ApplyLaserModifiers();
        // Comes before the end of V1 is tested, so a stop of fire seen in V1's last frame still
        // drinks a bottle.
        UpdateForcedMilkTrigger();
        // The penalty is looked at only when no V1 was running at this point, so one set by
        // FinishV1Effect is first checked on the next frame.
        if (!v1Active) UpdateCooldownPenalty();
        else if (v1Timer >= V1Length) FinishV1Effect();

        if (v5Active)
        {
            v5Timer += dt;
            if (v5Timer >= V5Length)
            {
                v5Active = v5PositiveEffectActive = v5NegativeEffectActive = false;
                v5Timer = 0f;
                // V5 touches both the damage the hero takes and the laser's jitter, so its end
                // needs both pushes.
                ApplyPlayerDamageTakenModifier();
                ApplyLaserModifiers();
            }
        }

        // Refreshed every frame because the laser's own thickness debuff, read there, can change
        // without any call to this component.
        UpdateRuntimeVfx();
    }

    protected override void OnDisable()
    {
        // The effects are destroyed below, so the clears must not place or show them again.
        ClearV1RuntimeEffects(false);
        // Besides ending V5, this sets the hero's damage multiplier back to 1 and pushes neutral
        // laser values. Update no longer runs after this, so nothing later would take them off.
        ClearV5RuntimeEffects(false);
        milkDrinkVfxActive = false;
        SpineVfxPlayer.DestroyInstance(ref milkHeadLoopVfxPlayer);
        SpineVfxPlayer.DestroyInstance(ref laserFadeLoopVfxPlayer);
    }

    // ----- milk -----

    /// <summary>
    /// Spends a bottle and hands the drink to the controller, which decides: a dead hero stays dead, and a drink
    /// already running takes the new values without starting over.
    /// </summary>
    public bool TryStartMilkDrink(bool forceDrink, bool grantScore, bool interruptible)
    {
        CacheReferences();
        Debug.Log("正在喝奶", this);
        // Both components are checked before a bottle is spent, so none is lost when the drink
        // cannot be handed over. A result of true says that a bottle was spent and the controller
        // asked, not that a drink began.
        if (!inventory.IsAlive() || !controller.IsAlive()) return false;
        if (!inventory.TryConsumeMilkBottle()) return false;
        controller.EnterMilkDrinkState(milkDrinkDuration, milkScorePerSecond, forceDrink, grantScore, interruptible);
        return true;
    }

    public void NotifyMilkDrinkStarted()
    {
        // The effect stays wanted until NotifyMilkDrinkStopped or OnDisable, so each start needs
        // its stop. The refresh shows the change at once instead of at the next Update.
        milkDrinkVfxActive = true;
        UpdateRuntimeVfx();
    }

    public void NotifyMilkDrinkStopped()
    {
        milkDrinkVfxActive = false;
        UpdateRuntimeVfx();
    }

    // ----- V1 -----

    public void UseV1Compound()
    {
        CacheReferences();
        AudioManager.PlayCueOnce(AudioCueIds.PlayerConsumeItem, 1f);
        // A second use replaces the running V1 rather than extending it, and also lifts a cooling
        // penalty left by an earlier fade.
        ClearV1RuntimeEffects();
        v1Timer = 0f;
        v1Active = true;
        v1PositiveEffectActive = Random.value <= v1PositiveEffectChance;
        // The effect is picked only if the chance roll succeeds. With every weight at 0 the pick
        // fails and there is no negative side, even at a chance of 1.
        v1NegativeEffectActive = Random.value <= v1NegativeEffectChance && TryPickV1NegativeEffect(out activeV1NegativeEffect);
        // With neither side drawn there is nothing to time, so V1 is over before it starts, though
        // the item's sound has played.
        if (!v1PositiveEffectActive && !v1NegativeEffectActive) v1Active = false;
        ApplyLaserModifiers();
        // V1 keeps running to its full length whatever the slash's own durations are, so a
        // positive side drawn with it lasts beyond the slash.
        if (V1Negative(V1NegativeEffectType.MoonSlash)) StartMoonSlash();
    }

    /// <summary>One of the three bad sides by weight; false when every weight is 0.</summary>
    bool TryPickV1NegativeEffect(out V1NegativeEffectType picked)
    {
        picked = V1NegativeEffectType.MoonSlash;
        float w1 = Mathf.Max(0f, moonSlashNegativeWeight);
        float w2 = Mathf.Max(0f, laserFadeOutNegativeWeight);
        float w3 = Mathf.Max(0f, forcedMilkNegativeWeight);
        float total = w1 + w2 + w3;
        // Written as a negated test so that a total that is not a number also counts as no pick.
        if (!(total > 0f)) return false;
        picked = PickV1NegativeAt(Random.Range(0f, total), w1, w2, w3);
        return true;
    }

    /// <summary>
    /// A draw exactly on a boundary goes to the earlier effect. An effect of weight 0 never comes out, not even
    /// for a draw of exactly 0.
    /// </summary>
    internal static V1NegativeEffectType PickV1NegativeAt(float x, float w1, float w2, float w3)
    {
        // With weights 1, 1, 1, a draw of 0.4 gives the slash (0.4 - 1 is below 0), 1.7 gives the
        // fade (0.7 is left after the first weight, -0.3 after the second), and 2.5 falls through
        // to forced milk.
        if (w1 > 0f && x - w1 <= 0f) return V1NegativeEffectType.MoonSlash;
        if (w2 > 0f && x - w1 - w2 <= 0f) return V1NegativeEffectType.LaserFadeOut;
        // Takes whatever the first two left without testing the draw, so rounding at the top end
        // cannot leave it without a result.
        if (w3 > 0f) return V1NegativeEffectType.ForcedMilk;
        // Reached with a third weight of 0 when the draw lies past the other two, as rounding can
        // cause; the later effect that has weight takes it.
        return w2 > 0f ? V1NegativeEffectType.LaserFadeOut : V1NegativeEffectType.MoonSlash;
    }

    /// <summary>Ends the running V1 without its ending (no overheat).</summary>
    void ClearV1RuntimeEffects(bool refreshVfx = true)
    {
        v1Active = v1PositiveEffectActive = v1NegativeEffectActive = false;
        negative2OverheatTriggered = false;
        negative2CooldownPenaltyActive = false;
        previousLaserFiring = false;
        // Both callers push the multipliers again afterwards, UseV1Compound directly and OnDisable
        // through ClearV5RuntimeEffects. A new caller must do the same, or the jitter of a V5
        // still running may be missing until the next Update.
        if (laser.IsAlive()) laser.ResetItemRuntimeModifiers();
        if (refreshVfx) UpdateRuntimeVfx();
    }

    void FinishV1Effect()
    {
        // Must come before the flags are cleared, since V1Negative reads them.
        if (V1Negative(V1NegativeEffectType.LaserFadeOut) && !negative2OverheatTriggered) TriggerNegative2Overheat();
        v1Active = v1PositiveEffectActive = v1NegativeEffectActive = false;
        previousLaserFiring = false;
        // Pushed now, not next frame: the overheat must not cool a frame at full speed first.
        ApplyLaserModifiers();
    }

    /// <summary>The end of a faded laser: full overheat, half-speed cooling until cold, a weak next shot.</summary>
    void TriggerNegative2Overheat()
    {
        negative2OverheatTriggered = true;
        negative2CooldownPenaltyActive = true;
        if (!laser.IsAlive()) return;
        laser.ForceFullOverheat();
        laser.QueueNextFireGrow(nextFireGrowDuration, nextFireGrowStartMultiplier);
    }

    void UpdateCooldownPenalty()
    {
        if (!negative2CooldownPenaltyActive || !laser.IsAlive()) return;
        // Both must hold, no overheat and no heat left; until then the laser keeps cooling at half
        // speed.
        if (laser.IsOverheated || laser.Heat > 0f) return;
        negative2CooldownPenaltyActive = false;
        // Update has already pushed the halved cooling this frame, so the normal rate is pushed
        // over it.
        ApplyLaserModifiers();
    }

    /// <summary>While forced milk lasts, every stop of firing drinks a bottle (when one is left).</summary>
    void UpdateForcedMilkTrigger()
    {
        if (!laser.IsAlive()) return;
        bool firing = laser.IsFiring;
        // Forced, without score and not interruptible. As a new V1 clears previousLaserFiring, a
        // stop counts only after an Update since that use has seen the laser firing.
        if (V1Negative(V1NegativeEffectType.ForcedMilk) && !firing && previousLaserFiring) TryStartMilkDrink(true, false, false);
        // Recorded whether or not forced milk is active, so the comparison always covers just one
        // frame.
        previousLaserFiring = firing;
    }

    // ----- moon slash -----

    void StartMoonSlash()
    {
        if (!controller.IsAlive()) return;
        // The target is worked out once, from the camera's view at this moment; a camera that
        // moves later does not shift it.
        controller.EnterV1MoonSlashState(this, CalculateMoonSlashTargetPosition(), moonSlashMoveDuration, moonSlashDuration,
            moonSlashReturnDuration, moonSlashTimeScale, moonSlashCurrentHealthCostRatio, moonSlashReturnInvincibilitySeconds);
    }

    /// <summary>The viewport point high on the screen, at the hero's depth; 2 units above him without a camera.</summary>
    public Vector3 CalculateMoonSlashTargetPosition()
    {
        var hero = transform.position;
        var cam = controller.IsAlive() ? controller.GetGameplayCamera() : Camera.main;
        if (!cam.IsAlive()) return hero + new Vector3(0f, 2f, 0f);
        // ViewportToWorldPoint takes the distance from the camera as its Z: a camera at -10 and a
        // hero at 0 give 10.
        float depth = Mathf.Abs(cam.transform.position.z - hero.z);
        var world = cam.ViewportToWorldPoint(new Vector3(Mathf.Clamp01(moonSlashViewportTarget.x), Mathf.Clamp01(moonSlashViewportTarget.y), depth));
        // Puts the hero's exact depth back, so the flight moves him only in X and Y.
        world.z = hero.z;
        return world;
    }

    /// <summary>The slash's strike: every damageable and building chunk in the scene.</summary>
    public void ApplyMoonSlashAreaDamage() => GameplayAreaDamageUtility.ApplyFullScreenDamage(moonSlashAreaDamage, gameObject);

    // ----- V5 -----

    public void UseV5Compound()
    {
        CacheReferences();
        AudioManager.PlayCueOnce(AudioCueIds.PlayerConsumeItem, 1f);
        // Clearing first makes a second use start over with a fresh roll; two V5 effects never add
        // up.
        ClearV5RuntimeEffects();
        v5Timer = 0f;
        v5Active = true;
        v5PositiveEffectActive = Random.value <= v5PositiveEffectChance;
        // One roll decides both flags, so unlike V1, a V5 has exactly one side.
        v5NegativeEffectActive = !v5PositiveEffectActive;
        ApplyPlayerDamageTakenModifier();
        ApplyLaserModifiers();
    }

    void ClearV5RuntimeEffects(bool refreshVfx = true)
    {
        v5Active = v5PositiveEffectActive = v5NegativeEffectActive = false;
        v5Timer = 0f;
        ApplyPlayerDamageTakenModifier();
        // Recomputed rather than reset, because a V1 may still be running and its multipliers must
        // stay.
        ApplyLaserModifiers();
        if (refreshVfx) UpdateRuntimeVfx();
    }

    // ----- multipliers -----

    void ApplyLaserModifiers()
    {
        if (!laser.IsAlive()) return;
        // Starts from neutral values and builds the full set each time, so repeated calls do not
        // pile up factors, and effects that have ended drop out by themselves.
        float damage = 1f, thickness = 1f;
        if (v1Active && v1PositiveEffectActive)
        {
            damage = v1LaserDamageMultiplier;
            thickness = v1LaserThicknessMultiplier;
        }
        if (V1Negative(V1NegativeEffectType.LaserFadeOut))
        {
            // At 4 of 10 seconds 0.6 remains. With a positive side of 2 the laser is then at 1.2,
            // and it falls below its normal strength after 5 seconds.
            float remaining = 1f - Mathf.Clamp01(v1Timer / V1Length);
            damage *= remaining;
            thickness *= remaining;
        }
        float heatGain = V1Negative(V1NegativeEffectType.ForcedMilk) ? forcedMilkHeatGainMultiplier : 1f;
        // Does not ask for v1Active, because the penalty begins as V1 ends.
        float cooldown = negative2CooldownPenaltyActive ? 0.5f : 1f;
        bool jitter = v5Active && v5NegativeEffectActive;
        float jitterAngle = jitter ? v5LaserJitterAngleMultiplier : 1f;
        float jitterFrequency = jitter ? v5LaserJitterFrequencyMultiplier : 1f;
        laser.SetItemRuntimeModifiers(damage, thickness, heatGain, cooldown, jitterAngle, jitterFrequency);
    }

    void ApplyPlayerDamageTakenModifier()
    {
        if (!player.IsAlive()) return;
        // Assigned, not multiplied in: each push replaces whatever value the player held, and
        // without a positive V5 that means 1.
        player.IncomingDamageMultiplier = v5Active && v5PositiveEffectActive ? Mathf.Max(0f, v5IncomingDamageMultiplier) : 1f;
    }

    // ----- loop effects -----

    void UpdateRuntimeVfx()
    {
        UpdateLoopVfx(ref milkHeadLoopVfxPlayer, milkDrinkVfxActive, milkHeadLoopVfxPrefab, milkHeadLoopVfxPoint, milkHeadLoopVfxOffset);
        // The effect also shows for a thickness debuff the laser carries on its own, with no V1
        // running.
        bool thinned = V1Negative(V1NegativeEffectType.LaserFadeOut) || (laser.IsAlive() && laser.HasTemporaryThicknessDebuff);
        UpdateLoopVfx(ref laserFadeLoopVfxPlayer, thinned, laserFadeLoopVfxPrefab, laserFadeLoopVfxPoint, laserFadeLoopVfxOffset);
    }

    void UpdateLoopVfx(ref SpineVfxPlayer instance, bool shown, GameObject template, Transform point, Vector2 offset)
    {
        if (!template.IsAlive()) return;
        if (!shown)
        {
            // The instance stays in its field, so the next showing can use it again; OnDisable is
            // what destroys it.
            if (instance.IsAlive()) instance.StopImmediately(false);
            return;
        }
        bool hasPoint = point.IsAlive();
        var parent = hasPoint ? point : transform;
        // A mount point is taken as already placed, so the offset counts only when the effect
        // hangs on the hero himself.
        var local = hasPoint ? Vector3.zero : new Vector3(offset.x, offset.y, 0f);
        var vfx = SpineVfxPlayer.GetOrCreateInstance(ref instance, template, parent, local);
        // This runs every frame while the effect is shown, so the loop is started only on an
        // inactive object and one already playing is left to run.
        if (vfx.IsAlive() && !vfx.gameObject.activeSelf) vfx.PlayLoop();
    }
}
