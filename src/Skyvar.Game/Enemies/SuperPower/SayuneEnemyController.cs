/*
 * Supplies the charge effect, sound and beam for an enemy whose charge and release hooks come from
 * its base class. The shot applies its damage once, when the release starts; the beam is only a
 * picture, redrawn on each release tick until its display time is over. Its direction is fixed at
 * the shot while its origin follows the release point. The beam object and its material copy
 * belong to this class, and RemoveBeam clears them after a shot, an interruption or a reset. The
 * looping charge sound has its own flag and is stopped on the same three occasions.
 */
namespace Skyvar.Game.Enemies;

/// <summary>
/// The arm-cannon enemy: charges, then fires one instant beam across the screen that hurts the hero once and
/// thins his own laser for a while; a long cooldown follows a full shot.
/// </summary>
public class SayuneEnemyController : SuperPowerEnemyController
{
    /// <summary>The charge effect starts its finish when this much charge time or less remains.</summary>
    public const float ChargeFinishLeadSeconds = 0.33f;
    public const string EndVfxName = "EndVFX";

    [Designer("炮口蓄力时长（秒，至少 0.01）")] public float chargeSeconds = 1.4f;
    [Designer("蓄力期间显示在蓄力点的特效")] public GameObject gunChargeVfxPrefab;
    [Designer("光束模板：层级中带 LineRenderer，可选名为 EndVFX 的子物体放在光束末端")] public GameObject laserPrefab;
    [Designer("光束发射时造成一次的伤害")] public float laserDamage = 18f;
    [Designer("光束显示的时长（秒，至少 0.01）")] public float laserVisualSeconds = 0.35f;
    [Designer("写入光束材质粗细属性的值（至少 0.01）")] public float laserThickness = 20f;
    [Designer("完整一发后的冷却（秒，至少 0）")] public float postLaserCooldownSeconds = 4f;
    [Designer("光束材质上控制粗细的浮点属性名")] public string laserThicknessPropertyName = "_LaserThickness";
    [Designer("找不到屏幕出口时的光束长度（至少 1）")] public float laserFallbackVisualDistance = 30f;
    [Designer("光束伸出屏幕边缘的距离（至少 0）")] public float laserScreenOutPadding = 1f;
    [Designer("命中后主角激光粗细乘以此值")] public float playerLaserThicknessDebuffMultiplier = 0.35f;
    [Designer("主角激光变细持续的秒数；0 及以下不变细")] public float playerLaserThicknessDebuffSeconds = 5f;

    SpineVfxPlayer chargeVfxPlayer;
    /// <summary>
    /// Lets the finish animation start only once per charge.
    /// </summary>
    bool chargeFinishTriggered;
    /// <summary>
    /// True from the start of the charge sound until StopChargeLoop, which makes repeated stops
    /// harmless.
    /// </summary>
    bool chargeLoopPlaying;
    GameObject activeLaserInstance;
    LineRenderer activeLaserLineRenderer;
    Transform activeLaserEndVfx;
    /// <summary>
    /// A copy made for one beam. RemoveBeam must destroy it, since destroying the beam object
    /// doesn't free a material created in code.
    /// </summary>
    Material activeLaserMaterial;
    /// <summary>
    /// Set when the beam is created and not turned afterwards, so the beam doesn't follow a moving
    /// hero.
    /// </summary>
    Vector2 activeLaserDirection;

    public GameObject ActiveLaser => activeLaserInstance.IsAlive() ? activeLaserInstance : null;
    public Vector2 ActiveLaserDirection => activeLaserDirection;
    public bool ChargeFinishTriggered => chargeFinishTriggered;

    protected override float GetChargeDuration() => Mathf.Max(0.01f, chargeSeconds);
    protected override float GetReleaseCooldownSeconds() => Mathf.Max(0f, postLaserCooldownSeconds);

