/*
 * Runs a two-phase timeline on one clock. OnEnable restarts the clock and the charge effect;
 * Update then calls TickCharging until chestBlastReleased turns true, and TickJumpOut from the
 * next frame on. ReleaseChestBlast makes that switch and applies damage, flash, animation,
 * background effect and radiation within a single frame. The character ends by destroying its own
 * object: when maxLifetime is reached, when the charge ends off screen, or when the leap passes
 * destroyViewportY. Camera lookups after OnEnable go through ResolveCamera, and callers have their
 * own rule for a missing camera.
 */
namespace Skyvar.Game.Enemies;

/// <summary>
/// The character let out of a cryo chamber. He charges his chest for a moment; if he is on screen then, his chest
/// blast damages everything in view, flashes the screen white, leaves the hero irradiated and irradiates every
/// other entity on screen, and he leaps out of the top of the screen. Off screen at the end of the charge, he simply
/// vanishes. He cannot be damaged and lives a few seconds at most.
/// </summary>
public class IronhelmReleaseController : Behaviour
{
    [Designer("从释放到尝试胸炮的秒数（至少 0.01）")] public float chargeSeconds = 1.5f;
    [Designer("蓄力时胸口的粒子特效模板")] public GameObject gunVfxPrefab;
    [Designer("蓄力特效的位置；为空时为角色位置加下面的偏移")] public Transform chargePoint;
    [Designer("蓄力特效相对角色世界位置的偏移")] public Vector2 chargePointOffset = new(0f, 0.35f);
    [Designer("胸炮对视野内实体和建筑碎块的一次性伤害（至少 0）")] public float chestBlastDamage = 80f;
    /// <summary>
    /// Widens the view for the entities being hit, not for the character: IsInsideCameraView
    /// ignores it. With 0.05 an entity at viewport x = -0.03 still counts, while a character
    /// standing there would vanish without a blast.
    /// </summary>
    [Designer("胸炮视野判断额外放宽的视口边距（0 表示严格在屏幕内）")] public float chestBlastViewportPadding = 0.05f;
    [Designer("胸炮时播放的骨骼背景特效模板；为空则不播放")] public GameObject chestBlastBackgroundVfxPrefab;
    [Designer("背景特效的位置和父节点；为空时放在角色位置、不设父节点")] public Transform chestBlastBackgroundVfxPoint;
    [Designer("主角和其他实体身上辐射的持续秒数（至少 0）")] public float radiationDuration = 8f;
    [Designer("主角每秒受到的辐射伤害（至少 0）")] public float radiationDamagePerSecond = 5f;
    [Designer("两次辐射伤害之间的秒数（主角和实体，至少 0.05）")] public float radiationTickInterval = 0.5f;
    [Designer("视野内非 Boss 实体每秒受到的辐射伤害（至少 0）")] public float entityRadiationDamagePerSecond = 10f;
    [Designer("闪屏颜色")] public Color flashColor = new(1f, 1f, 1f, 0.85f);
    [Designer("闪屏保持的秒数（至少 0）")] public float flashHoldSeconds = 0.04f;
    [Designer("闪屏淡出的秒数（至少 0.01）")] public float flashFadeSeconds = 0.18f;
    [Designer("闪屏覆盖层的排序顺序")] public int flashSortingOrder = 30000;
    [Designer("胸炮后向上跳出的速度（世界单位/秒，至少 0）")] public float jumpOutSpeed = 8f;
    [Designer("高于此视口 Y 时销毁角色（1 为屏幕上沿，至少 1）")] public float destroyViewportY = 1.2f;
    /// <summary>
    /// Counted from the enable step, so the charge is included. A value not above chargeSeconds
    /// ends the character before he can blast, because Update tests the lifetime first.
    /// </summary>
    [Designer("无论如何，存在这么多秒后销毁角色（至少 0.1）")] public float maxLifetime = 10f;

    GameObject activeChargeVfx;
    Camera cachedCamera;
    float elapsedTime;
    /// <summary>
    /// Selects the phase in Update; it goes back to false only when the object is enabled again.
    /// </summary>
    bool chestBlastReleased;

