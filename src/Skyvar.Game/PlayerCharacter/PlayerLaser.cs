/*
 * Runs one laser frame per Tick: it either fires or cools. Firing adds heat, updates the regrow
 * and the jitter, then casts a ray that deals damage and fills the segment list, which is drawn
 * right after. Heat runs from 0 to 1; reaching 1 sets the overheat flag, which blocks fire until
 * the heat is back at 0. Item and temporary multipliers are stored by their setters and take
 * effect on the next frame that uses them. That order matters, since the hits need the regrow
 * factor and the drawing needs the segments.
 */
namespace Skyvar.Game.PlayerCharacter;

/// <summary>One drawn piece of the beam.</summary>
public readonly struct LaserSegmentData
{
    public LaserSegmentData(Vector2 startPoint, Vector2 endPoint, float thickness)
    {
        StartPoint = startPoint;
        EndPoint = endPoint;
        // Modifiers may multiply the thickness down to 0; the lower limit still leaves a segment
        // with some width.
        Thickness = Mathf.Max(PlayerLaser.MinimumLaserThickness, thickness);
    }

    public Vector2 StartPoint { get; }
    public Vector2 EndPoint { get; }
    public float Thickness { get; }
}

/// <summary>
/// The hero's eye laser: the fire decision, heat with overheat and cooling, jitter that grows with continuous
/// fire, the regrow after a forced overheat, and one ray per frame that damages every receiver along it once
/// and stops, passes or passes weakened. Ticked by the player states; the drawing lives beside it.
/// </summary>
public sealed partial class PlayerLaser : Behaviour
{
    public const float FallbackBaseLaserThickness = 10f;
    public const float MinimumLaserThickness = 0.01f;

    [Designer("主角数值（基础伤害与等级粗细）；为空时取同物体上的 Player")] public Player player;
    [Designer("光束射线长度（世界单位）")] public float laserMaxDistance = 30f;
    [Designer("射线可命中的 2D 物理层（默认除第 2 层 Ignore Raycast 外全部）")] public int laserHitMask = Physics2D.DefaultRaycastLayers;
    [Designer("每穿过一个衰减目标后，后续光束的伤害与粗细乘以此值（使用时限制在 0.01 到 1）")] public float laserAttenuationMultiplier = 0.5f;
    [Designer("光束在第几个衰减目标处停止（至少 1）")] public int maxAttenuationHitsBeforeStop = 3;
    [Designer("连续发射多少秒后热量从 0 到满（至少 0.01）")] public float laserOverheatSeconds = 3f;
    [Designer("不发射时每秒降低的热量比例（至少 0）")] public float laserCooldownPerSecond = 1.5f;
    [Designer("每次击杀通知降低的热量比例")] public float laserHeatReductionPerKill = 0.25f;
    [Designer("满热量时光束最大随机偏转角（度）")] public float laserJitterMaxAngle = 3f;
    [Designer("开始连续发射时的抖动频率（次/秒，至少 0.01）")] public float laserJitterBaseFrequency = 1.5f;
    [Designer("接近过热时的抖动频率（至少为基础频率）")] public float laserJitterMaxFrequency = 12f;

    /// <summary>
    /// Stays within 0 to 1. The overheat flag below is a latch: set at 1 and released at 0, not
    /// somewhere in between.
    /// </summary>
    float laserHeat;
    bool laserOverheated;
    bool laserFiring;
    /// <summary>
    /// Seconds of unbroken fire, reset by the first cooling frame. It drives the jitter, separately
    /// from the heat.
    /// </summary>
    float laserContinuousFireTime;
    /// <summary>
    /// Counted in whole swings: an increase of 1 is one full sine cycle.
    /// </summary>
    float laserJitterPhase;
    /// <summary>
    /// What was last asked of the audio manager, so that cues are sent on a change and not every
    /// frame.
    /// </summary>
    bool laserLoopAudioPlaying;
    Camera currentAimCamera;
    PlayerTouchInputBridge touchInput;
    float runtimeBaseLaserThickness = FallbackBaseLaserThickness;

    float itemDamageMultiplier = 1f;
    float itemThicknessMultiplier = 1f;
    float itemHeatGainMultiplier = 1f;
    float itemCooldownMultiplier = 1f;
    float itemJitterAngleMultiplier = 1f;
    float itemJitterFrequencyMultiplier = 1f;
    float externalThicknessMultiplier = 1f;
    /// <summary>
    /// Game time at which the temporary thickness ends; 0 means that none is set.
    /// </summary>
    float externalThicknessUntilTime;