    protected override void OnValidate()
    {
        // The methods that use the durations, distances and cooldown clamp them again, because
        // values set at run time don't pass through here.
        base.OnValidate();
        chargeSeconds = Mathf.Max(0.01f, chargeSeconds);
        laserVisualSeconds = Mathf.Max(0.01f, laserVisualSeconds);
        laserThickness = Mathf.Max(0.01f, laserThickness);
        laserDamage = Mathf.Max(0f, laserDamage);
        postLaserCooldownSeconds = Mathf.Max(0f, postLaserCooldownSeconds);
        laserScreenOutPadding = Mathf.Max(0f, laserScreenOutPadding);
        playerLaserThicknessDebuffMultiplier = Mathf.Max(0f, playerLaserThicknessDebuffMultiplier);
        playerLaserThicknessDebuffSeconds = Mathf.Max(0f, playerLaserThicknessDebuffSeconds);
        laserFallbackVisualDistance = Mathf.Max(1f, laserFallbackVisualDistance);
    }

    // ----- charge -----

    protected override void OnChargeStarted(Player target)
    {
        FrameAnimator?.Play(SpriteFrameAnimationKind.Charge, true);
        chargeFinishTriggered = false;
        var fx = SpineVfxPlayer.GetOrCreateInstance(ref chargeVfxPlayer, gunChargeVfxPrefab, transform, Vector3.zero);
        // A missing effect skips only the visual part; the sound and the charge itself go on.
        if (fx != null)
        {
            fx.transform.position = GetChargeWorldPosition();
            fx.PlayStartThenLoop();
        }
        AudioManager.PlayLoopCue(AudioLoopIds.EnemySayuneCharge, AudioCueIds.EnemySayuneAttack, 1f);
        chargeLoopPlaying = true;
    }

    protected override void OnChargeTick(Player target, float chargeProgress)
    {
        if (!chargeVfxPlayer.IsAlive()) return;
        chargeVfxPlayer.transform.position = GetChargeWorldPosition();
        if (chargeFinishTriggered) return;
        // Turns progress into seconds left. With a 1.4 second charge, progress 0.75 leaves 0.35
        // and nothing happens, while 0.77 leaves about 0.32 and starts the finish. A charge of
        // 0.33 seconds or less starts it on the first tick.
        float remaining = Mathf.Max(0f, GetChargeDuration() * (1f - Mathf.Clamp01(chargeProgress)));
        if (remaining <= ChargeFinishLeadSeconds)
        {
            // Without this flag the finish would be started again on each remaining tick.
            chargeFinishTriggered = true;
            chargeVfxPlayer.PlayFinishThenDisable();
        }
    }

    // ----- the shot -----

    protected override void OnReleaseStarted(Player target)
    {
        if (chargeVfxPlayer.IsAlive()) chargeVfxPlayer.StopImmediately(false);
        chargeFinishTriggered = false;
        // With no living target the release ends at once, with no beam and no damage.
        if (!target.IsAlive() || target.IsDead)
        {
            FinishRelease();
            return;
        }

        Vector2 origin = GetReleaseWorldPosition();
        Vector2 toHero = (Vector2)target.transform.position - origin;
        Vector2 direction = toHero.sqrMagnitude > 0f ? toHero.normalized : FacingVector();
        // Normalising a vector of almost no length gives zero even though its squared length is
        // above zero, so the facing direction has to be applied a second time here.
        if (direction.sqrMagnitude <= 0f) direction = FacingVector();
        CreateBeam(origin, direction);

        FrameAnimator?.Play(SpriteFrameAnimationKind.Fire, true);

        // The beam itself hits nothing: the range decides, and out of range it is only shown.
        if (!IsPlayerInAttackRange()) return;
        // Reached only when the hero is in range. Out of range the method has already returned,
        // and OnReleaseTick still shows the beam and ends the release.
        target.TakeDamage(laserDamage);
        if (playerLaserThicknessDebuffSeconds > 0f)
        {
            var heroLaser = target.GetComponent<PlayerLaser>();
            if (heroLaser != null)
                heroLaser.ApplyTemporaryLaserThicknessMultiplier(playerLaserThicknessDebuffMultiplier, playerLaserThicknessDebuffSeconds);
        }
    }