    public bool IsChestBlastReleased => chestBlastReleased;
    public float ElapsedTime => elapsedTime;
    public GameObject ActiveChargeVfx => activeChargeVfx;

    // ----- engine steps -----

    protected override void OnValidate()
    {
        // The floors of chargeSeconds and maxLifetime are applied again where they are read, so
        // values assigned from code later are held to them too.
        chargeSeconds = Mathf.Max(0.01f, chargeSeconds);
        chestBlastDamage = Mathf.Max(0f, chestBlastDamage);
        chestBlastViewportPadding = Mathf.Max(0f, chestBlastViewportPadding);
        radiationDuration = Mathf.Max(0f, radiationDuration);
        radiationDamagePerSecond = Mathf.Max(0f, radiationDamagePerSecond);
        entityRadiationDamagePerSecond = Mathf.Max(0f, entityRadiationDamagePerSecond);
        flashHoldSeconds = Mathf.Max(0f, flashHoldSeconds);
        jumpOutSpeed = Mathf.Max(0f, jumpOutSpeed);
        radiationTickInterval = Mathf.Max(0.05f, radiationTickInterval);
        flashFadeSeconds = Mathf.Max(0.01f, flashFadeSeconds);
        destroyViewportY = Mathf.Max(1f, destroyViewportY);
        maxLifetime = Mathf.Max(0.1f, maxLifetime);
    }

    protected override void OnEnable()
    {
        elapsedTime = 0f;
        chestBlastReleased = false;
        cachedCamera = Camera.main;
        var anim = GetComponent<SpriteFrameAnimator>();
        if (anim != null) anim.Play(SpriteFrameAnimationKind.Charge, true);
        // Reads the current position, so the object has to be in place before it is enabled.
        SpawnChargeVfx();
        AudioManager.PlayCueOnce(AudioCueIds.EnemyIronhelmChestBlast, 1f);
    }

    /// <summary>
    /// Also reached when the object is destroyed, so the effect is cleared on that path as well as
    /// on a plain disable.
    /// </summary>
    protected override void OnDisable() => DestroyChargeVfx();

    protected override void Update()
    {
        elapsedTime += Time.deltaTime;
        if (elapsedTime >= Mathf.Max(0.01f, maxLifetime))
        {
            Object.Destroy(gameObject);
            // Destroy only takes effect at the end of the frame; without this return the blast
            // could still go off in the last one.
            return;
        }
        if (!chestBlastReleased) TickCharging();
        else TickJumpOut();
    }

    // ----- charge -----

    void TickCharging()
    {
        // The effect is a child already, but chargePoint can move on its own and the offset is in
        // world units, so the position is set anew each frame.
        if (activeChargeVfx.IsAlive()) activeChargeVfx.transform.position = GetChargeWorldPosition();
        if (elapsedTime < Mathf.Max(0.01f, chargeSeconds)) return;
        // Decided once, on the first frame at or past chargeSeconds: either outcome ends the
        // charging phase, and there is no second try.
        if (IsInsideCameraView()) ReleaseChestBlast();
        else Object.Destroy(gameObject); // off screen: no blast, no flash, no radiation
    }

    Vector3 GetChargeWorldPosition()
    {
        if (chargePoint.IsAlive()) return chargePoint.position;
        var p = transform.position;
        // The offset ignores the character's rotation and scale: at (3, 1) the default gives (3,
        // 1.35), with z kept.
        return new Vector3(p.x + chargePointOffset.x, p.y + chargePointOffset.y, p.z);
    }

    void SpawnChargeVfx()
    {
        // Removes an effect left from an earlier enable, so two never play side by side.
        DestroyChargeVfx();
        if (!gunVfxPrefab.IsAlive()) return;
        activeChargeVfx = Object.Instantiate(gunVfxPrefab, GetChargeWorldPosition(), Quaternion.identity, transform);
    }

    void DestroyChargeVfx()
    {
        if (activeChargeVfx.IsAlive()) Object.Destroy(activeChargeVfx);
        activeChargeVfx = null;
    }

    Camera ResolveCamera()
    {
        // Looks the main camera up again once the cached one is gone; the result can still be
        // null.
        if (!cachedCamera.IsAlive()) cachedCamera = Camera.main;
        return cachedCamera;
    }