    float nextFireGrowDuration = 0.8f;
    float nextFireGrowStartMultiplier = 0.05f;
    float nextFireGrowTimer;
    float currentNextFireGrowMultiplier = 1f;
    /// <summary>
    /// The regrow waits as queued until the next firing frame, then turns active; the two flags are
    /// not set together.
    /// </summary>
    bool nextFireGrowQueued;
    bool nextFireGrowActive;

    /// <summary>
    /// Compares by reference, so two receivers stay distinct even if their type defines its own
    /// equality.
    /// </summary>
    readonly HashSet<ILaserDamageReceiver> damagedReceiversThisFrame = new(ReferenceEqualityComparer.Instance);
    readonly List<LaserSegmentData> laserSegmentsThisFrame = new(4);
    readonly List<RaycastHit2D> rayHits = new(16);

    // ----- properties -----

    public bool IsOverheated => laserOverheated;
    /// <summary>0 to 1.</summary>
    public float Heat => laserHeat;
    public bool IsFiring => laserFiring;
    public bool IsFullyCooled => !laserOverheated && laserHeat <= 0f;
    /// <summary>
    /// Only a thinning counts: a multiplier of about 1 or more reports false. The end time itself
    /// still belongs to the effect.
    /// </summary>
    public bool HasTemporaryThicknessDebuff
        => externalThicknessUntilTime > 0f && Clock <= externalThicknessUntilTime && externalThicknessMultiplier < 0.999f;
    /// <summary>The beam of the last firing frame, nearest segment first.</summary>
    public IReadOnlyList<LaserSegmentData> LaserSegmentsThisFrame => laserSegmentsThisFrame;
    public Camera CurrentAimCamera => currentAimCamera;
    public float RuntimeBaseLaserThickness => runtimeBaseLaserThickness;
    public float ContinuousFireTime => laserContinuousFireTime;
    public float JitterPhase => laserJitterPhase;
    public float CurrentNextFireGrowMultiplier => currentNextFireGrowMultiplier;

    /// <summary>Item modifiers; the item effects write them directly, each is used as at least 0.</summary>
    public float ItemDamageMultiplier { get => itemDamageMultiplier; set => itemDamageMultiplier = value; }
    public float ItemThicknessMultiplier { get => itemThicknessMultiplier; set => itemThicknessMultiplier = value; }
    public float ItemHeatGainMultiplier { get => itemHeatGainMultiplier; set => itemHeatGainMultiplier = value; }
    public float ItemCooldownMultiplier { get => itemCooldownMultiplier; set => itemCooldownMultiplier = value; }
    public float ItemJitterAngleMultiplier { get => itemJitterAngleMultiplier; set => itemJitterAngleMultiplier = value; }
    public float ItemJitterFrequencyMultiplier { get => itemJitterFrequencyMultiplier; set => itemJitterFrequencyMultiplier = value; }

    static float Clock => Time.time;

    // ----- clamped tunables -----

    float GetLaserOverheatSeconds() => Mathf.Max(0.01f, laserOverheatSeconds);
    float GetLaserHeatGainMultiplier() => Mathf.Max(0f, itemHeatGainMultiplier);
    float GetLaserCooldownPerSecond() => Mathf.Max(0f, laserCooldownPerSecond);
    float GetLaserCooldownMultiplier() => Mathf.Max(0f, itemCooldownMultiplier);
    float GetLaserJitterAngleMultiplier() => Mathf.Max(0f, itemJitterAngleMultiplier);
    float GetLaserJitterBaseFrequency() => Mathf.Max(0.01f, laserJitterBaseFrequency);
    /// <summary>
    /// At least the base frequency, so the jitter cannot slow down as fire goes on.
    /// </summary>
    float GetLaserJitterMaxFrequency() => Mathf.Max(GetLaserJitterBaseFrequency(), laserJitterMaxFrequency);
    float GetLaserJitterFrequencyMultiplier() => Mathf.Max(0f, itemJitterFrequencyMultiplier);
    int GetMaxAttenuationHitsBeforeStop() => Mathf.Max(1, maxAttenuationHitsBeforeStop);
    /// <summary>
    /// The upper limit keeps a beam from gaining strength by passing through targets; the lower one
    /// keeps it from vanishing.
    /// </summary>
    float GetLaserAttenuationMultiplier() => Mathf.Clamp(laserAttenuationMultiplier, 0.01f, 1f);
    float GetLaserDamageMultiplier() => Mathf.Max(0f, itemDamageMultiplier) * Mathf.Max(0f, currentNextFireGrowMultiplier);