    protected override void OnReleaseTick(Player target, float elapsedTime)
    {
        // The beam is redrawn before the time check, and removed before FinishRelease so that no
        // beam outlasts its release.
        UpdateBeamVisual();
        if (elapsedTime >= Mathf.Max(0.01f, laserVisualSeconds))
        {
            RemoveBeam();
            FinishRelease();
        }
    }

    // The charge sound runs on through the beam.
    protected override void OnReleaseFinished() => StopChargeLoop();

    protected override void OnActionInterrupted()
    {
        // An interruption can come during the charge or the shot, so the sound, effect and beam
        // are all cleared; each call does nothing if its part isn't active.
        StopChargeLoop();
        if (chargeVfxPlayer.IsAlive()) chargeVfxPlayer.StopImmediately(false);
        RemoveBeam();
    }

    protected override void OnActionReset()
    {
        StopChargeLoop();
        chargeFinishTriggered = false;
        // A reset destroys the effect instance, where an interruption only stops it for reuse.
        SpineVfxPlayer.DestroyInstance(ref chargeVfxPlayer);
        RemoveBeam();
    }

    void StopChargeLoop()
    {
        // Only a loop this enemy started is stopped; nothing else should bring the audio service up.
        if (!chargeLoopPlaying) return;
        chargeLoopPlaying = false;
        AudioManager.StopLoopCue(AudioLoopIds.EnemySayuneCharge);
    }

    Vector2 FacingVector() => FacingLeft ? new Vector2(-1f, 0f) : new Vector2(1f, 0f);

    // ----- the beam -----

    void CreateBeam(Vector2 origin, Vector2 direction)
    {
        var at = new Vector3(origin.x, origin.y, 0f);
        var beam = SpawnRuntimeVfx(laserPrefab, at, false);
        // Without a beam object the stored fields stay empty and UpdateBeamVisual does nothing,
        // but the shot still deals damage and runs its full time.
        if (beam == null) return;
        activeLaserInstance = beam;
        beam.transform.position = at;
        // The argument true includes inactive children, so a line on a switched-off child of the
        // prefab is found too.
        activeLaserLineRenderer = beam.GetComponentInChildren<LineRenderer>(true);
        activeLaserEndVfx = FindDescendant(beam.transform, EndVfxName);
        var line = activeLaserLineRenderer;
        if (line != null)
        {
            line.enabled = true;
            // UpdateBeamVisual writes world points to indices 0 and 1, so the line needs world
            // space and exactly two positions whatever the prefab has set.
            line.useWorldSpace = true;
            line.positionCount = 2;
            var shared = line.sharedMaterial;
            if (shared != null && !string.IsNullOrWhiteSpace(laserThicknessPropertyName))
            {
                // The thickness is written to a copy because changing the shared material would
                // alter everything else that uses it.
                activeLaserMaterial = new Material(shared);
                activeLaserMaterial.SetFloat(laserThicknessPropertyName, laserThickness);
                line.sharedMaterial = activeLaserMaterial;
            }
        }
        // Must be set before the first UpdateBeamVisual call, which reads the direction to find
        // the end point.
        activeLaserDirection = direction.sqrMagnitude > 0f ? direction : new Vector2(-1f, 0f);
        UpdateBeamVisual();
    }

    void UpdateBeamVisual()
    {
        if (!activeLaserInstance.IsAlive()) return;
        // The origin is read again on each call. If the enemy moves, the beam shifts parallel to
        // itself and its end is worked out anew.
        Vector2 origin = GetReleaseWorldPosition();
        Vector2 end = GetBeamEnd(origin, activeLaserDirection);
        var from = new Vector3(origin.x, origin.y, 0f);
        var to = new Vector3(end.x, end.y, 0f);
        activeLaserInstance.transform.position = from;
        if (activeLaserLineRenderer.IsAlive())
        {
            activeLaserLineRenderer.SetPosition(0, from);
            activeLaserLineRenderer.SetPosition(1, to);
        }
        if (activeLaserEndVfx.IsAlive()) activeLaserEndVfx.position = to;
    }