    /// <summary>True without a camera; otherwise the character's position lies strictly on screen.</summary>
    public bool IsInsideCameraView()
    {
        var cam = ResolveCamera();
        if (cam == null) return true;
        var v = cam.WorldToViewportPoint(transform.position);
        // The z test is needed because a point behind the camera can also project to x and y
        // between 0 and 1.
        return v.z > 0f && v.x >= 0f && v.x <= 1f && v.y >= 0f && v.y <= 1f;
    }

    // ----- the blast -----

    void ReleaseChestBlast()
    {
        // Set before the damage, so handlers run by the blast's deaths already read
        // IsChestBlastReleased as true.
        chestBlastReleased = true;
        DestroyChargeVfx();
        var cam = ResolveCamera();
        // Comes before the radiation, so that entities killed here are skipped there as dead.
        GameplayAreaDamageUtility.ApplyCameraViewDamage(chestBlastDamage, gameObject, cam, GameplayDamageType.AreaBurst, chestBlastViewportPadding);
        ScreenFlashEffect.Flash(flashColor, flashHoldSeconds, flashFadeSeconds, flashSortingOrder);
        var anim = GetComponent<SpriteFrameAnimator>();
        if (anim != null) anim.Play(SpriteFrameAnimationKind.Fire, true);
        if (chestBlastBackgroundVfxPrefab.IsAlive())
        {
            // An unset or destroyed point becomes null, which selects the character's position and
            // no parent.
            var point = chestBlastBackgroundVfxPoint.IsAlive() ? chestBlastBackgroundVfxPoint : null;
            SpineVfxPlayer.PlayOneShot(chestBlastBackgroundVfxPrefab, point != null ? point.position : transform.position, point);
        }
        ApplyRadiationToPlayer();
        ApplyRadiationToEntities(cam);
    }

    void ApplyRadiationToPlayer()
    {
        // Searched for at the moment of the blast, with no view test: the hero is irradiated
        // wherever he stands.
        var player = Object.FindObjectOfType<Player>();
        if (player != null) PlayerRadiationDebuff.ApplyTo(player, radiationDuration, radiationDamagePerSecond, radiationTickInterval);
    }

    void ApplyRadiationToEntities(Camera cam)
    {
        // Without a camera the entities get no radiation, although the blast itself goes ahead.
        // The negated comparisons also turn away NaN, which a test for <= 0 would let through.
        if (cam == null || !(radiationDuration > 0f) || !(entityRadiationDamagePerSecond > 0f)) return;
        // A copy: nothing here should change the registry, but the blast's deaths have just run their handlers.
        var entities = GameplayEntity.AllWoken.ToArray();
        for (int i = 0; i < entities.Length; i++)
        {
            var e = entities[i];
            // Entities earlier in the copy may have died or been switched off since it was taken,
            // so each one is checked at its turn.
            if (!e.IsAlive() || !e.gameObject.activeInHierarchy || e.IsDead || e is BossCombatEntity) continue;
            if (!IsWorldPositionInsideCamera(cam, e.transform.position, chestBlastViewportPadding)) continue;
            EntityRadiationDebuff.ApplyTo(e, radiationDuration, entityRadiationDamagePerSecond, radiationTickInterval, gameObject);
        }
    }

    /// <summary>False without a camera or behind it; otherwise x and y both lie in the view widened by the padding.</summary>
    public static bool IsWorldPositionInsideCamera(Camera targetCamera, Vector3 worldPosition, float viewportPadding)
        => GameplayAreaDamageUtility.IsInsideView(targetCamera, worldPosition, viewportPadding);

    // ----- the leap -----

    void TickJumpOut()
    {
        var p = transform.position;
        p.y += jumpOutSpeed * Time.deltaTime;
        transform.position = p;
        var cam = ResolveCamera();
        // Tests the position just moved to. With no camera, or with jumpOutSpeed at 0, this may
        // never be met, and maxLifetime ends the leap instead.
        if (cam != null && cam.WorldToViewportPoint(p).y >= destroyViewportY) Object.Destroy(gameObject);
    }
}