    // ----- engine steps -----

    protected override void Awake()
    {
        CacheReferences();
        // The visual parts are set up before the last two calls, which hide the beam and show the
        // starting heat.
        InitializeLaserSegments();
        CacheLaserVfx();
        CreateLaserHeatBar();
        HideUnusedHitMarker();
        SetLaserVisible(false);
        UpdateLaserHeatBar();
    }

    void CacheReferences()
    {
        // Fills gaps only, so a living reference that is already set is kept.
        if (!player.IsAlive()) player = GetComponent<Player>();
        CacheLaserPresentationReferences();
        if (!currentAimCamera.IsAlive()) currentAimCamera = Camera.main;
        if (!touchInput.IsAlive()) touchInput = PlayerTouchInputBridge.GetOrCreate(this);
    }

    protected override void OnDestroy()
    {
        // The loop is played by the audio manager, not by this object, so it has to be stopped
        // explicitly. Nothing is sent if this laser had not started it.
        UpdateLaserLoopAudio(false);
        DestroyRuntimeLaserMaterials();
        DestroyRuntimeLaserEndVfxInstances();
    }

    // ----- the frame -----

    /// <summary>One laser frame. Without permission to fire the laser cools.</summary>
    public void Tick(Vector2 aimDirection, Transform eyePoint, Camera aimCamera, bool allowFireInput)
    {
        // A missing camera leaves the last known one in use.
        if (aimCamera.IsAlive()) currentAimCamera = aimCamera;
        // Without the input adapter, the left mouse button is read directly.
        bool firePressed = touchInput.IsAlive()
            ? touchInput.IsFirePressed()
            : Input.mousePresent && Input.GetMouseButton(0);

        // An overheated laser takes the cooling branch even with the button held. That is how the
        // lock ends, and a button still held then fires again by itself.
        if (allowFireInput && firePressed && !laserOverheated && HasLaserLineTemplate && eyePoint.IsAlive())
        {
            // Heat is added before the shot, so the frame that fills it casts no ray and deals no
            // damage.
            HeatLaser();
            if (laserOverheated)
            {
                laserFiring = false;
                UpdateLaserLoopAudio(false);
                laserJitterPhase = 0f;
                SetLaserVisible(false);
            }
            else
            {
                laserFiring = true;
                UpdateLaserLoopAudio(true);
                // Comes before the ray, whose damage and thickness both use the regrow factor.
                UpdateNextFireGrow();
                // One ray yields at most this many segments: one for each attenuating target
                // before the last allowed one, plus either the final stretch or the piece ending
                // in that last target.
                EnsureLaserSegmentCount(GetMaxAttenuationHitsBeforeStop());
                var eye = eyePoint.position;
                var origin = new Vector2(eye.x, eye.y);
                var direction = GetJitteredLaserDirection(aimDirection);
                // Rewrites the segment list that the next call draws.
                ResolveLaserHit(origin, direction);
                RenderLaserSegments();
                UpdateLaserStartVfx(origin, direction);
                UpdateLaserEndVfxForSegments(direction);
            }
        }
        else
        {
            laserFiring = false;
            UpdateLaserLoopAudio(false);
            // Stopping by choice and waiting out an overheat cool at the same rate.
            CoolDownLaserHeat();
            laserJitterPhase = 0f;
            SetLaserVisible(false);
        }
        UpdateLaserHeatBar();
    }

    // ----- heat -----

    void HeatLaser()
    {
        float dt = Time.deltaTime;
        laserContinuousFireTime += dt;
        // With the default 3 s, a frame of 0.02 s adds about 0.0067. An item multiplier of 0.5
        // doubles the firing time to 6 s; 0 stops the heat from rising at all, while the fire time
        // and its jitter still grow.
        laserHeat += dt / GetLaserOverheatSeconds() * GetLaserHeatGainMultiplier();
        if (laserHeat < 0f) laserHeat = 0f;
        if (laserHeat >= 1f)
        {
            laserHeat = 1f;
            laserOverheated = true;
        }
    }