    /// <summary>Where the beam ends: just past the screen edge it leaves through, or the fallback length.</summary>
    internal Vector2 GetBeamEnd(Vector2 origin, Vector2 direction)
    {
        if (direction.sqrMagnitude <= 0f) direction = FacingVector();
        // With a length of 1, the crossing distances below are in world units.
        direction = direction.normalized;
        float fallback = Mathf.Max(1f, laserFallbackVisualDistance);
        float distance;
        var cam = Camera.main;
        if (cam == null) distance = fallback;
        else
        {
            float z = transform.position.z;
            // The view's lower left and upper right corners at the enemy's depth form the
            // rectangle the beam is tested against.
            var min = ReturnFlightUtility.ViewportToWorld(cam, 0f, 0f, z);
            var max = ReturnFlightUtility.ViewportToWorld(cam, 1f, 1f, z);
            distance = ScreenExitDistance(origin, direction, new Vector2(min.x, min.y), new Vector2(max.x, max.y));
            // No crossing gives infinity from inside the view and 0 from outside. The negated
            // comparison also catches NaN, so all three use the fallback.
            if (!(distance > 0f) || float.IsInfinity(distance)) distance = fallback;
        }
        // The padding is added to the fallback as well: 30 + 1 = 31 units by default.
        distance += Mathf.Max(0f, laserScreenOutPadding);
        return origin + direction * distance;
    }

    /// <summary>
    /// From inside the view: the nearest edge crossing ahead. From outside: the farthest crossing ahead, so a beam
    /// fired from beyond the edge still spans the screen. Each crossing must lie on the view (0.01 of slack).
    /// </summary>
    static float ScreenExitDistance(Vector2 origin, Vector2 dir, Vector2 min, Vector2 max)
    {
        // With a view from (-8, -4.5) to (8, 4.5), origin (0, 0) and direction (0.8, 0.6), the
        // right edge is met at 10, where y = 6 is off the view, and the top at 7.5, where x = 6 is
        // on it, so the result is 7.5. From (-10, 0) heading right the edges are met at 2 and 18,
        // and 18 is taken.
        bool inside = origin.x >= min.x && origin.x <= max.x && origin.y >= min.y && origin.y <= max.y;
        // Each start value loses to the first valid crossing, and if it is returned unchanged it
        // tells the caller that none was found.
        float best = inside ? float.PositiveInfinity : 0f;
        void Candidate(float edge, float from, float component)
        {
            // A beam parallel to an edge never meets it, and the division would be by zero.
            if (component == 0f) return;
            float d = (edge - from) / component;
            if (!(d > 0f)) return;
            var p = origin + dir * d;
            const float slack = 0.01f;
            // An edge is treated as an endless line, so a crossing beyond the view's corners is
            // dropped. The slack keeps rounding from rejecting a point that lies right on an edge.
            if (p.x < min.x - slack || p.x > max.x + slack || p.y < min.y - slack || p.y > max.y + slack) return;
            best = inside ? MathF.Min(best, d) : MathF.Max(best, d);
        }
        Candidate(min.x, origin.x, dir.x);
        Candidate(max.x, origin.x, dir.x);
        Candidate(min.y, origin.y, dir.y);
        Candidate(max.y, origin.y, dir.y);
        return best;
    }

    void RemoveBeam()
    {
        // This tests the reference, not whether the object is alive, so the fields are also
        // cleared after the beam was destroyed elsewhere. Calling the method with no beam changes
        // nothing that matters.
        if (activeLaserInstance is not null) DestroyRuntimeVfx(activeLaserInstance);
        activeLaserInstance = null;
        activeLaserLineRenderer = null;
        activeLaserEndVfx = null;
        activeLaserDirection = Vector2.zero;
        if (activeLaserMaterial is not null)
        {
            if (activeLaserMaterial.IsAlive()) Object.Destroy(activeLaserMaterial);
            activeLaserMaterial = null;
        }
    }

    static Transform FindDescendant(Transform root, string name)
    {
        // Searches depth first, starting with the root itself, and returns the first exact,
        // case-sensitive match. Null means the prefab has no such child, and the beam is then
        // drawn without an end effect.
        if (root.name == name) return root;
        for (int i = 0; i < root.childCount; i++)
        {
            var found = FindDescendant(root.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }
}