    void CoolDownLaserHeat()
    {
        // Even one frame without fire starts the jitter build-up over.
        laserContinuousFireTime = 0f;
        if (laserHeat <= 0f)
        {
            laserHeat = 0f;
            laserOverheated = false;
            return;
        }
        // With the default rate and no item, full heat is gone in about 0.67 s. A cooldown
        // multiplier of 0 holds the heat where it is.
        laserHeat -= Time.deltaTime * GetLaserCooldownPerSecond() * GetLaserCooldownMultiplier();
        // Just above 0 the overheat still holds; it is released here, on reaching 0.
        if (laserHeat <= 0f)
        {
            laserHeat = 0f;
            laserOverheated = false;
        }
    }

    /// <summary>Removes a share of the heat; the overheat ends when the heat reaches 0.</summary>
    public void ReduceLaserHeat(float normalizedAmount)
    {
        // The negated test also turns away NaN, which would otherwise spoil the heat for good.
        if (!(normalizedAmount > 0f)) return;
        // With the default 0.25 per kill, a heat of 0.9 falls to 0.65; from full heat, four kills
        // end an overheat without any cooling.
        laserHeat = Mathf.Max(0f, laserHeat - normalizedAmount);
        if (laserHeat <= 0f) laserOverheated = false;
        UpdateLaserHeatBar();
    }

    public void NotifyLaserKill()
    {
        if (laserHeatReductionPerKill > 0f) ReduceLaserHeat(laserHeatReductionPerKill);
    }

    // ----- jitter and regrow -----

    Vector2 GetJitteredLaserDirection(Vector2 aim)
    {
        // Share of the build-up, from 0 to 1. It follows fire time, so items that change the heat
        // gain do not change it.
        float a = Mathf.Clamp01(laserContinuousFireTime / GetLaserOverheatSeconds());
        if (a <= 0f) return aim;
        float maxAngle = Mathf.Max(0f, laserJitterMaxAngle) * GetLaserJitterAngleMultiplier();
        if (maxAngle <= 0f) return aim;
        float b = GetLaserJitterBaseFrequency();
        float m = GetLaserJitterMaxFrequency();
        // Halfway through the build-up with the defaults, a is 0.5: the frequency is 1.5 + 10.5 *
        // 0.5 = 6.75 swings per second, and the largest angle is 1.5 degrees.
        float f = (b + (m - b) * a) * GetLaserJitterFrequencyMultiplier();
        // Adding up the phase, rather than multiplying time by the frequency, keeps the angle from
        // jumping while the frequency changes.
        laserJitterPhase += Time.deltaTime * f;
        float angle = a * maxAngle * MathF.Sin(2f * MathF.PI * laserJitterPhase);
        // Kept at unit length because the end of the beam is found by multiplying the direction by
        // the maximum distance.
        return Vector2.Rotate(aim, angle).normalized;
    }

    public void ResetLaserJitter() => laserJitterPhase = 0f;

    void UpdateNextFireGrow()
    {
        // Full strength unless a regrow is active. As this runs on firing frames only, a regrow
        // pauses while the laser is off and continues with the next shot.
        currentNextFireGrowMultiplier = 1f;
        if (nextFireGrowQueued && !nextFireGrowActive)
        {
            nextFireGrowTimer = 0f;
            nextFireGrowQueued = false;
            nextFireGrowActive = true;
        }
        if (!nextFireGrowActive) return;
        nextFireGrowTimer += Time.deltaTime;
        float t = nextFireGrowTimer / Mathf.Max(0.01f, nextFireGrowDuration);
        // With the initial values of 0.8 s and 0.05, the factor after 0.4 s of fire is 0.05 + 0.95
        // * 0.5 = 0.525.
        currentNextFireGrowMultiplier = nextFireGrowStartMultiplier + (1f - nextFireGrowStartMultiplier) * t;
        if (t >= 1f)
        {
            // The last step may overshoot the duration, so the factor is set to exactly 1.
            currentNextFireGrowMultiplier = 1f;
            nextFireGrowActive = false;
        }
    }

    /// <summary>The next firing starts weak and grows back to full over the duration of firing.</summary>
    public void QueueNextFireGrow(float duration, float startMultiplier)
    {
        nextFireGrowDuration = Mathf.Max(0.01f, duration);
        nextFireGrowStartMultiplier = Mathf.Clamp01(startMultiplier);
        nextFireGrowTimer = 0f;
        currentNextFireGrowMultiplier = nextFireGrowStartMultiplier;
        nextFireGrowQueued = true;
        // Clearing the active flag lets a new request restart a regrow that is already under way.
        nextFireGrowActive = false;
    }

    // ----- modifiers -----

    public void SetItemRuntimeModifiers(float damage, float thickness, float heatGain, float cooldown, float jitterAngle, float jitterFrequency)
    {
        // Limited here and once more at use, because the properties accept values unchecked.
        itemDamageMultiplier = Mathf.Max(0f, damage);
        itemThicknessMultiplier = Mathf.Max(0f, thickness);
        itemHeatGainMultiplier = Mathf.Max(0f, heatGain);
        itemCooldownMultiplier = Mathf.Max(0f, cooldown);
        itemJitterAngleMultiplier = Mathf.Max(0f, jitterAngle);
        itemJitterFrequencyMultiplier = Mathf.Max(0f, jitterFrequency);
    }

    public void ResetItemRuntimeModifiers()
    {
        // A regrow that is queued or running is dropped too. The temporary thickness is left alone
        // and runs out by its own time.
        nextFireGrowQueued = false;
        nextFireGrowActive = false;
        nextFireGrowTimer = 0f;
        currentNextFireGrowMultiplier = 1f;
        SetItemRuntimeModifiers(1f, 1f, 1f, 1f, 1f, 1f);
    }

    /// <summary>Thins the drawn beam for a while (never its damage); a new call replaces an earlier one.</summary>
    public void ApplyTemporaryLaserThicknessMultiplier(float multiplier, float duration)
    {
        // A duration of zero, below zero or NaN ends the current effect at once.
        if (!(duration > 0f))
        {
            externalThicknessMultiplier = 1f;
            externalThicknessUntilTime = 0f;
            return;
        }
        externalThicknessMultiplier = Mathf.Max(0f, multiplier);
        externalThicknessUntilTime = Clock + duration;
    }

    float GetTemporaryThicknessMultiplier()
    {
        if (externalThicknessUntilTime > 0f && Clock <= externalThicknessUntilTime) return Mathf.Max(0f, externalThicknessMultiplier);
        // Past its end time, the effect is cleared on the next reading, so no separate timer is
        // needed.
        externalThicknessMultiplier = 1f;
        externalThicknessUntilTime = 0f;
        return 1f;
    }

    public void SetPlayer(Player newPlayer)
    {
        // A missing or destroyed player is ignored and the present one kept.
        if (newPlayer.IsAlive()) player = newPlayer;
    }

    // ----- stops -----

    /// <summary>Off at once: no fire, no loop, beam hidden. The heat stays as it is.</summary>
    public void ForceStopLaser()
    {
        // Stops the present shot without blocking the next: a later Tick with permission and the
        // button held fires again.
        laserFiring = false;
        UpdateLaserLoopAudio(false);
        laserJitterPhase = 0f;
        SetLaserVisible(false);
        UpdateLaserHeatBar();
    }

    /// <summary>Full heat and overheated at once.</summary>
    public void ForceFullOverheat()
    {
        // From here on Tick refuses to fire until the heat has gone down to 0, through cooling or
        // ReduceLaserHeat.
        laserHeat = 1f;
        laserOverheated = true;
        laserFiring = false;
        UpdateLaserLoopAudio(false);
        laserJitterPhase = 0f;
        SetLaserVisible(false);
        UpdateLaserHeatBar();
    }

    // ----- hits -----

    /// <summary>
    /// One ray from the eye: hits nearest first; each receiver is damaged at most once; a receiver-less collider
    /// stops the beam like a wall; attenuating receivers weaken the rest of it.
    /// </summary>
    void ResolveLaserHit(Vector2 origin, Vector2 direction)
    {
        // Without a Player the damage is 0, but the beam is still cast and drawn, with a level
        // thickness of 1.
        float dps = (player.IsAlive() ? player.LaserDamagePerSecond : 0f)
            * Mathf.Max(0f, itemDamageMultiplier) * Mathf.Max(0f, currentNextFireGrowMultiplier);
        float levelThickness = player.IsAlive() ? Mathf.Max(0f, player.LaserThicknessLevelMultiplier) : 1f;
        float thickness = runtimeBaseLaserThickness * levelThickness * GetTemporaryThicknessMultiplier()
            * Mathf.Max(0f, itemThicknessMultiplier) * Mathf.Max(0f, currentNextFireGrowMultiplier);
        damagedReceiversThisFrame.Clear();
        laserSegmentsThisFrame.Clear();

        CastLaserRay(origin, direction);
        SortHitsByDistance();

        float dt = Time.deltaTime;
        // Used when nothing stops the beam: it then reaches its full range.
        Vector2 end = origin + direction * laserMaxDistance;
        int maxAttenuations = GetMaxAttenuationHitsBeforeStop();
        int attenuations = 0;
        for (int i = 0; i < rayHits.Count; i++)
        {
            var hit = rayHits[i];
            // Damage dealt earlier in this loop may have destroyed an object that is still in the
            // list.
            if (!hit.collider.IsAlive()) continue;
            var receiver = FindReceiver(hit.collider);
            if (receiver == null)
            {
                end = hit.point;
                break;
            }
            // A second collider of the same receiver neither takes damage nor stops the beam.
            // Ignoring receivers are recorded as well, before their behavior is read.
            if (!damagedReceiversThisFrame.Add(receiver)) continue;
            var behavior = receiver.HitBehavior;
            if (behavior == LaserHitBehavior.Ignore) continue;
            // Uses the damage left at this point of the beam, scaled to the frame.
            receiver.ApplyLaserDamage(dps * dt);
            if (behavior == LaserHitBehavior.AttenuateAndPassThrough)
            {
                AddLaserSegment(origin, hit.point, thickness);
                // With the defaults, the first attenuating target takes full damage, the second
                // 50% and the third 25%, and the beam ends there.
                if (++attenuations >= maxAttenuations)
                {
                    ClearRayHits();
                    return; // the beam ends inside this target
                }
                float k = GetLaserAttenuationMultiplier();
                dps *= k;
                thickness *= k;
                // The next segment starts where this one ended, so the drawn beam stays joined
                // while its thickness steps down.
                origin = hit.point;
                continue;
            }
            // Any other behavior stops the beam at the receiver after it has taken its damage.
            end = hit.point;
            break;
        }
        AddLaserSegment(origin, end, thickness);
        ClearRayHits();
    }

    void CastLaserRay(Vector2 origin, Vector2 direction)
        => Physics2D.RaycastAll(origin, direction, rayHits, laserMaxDistance, laserHitMask);

    /// <summary>Nearest first. The physics already reports them in order, so this pass is linear in practice.</summary>
    void SortHitsByDistance()
    {
        // An insertion sort: distances 2, 5, 3 become 2, 3, 5 by moving 5 up one place. Equal
        // distances keep their order. The loop above relies on this, as a wall must stop the beam
        // before anything behind it is damaged.
        for (int i = 1; i < rayHits.Count; i++)
        {
            var h = rayHits[i];
            int j = i - 1;
            while (j >= 0 && rayHits[j].distance > h.distance)
            {
                rayHits[j + 1] = rayHits[j];
                j--;
            }
            rayHits[j + 1] = h;
        }
    }

    // Drop the collider references, so a destroyed actor is not kept alive by the buffer.
    void ClearRayHits() => rayHits.Clear();

    /// <summary>The first receiver on the collider's object or an active ancestor; one that is destroyed or switched off is none.</summary>
    static ILaserDamageReceiver FindReceiver(Collider2D collider)
    {
        var receiver = collider.gameObject?.GetComponentInParent<ILaserDamageReceiver>(false);
        // The interface reference can be non-null though its component is destroyed, hence the
        // check on the component itself.
        if (receiver is Component c && !c.IsAlive()) return null;
        // A receiver that is switched off counts as none, so its collider stops the beam like a
        // wall.
        if (receiver is Behaviour b && !b.enabled) return null;
        return receiver;
    }

    void AddLaserSegment(Vector2 start, Vector2 end, float thickness)
        => laserSegmentsThisFrame.Add(new LaserSegmentData(start, end, thickness));

    // ----- sound -----

    void UpdateLaserLoopAudio(bool firing)
    {
        // Called on each frame with the current wish; returning when nothing changed keeps the
        // opening sound from restarting throughout the shot.
        if (firing == laserLoopAudioPlaying) return;
        laserLoopAudioPlaying = firing;
        if (firing)
        {
            AudioManager.PlayCueOnce(AudioCueIds.PlayerLaserRaise, 1f);
            AudioManager.PlayLoopCue(AudioLoopIds.PlayerLaser, AudioCueIds.PlayerLaserLoop, 1f);
        }
        else
        {
            AudioManager.StopLoopCue(AudioLoopIds.PlayerLaser);
        }
    }
}
